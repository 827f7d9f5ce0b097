using Frostline.Engine;

namespace Frostline.Game;

public sealed partial class UIManager
{
    /// <summary>The top bar's share of the window that a stack passes behind: canvas units from the top.</summary>
    public const float TopBarUnits = 200;

    /// <summary>Seconds the shade takes to come or go.</summary>
    public const float TopBarShadeSeconds = 0.25f;

    /// <summary>The shade behind the whole top bar, shown while a runner's stack reaches up behind the bar; optional.</summary>
    public Image? topBarBacking;

    private readonly List<MeshRenderer> topBarScratch = new(64);
    private float topBarShade;

    /// <summary>Whether a runner's stack reaches up behind the top bar in the last frame.</summary>
    public bool StackBehindTopBar { get; private set; }

    private void ShadeTopBar()
    {
        if (topBarBacking == null) return;
        StackBehindTopBar = ingamePanel.isOpen && StackReachesTopBar();
        var goal = StackBehindTopBar ? 1f : 0f;
        var step = Time.RealDelta / TopBarShadeSeconds;
        var next = topBarShade < goal ? MathF.Min(goal, topBarShade + step) : MathF.Max(goal, topBarShade - step);
        if (next == topBarShade) return;
        topBarShade = next;
        var shade = topBarBacking.Color with { A = 0 };
        topBarBacking.Color = shade with { A = next * TopShadeAlpha };
    }

    // The shade's own colour keeps its depth at the top; the foot of the gradient stays clear.
    private const float TopShadeAlpha = 0.5f;

    private bool StackReachesTopBar()
    {
        var camera = CameraController.Instance?.mainCam;
        var canvas = Get<Canvas>();
        if (camera == null || canvas == null) return false;
        var line = camera.PixelSize.Y - (TopBarUnits * canvas.ScaleFactor);
        foreach (var runner in PlayerController.All)
        {
            if (!runner.IsAlive || !runner.SceneObject.ActiveInHierarchy) continue;
            if (PictureBox.TryGet(camera, runner.modelTransform.SceneObject, topBarScratch, out var box) && box.YMax > line && box.Y < camera.PixelSize.Y) return true;
        }

        return false;
    }
}
