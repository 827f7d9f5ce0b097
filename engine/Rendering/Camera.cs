using System.Numerics;

namespace Frostline.Engine;

public enum CameraClear
{
    /// <summary>Clear colour and depth.</summary>
    Color,
    /// <summary>Keep the colour, clear depth: draws on top of what is there.</summary>
    DepthOnly,
    /// <summary>Clear nothing.</summary>
    Nothing,
}

/// <summary>
/// A view of the world from the object's transform, looking along its forward (+z) with +x on the right.
/// Base cameras draw in <see cref="Depth"/> order; each one's <see cref="Overlays"/> draw on top of its
/// image right after it (they clear depth only). A camera marked <see cref="IsOverlay"/> draws only as part
/// of a base camera's stack.
/// </summary>
public sealed class Camera : Component
{
    public const string PrimaryTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000;

    /// <summary>Shows the world without perspective; <see cref="OrthographicSize"/> is half the view's height.</summary>
    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 5;

    public Color ClearColor { get; set; } = new(0.62f, 0.80f, 0.95f);

    public CameraClear ClearFlags { get; set; } = CameraClear.Color;

    /// <summary>Base cameras draw from the lowest depth to the highest.</summary>
    public float Depth { get; set; }

    /// <summary>The layers this camera sees.</summary>
    public LayerMask CullingMask { get; set; } = LayerMask.Everything;

    /// <summary>Drawn on top of this camera's image, in list order, each clearing depth first.</summary>
    public List<Camera> Overlays { get; set; } = [];

    /// <summary>Draws only inside a base camera's <see cref="Overlays"/>.</summary>
    public bool IsOverlay { get; set; }

    /// <summary>Draws into this texture instead of the window.</summary>
    public RenderTexture? Target { get; set; }

    /// <summary>The enabled base camera tagged "MainCamera", else the base camera drawn first; null when there is none.</summary>
    public static Camera? Primary
    {
        get
        {
            Camera? first = null;
            foreach (var c in RenderRegistry.Of(World.Current).Cameras)
            {
                if (c.IsOverlay || c.Target != null) continue;
                if (c.CompareTag(PrimaryTag)) return c;
                if (first == null || c.Depth < first.Depth) first = c;
            }

            return first;
        }
    }

    /// <summary>Width over height of what this camera draws into.</summary>
    public float Aspect
    {
        get
        {
            if (Target != null) return (float)Target.Width / Target.Height;
            var input = SceneObject.World.Input;
            return input.ScreenHeight <= 0 ? 1 : (float)input.ScreenWidth / input.ScreenHeight;
        }
    }

    public Vector2 PixelSize
    {
        get
        {
            if (Target != null) return new Vector2(Target.Width, Target.Height);
            var input = SceneObject.World.Input;
            return new Vector2(input.ScreenWidth, input.ScreenHeight);
        }
    }

    /// <summary>World to view space (left-handed: the camera looks along +z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var eye = t.Position;
            return Matrix4x4.CreateLookAtLeftHanded(eye, eye + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => ProjectionFor(Aspect);

    /// <summary>View to clip space with OpenGL's depth range (−1 … 1).</summary>
    public Matrix4x4 ProjectionFor(float aspect) => ProjectionFor(aspect, Far);

    /// <summary>As <see cref="ProjectionFor(float)"/>, with another far plane.</summary>
    public Matrix4x4 ProjectionFor(float aspect, float far)
    {
        float n = Near, f = far;
        if (Orthographic)
        {
            var h = OrthographicSize;
            var w = h * aspect;
            return new Matrix4x4(
                1 / w, 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, 2 / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }

        var y = 1 / MathF.Tan(FieldOfView * MathEx.Deg2Rad * 0.5f);
        var x = y / aspect;
        return new Matrix4x4(
            x, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2 * f * n / (f - n), 0);
    }

    /// <summary>Pixels (origin bottom left) and, in z, the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        var size = PixelSize;
        var w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * size.X, (clip.Y / w * 0.5f + 0.5f) * size.Y, view.Z);
    }

    /// <summary>The world point at <paramref name="screen"/> (pixels, origin bottom left) and distance screen.Z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        if (Orthographic) return ray.GetPoint(screen.Z - Near);
        var along = Vector3.Dot(ray.Direction, Transform.Forward);
        return Transform.Position + ray.Direction * (along <= 1e-6f ? screen.Z : screen.Z / along);
    }

    /// <summary>The ray from the camera through a pixel (origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var ndc = new Vector2(screen.X / size.X * 2 - 1, screen.Y / size.Y * 2 - 1);
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inverse);
        var near = Vector4.Transform(new Vector4(ndc, -1, 1), inverse);
        var far = Vector4.Transform(new Vector4(ndc, 1, 1), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(a, Vector3.Normalize(b - a));
    }

    /// <summary>Draws this camera into its <see cref="Target"/> now (without a window it only clears the target).</summary>
    public void RenderNow()
    {
        if (GraphicsDevice.Current is { } device) device.RenderCamera(this);
        else if (Target != null && ClearFlags == CameraClear.Color) Target.Clear(ClearColor);
    }

    protected internal override void OnEnabled() => RenderRegistry.Add(RenderRegistry.Of(SceneObject.World).Cameras, this);

    protected internal override void OnDisabled() => RenderRegistry.Of(SceneObject.World).Cameras.Remove(this);
}
