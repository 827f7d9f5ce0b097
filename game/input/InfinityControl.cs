using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>A world direction that a screen direction of the drag is mapped to.</summary>
public enum Axis
{
    X = 0,
    Y = 1,
    Z = 2,
    minusX = 3,
    minusY = 4,
    minusZ = 5,
    None = 6,
}

/// <summary>The world axes that the movement area constrains: one (a segment) or two (a rectangle).</summary>
public enum Plane
{
    X = 0,
    Y = 1,
    Z = 2,
    XY = 3,
    XZ = 4,
    YZ = 5,
}

/// <summary>
/// Turns drags of the primary pointer into a per-frame delta in screen widths (<see cref="mouseDeltaPos"/>)
/// and, unless <see cref="dontMove"/>, moves this object along two world directions, optionally kept in an
/// area. Desktop players can steer with the arrow keys, A/D or a stick instead: that acts as a horizontal
/// drag of <see cref="keyboardDragSpeed"/> screen widths per second, so every reader sees the same kind of
/// delta (rising to it over <see cref="keyRampSeconds"/>, so a tap turns a little). A real drag wins while the pointer is held.
/// </summary>
public sealed class InfinityControl : Component
{
    public const string DontMoveHint = "Use this when you just want mouseDeltaPos values from this component";

    /// <summary>World units moved per screen width dragged.</summary>
    public float sensitivity = 0.55f;

    public Axis mouseXMappingAxis = Axis.X;
    public Axis mouseYMappingAxis = Axis.X;

    /// <summary>A press began while the control was running and has not been released.</summary>
    public bool gotMouseDown;

    /// <summary>Pointer position in pixels at the last sample.</summary>
    public Vector3 prevMouseDownPos;

    /// <summary>Use this when you just want mouseDeltaPos values from this component.</summary>
    public bool dontMove;

    /// <summary>Pointer movement since the last frame, divided by the screen width in pixels.</summary>
    public Vector3 mouseDeltaPos;

    public bool clampInArea;
    public Plane movementPlane = Plane.X;

    /// <summary>Lower bounds relative to <see cref="initialPos"/>: x on the plane's first axis, y on its second.</summary>
    public Vector2 minClampVector;

    public Vector2 maxClampVector;

    /// <summary>Take the bounds from <see cref="bottomLeft"/> and <see cref="topRight"/> every frame.</summary>
    public bool useClampTransforms;

    public Transform? bottomLeft;
    public Transform? topRight;

    /// <summary>Shrink factor of the random positions that <see cref="VisualiseRandomPos"/> shows.</summary>
    public float randomPosReductionVal = 0.5f;

    /// <summary>World position at creation; zero while the markers give absolute bounds.</summary>
    public Vector3 initialPos;

    /// <summary>Keys or stick held fully to one side act as a drag of this many screen widths per second.</summary>
    public float keyboardDragSpeed = 1f;

    /// <summary>
    /// Seconds the keys (or the stick) take to come up to <see cref="keyboardDragSpeed"/> once pushed to a side,
    /// rising evenly from nothing: a short tap turns a little, a hold turns fast. 0: full speed at once.
    /// </summary>
    public float keyRampSeconds;

    // How long the keys have been pushed to the side they are pushed to now (game seconds), and that side.
    private float keyHeldSeconds;
    private float keySide;

    // Debug lines asked for by VisualiseRandomPos, kept in the authoring view until their time is up.
    private readonly List<(Vector3 From, Vector3 To, float Until)> timedLines = [];

    public Vector3 worldMinClampVec => WorldCorner(minClampVector);

    public Vector3 worldMaxClampVec => WorldCorner(maxClampVector);

    protected override void OnCreated() => SetInitialPosition();

    protected override void OnFrame()
    {
        FollowMarkers();
        HandleInput();
    }

    public void SetInitialPosition() => initialPos = Transform.Position;

    public void HandleInput()
    {
        var pointer = new Vector3(Pointer.Position, 0f);
        // A minimised window can report no width; never divide by it.
        float width = Math.Max(Screen.Width, 1);

        if (Pointer.WentDown)
        {
            gotMouseDown = true;
            prevMouseDownPos = pointer;
        }

        if (gotMouseDown && Pointer.IsHeld)
        {
            mouseDeltaPos = (pointer - prevMouseDownPos) / width;
            MoveBy(mouseDeltaPos);
            prevMouseDownPos = pointer;
        }

        if (Pointer.WentUp)
        {
            gotMouseDown = false;
            mouseDeltaPos = Vector3.Zero;
        }

        if (!gotMouseDown) SteerFromKeys();

        if (clampInArea) Transform.Position = Transform.Position.ClampPosition(worldMinClampVec, worldMaxClampVec);
    }

    /// <summary>
    /// Without a drag the delta is zero anyway, so the keys can own it: full deflection is a drag of
    /// <see cref="keyboardDragSpeed"/> screen widths per second of game time, so a held key turns as far in a
    /// second at any frame rate, and nothing while the game is paused.
    /// </summary>
    private void SteerFromKeys()
    {
        var steer = Controls.Horizontal;
        var side = MathF.Sign(steer);
        if (side != keySide) keyHeldSeconds = 0;
        keySide = side;
        var from = keyHeldSeconds;
        keyHeldSeconds += Time.Delta;
        // The ramp's speed summed over exactly this frame's game time, so it turns as far at any frame rate.
        var seconds = side == 0 ? 0 : RampedSeconds(keyHeldSeconds) - RampedSeconds(from);
        mouseDeltaPos = new Vector3(steer * keyboardDragSpeed * seconds, 0f, 0f);
        if (steer != 0f) MoveBy(mouseDeltaPos);
    }

    /// <summary>Full-speed seconds in the first <paramref name="held"/> seconds of a push: the integral of the ramp.</summary>
    private float RampedSeconds(float held)
    {
        var r = keyRampSeconds;
        if (r <= 0) return held;
        return held >= r ? held - (r / 2) : held * held / (2 * r);
    }

    private void MoveBy(Vector3 delta)
    {
        if (dontMove) return;
        Transform.Position += sensitivity * ((GetVector(mouseXMappingAxis) * delta.X) + (GetVector(mouseYMappingAxis) * delta.Y));
    }

    private void FollowMarkers()
    {
        if (!useClampTransforms) return;
        initialPos = Vector3.Zero;
        UpdateMinMaxClampVectors();
    }

    /// <summary>Rewrites both clamp vectors from the markers' world positions; a missing marker leaves its bound as it was.</summary>
    public void UpdateMinMaxClampVectors()
    {
        if (bottomLeft != null) minClampVector = OnPlane(bottomLeft.Position);
        if (topRight != null) maxClampVector = OnPlane(topRight.Position);
    }

    private Vector2 OnPlane(Vector3 p) => movementPlane switch
    {
        Plane.X => new Vector2(p.X, 0f),
        Plane.Y => new Vector2(p.Y, 0f),
        Plane.Z => new Vector2(p.Z, 0f),
        Plane.XY => new Vector2(p.X, p.Y),
        Plane.XZ => new Vector2(p.X, p.Z),
        Plane.YZ => new Vector2(p.Y, p.Z),
        _ => Vector2.Zero,
    };

    // Axes the plane leaves free come from the current position, so clamping never touches them.
    private Vector3 WorldCorner(Vector2 m)
    {
        var i = initialPos;
        var p = Transform.Position;
        return movementPlane switch
        {
            Plane.X => new Vector3(m.X + i.X, p.Y, p.Z),
            Plane.Y => new Vector3(p.X, m.X + i.Y, p.Z),
            Plane.Z => new Vector3(p.X, p.Y, m.X + i.Z),
            Plane.XY => new Vector3(m.X + i.X, m.Y + i.Y, p.Z),
            Plane.XZ => new Vector3(m.X + i.X, p.Y, m.Y + i.Z),
            Plane.YZ => new Vector3(p.X, m.X + i.Y, m.Y + i.Z),
            _ => Vector3.Zero,
        };
    }

    public static Vector3 GetVector(Axis axis) => axis switch
    {
        Axis.X => Vector3.UnitX,
        Axis.Y => Vector3.UnitY,
        Axis.Z => Vector3.UnitZ,
        Axis.minusX => -Vector3.UnitX,
        Axis.minusY => -Vector3.UnitY,
        Axis.minusZ => -Vector3.UnitZ,
        _ => Vector3.Zero,
    };

    /// <summary>
    /// A random world position inside the area. On <see cref="Plane.XZ"/> the fraction
    /// <paramref name="reduceBoundPercent"/> of each range is cut off, half from each side; on
    /// <see cref="Plane.XY"/> and <see cref="Plane.YZ"/> the bounds are scaled by it toward <see cref="initialPos"/>.
    /// Single-axis planes draw nothing.
    /// </summary>
    public Vector3 GetRandomPositionInClampedArea(float reduceBoundPercent)
    {
        var r = reduceBoundPercent;
        var i = initialPos;
        var p = Transform.Position;
        var m = minClampVector;
        var big = maxClampVector;
        var result = Vector3.Zero;

        switch (movementPlane)
        {
            case Plane.XZ:
                result.Y = p.Y;
                result.X = Shrunk(i.X + m.X, i.X + big.X, r);
                result.Z = Shrunk(i.Z + m.Y, i.Z + big.Y, r);
                break;
            case Plane.XY:
                result.Z = p.Z;
                result.X = Rng.Range(i.X + (m.X * r), i.X + (big.X * r));
                result.Y = Rng.Range(i.Y + (m.Y * r), i.Y + (big.Y * r));
                break;
            case Plane.YZ:
                result.X = p.X;
                result.Y = Rng.Range(i.Y + (m.X * r), i.Y + (big.X * r));
                result.Z = Rng.Range(i.Z + (m.Y * r), i.Z + (big.Y * r));
                break;
        }

        return result.ClampPosition(worldMinClampVec, worldMaxClampVec);
    }

    private static float Shrunk(float lo, float hi, float r)
    {
        var e = MathF.Abs(hi - lo) * r * 0.5f;
        return Rng.Range(lo + e, hi - e);
    }

    /// <summary>Shows a random position of the area as a red line one unit up, for five seconds, in the authoring view.</summary>
    public void VisualiseRandomPos()
    {
        var from = GetRandomPositionInClampedArea(randomPosReductionVal);
        timedLines.Add((from, from + Vector3.UnitY, Time.Now + 5f));
    }

    protected override void OnDebugDraw(DebugDraw draw)
    {
        var colour = draw.Color;
        draw.Color = Color.Red;

        if (clampInArea)
        {
            FollowMarkers();
            foreach (var (from, to) in AreaOutline()) draw.Line(from, to);
        }

        // The engine collects debug shapes afresh every frame, so a timed line is drawn again each frame until it expires.
        timedLines.RemoveAll(l => Time.Now >= l.Until);
        foreach (var line in timedLines) draw.Line(line.From, line.To);

        draw.Color = colour;
    }

    /// <summary>
    /// The edges of the area: a segment for one axis; for two, the rectangle from the minimum corner to the
    /// corner with the first axis at its maximum, to the maximum corner, to the second-axis corner and back.
    /// </summary>
    public IReadOnlyList<(Vector3 From, Vector3 To)> AreaOutline()
    {
        var lo = worldMinClampVec;
        var hi = worldMaxClampVec;
        (Vector3 FirstMax, Vector3 SecondMax) corners;
        switch (movementPlane)
        {
            case Plane.X or Plane.Y or Plane.Z:
                return [(lo, hi)];
            case Plane.XY:
                corners = (new Vector3(hi.X, lo.Y, lo.Z), new Vector3(lo.X, hi.Y, lo.Z));
                break;
            case Plane.XZ:
                corners = (new Vector3(hi.X, lo.Y, lo.Z), new Vector3(lo.X, lo.Y, hi.Z));
                break;
            case Plane.YZ:
                corners = (new Vector3(lo.X, hi.Y, lo.Z), new Vector3(lo.X, lo.Y, hi.Z));
                break;
            default:
                return [];
        }

        var (firstMax, secondMax) = corners;
        return [(lo, firstMax), (firstMax, hi), (hi, secondMax), (secondMax, lo)];
    }
}
