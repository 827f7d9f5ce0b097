using System.Numerics;
using Frostline.Engine;

namespace Frostline.Content;

/// <summary>
/// Keeps the UI camera an orthographic view of screen pixels (origin bottom left), the space canvas objects
/// live in, so effects on the UI layer (the reveal sparkles) show where their element is.
/// </summary>
public sealed class PixelCamera : Component
{
    public const float Distance = 500;

    protected override void OnCreated() => Fit();

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var camera = Get<Camera>();
        if (camera == null) return;
        camera.Orthographic = true;
        camera.OrthographicSize = Screen.Height / 2f;
        camera.Near = 1;
        camera.Far = Distance * 2;
        Transform.Position = new Vector3(Screen.Width / 2f, Screen.Height / 2f, -Distance);
        Transform.Rotation = Quaternion.Identity;
    }
}
