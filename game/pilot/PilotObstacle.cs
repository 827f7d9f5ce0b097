using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game;

/// <summary>An obstacle's box seen from above at one moment: centre, half sizes and turn.</summary>
internal struct PilotPose
{
    public float Cx;
    public float Cz;
    public float Cos;
    public float Sin;
    public float Hx;
    public float Hz;

    /// <summary>A circle of <paramref name="r"/> at the point touches the box.</summary>
    public readonly bool Overlaps(float x, float z, float r)
    {
        var dx = x - Cx;
        var dz = z - Cz;
        var lx = MathF.Abs((dx * Cos) - (dz * Sin)) - Hx;
        var lz = MathF.Abs((dx * Sin) + (dz * Cos)) - Hz;
        var qx = MathF.Max(lx, 0);
        var qz = MathF.Max(lz, 0);
        return (qx * qx) + (qz * qz) < r * r;
    }
}

/// <summary>
/// An obstacle's trigger box and the rule it moves by, read from the components that move it: a spinner
/// turns about its hub at a steady speed, a swinger runs its to-and-fro curve, the rest stand still.
/// </summary>
internal sealed class PilotObstacle
{
    private readonly BoxCollider box;
    private readonly Rotator? spinner;
    private readonly ToAndFro? swinger;
    private readonly float hx;
    private readonly float hz;

    private PilotObstacle(BoxCollider box, Rotator? spinner, ToAndFro? swinger)
    {
        this.box = box;
        this.spinner = spinner;
        this.swinger = swinger;
        var scale = box.Transform.LossyScale;
        hx = MathF.Abs(box.Size.X * scale.X) / 2;
        hz = MathF.Abs(box.Size.Z * scale.Z) / 2;
    }

    public static PilotObstacle Of(BoxCollider box)
    {
        var spinner = box.GetInParent<Rotator>();
        var swinger = box.GetInParent<ToAndFro>();
        if (swinger is { model: { } model } && !IsAtOrAbove(model, box.Transform)) swinger = null;
        return new PilotObstacle(box, spinner, swinger);
    }

    private static bool IsAtOrAbove(Transform t, Transform of)
    {
        for (var x = of; x != null; x = x.Parent)
        {
            if (x == t) return true;
        }

        return false;
    }

    public bool Moves => spinner != null || swinger != null;

    public bool IsLive => box.IsActiveAndEnabled;

    public Vector3 Position => box.Transform.Position;

    /// <summary>Where the box will be <paramref name="ahead"/> seconds from now.</summary>
    public PilotPose Pose(float ahead)
    {
        var t = box.Transform;
        var centre = t.TransformPoint(box.Centre);
        var angle = MathEx.Heading(t.Forward);
        if (spinner is { IsActiveAndEnabled: true } s && s.rotation.Y != 0)
        {
            var turn = s.rotation.Y * ahead;
            var pivot = s.Transform.Position;
            var (sin, cos) = SimMath.SinCos(turn * MathEx.Deg2Rad);
            var dx = centre.X - pivot.X;
            var dz = centre.Z - pivot.Z;
            centre = new Vector3(pivot.X + (dx * cos) + (dz * sin), centre.Y, pivot.Z - (dx * sin) + (dz * cos));
            angle += turn;
        }
        else if (swinger is { IsActiveAndEnabled: true, model: { } model, toAndFroPosition: true } w)
        {
            var offset = centre - model.Position;
            var local = SwingerLocalAt(w, ahead);
            var world = model.Parent?.TransformPoint(local) ?? local;
            centre = world + offset;
        }

        var (sa, ca) = SimMath.SinCos(angle * MathEx.Deg2Rad);
        return new PilotPose { Cx = centre.X, Cz = centre.Z, Cos = ca, Sin = sa, Hx = hx, Hz = hz };
    }

    /// <summary>True when a circle of <paramref name="r"/> at the point touches the box <paramref name="ahead"/> seconds from now.</summary>
    public bool Overlaps(float ahead, float x, float z, float r) => Pose(ahead).Overlaps(x, z, r);

    /// <summary>The corners (x, z) of everything the box may sweep, grown by <paramref name="r"/>.</summary>
    public (Vector2 Min, Vector2 Max) SweptArea(float r)
    {
        var now = Pose(0);
        var reach = MathF.Sqrt((hx * hx) + (hz * hz)) + r;
        if (spinner != null)
        {
            var pivot = spinner.Transform.Position;
            var arm = MathF.Sqrt(((now.Cx - pivot.X) * (now.Cx - pivot.X)) + ((now.Cz - pivot.Z) * (now.Cz - pivot.Z))) + reach;
            return (new Vector2(pivot.X - arm, pivot.Z - arm), new Vector2(pivot.X + arm, pivot.Z + arm));
        }

        if (swinger is { model: { } model, toAndFroPosition: true })
        {
            var offset = new Vector3(now.Cx, 0, now.Cz) - model.Position;
            var a = (model.Parent?.TransformPoint(swinger.startPos) ?? swinger.startPos) + offset;
            var b = (model.Parent?.TransformPoint(swinger.endPos) ?? swinger.endPos) + offset;
            return (new Vector2(MathF.Min(a.X, b.X) - reach, MathF.Min(a.Z, b.Z) - reach), new Vector2(MathF.Max(a.X, b.X) + reach, MathF.Max(a.Z, b.Z) + reach));
        }

        return (new Vector2(now.Cx - reach, now.Cz - reach), new Vector2(now.Cx + reach, now.Cz + reach));
    }

    /// <summary>The swinger's model position <paramref name="ahead"/> seconds on, by its own curves and timer.</summary>
    private static Vector3 SwingerLocalAt(ToAndFro w, float ahead)
    {
        var outward = w.IsOutward;
        var timer = w.Timer + ahead;
        for (var guard = 0; guard < 64; guard++)
        {
            var length = outward ? w.toTime : w.froTime;
            if (length <= 0 || timer < length) break;
            timer -= length;
            outward = !outward;
        }

        var duration = outward ? w.toTime : w.froTime;
        var u = duration > 0 ? timer / duration : 1f;
        if (outward)
        {
            var s = MathEx.Clamp01(w.useEaseOutBounce ? Easing.Evaluate(Ease.OutBounce, u) : w.toCurve.Evaluate(u));
            return w.startPos + ((w.endPos - w.startPos) * s);
        }

        var back = MathEx.Clamp01(w.froCurve.Evaluate(u));
        return w.endPos + ((w.startPos - w.endPos) * back);
    }
}
