using System.Numerics;
using Frostline.Content;
using Frostline.Engine;
using Frostline.Game;

namespace Frostline.Bench;

/// <summary>
/// What a 2,000-point ice trail in view costs a windowed frame: level 1 measured as it is, then again with a
/// current 2,000-point trail winding up the track in front of the camera, rebuilt every frame as a trail being
/// laid is. Run under Xvfb: `xvfb-run -a dotnet run -c Release --project bench -- trail-in-view 600`.
/// </summary>
public static class TrailInView
{
    public static void Run(int frames)
    {
        using var data = new TempFolder("frostline-trail-bench-");
        using var window = new DesktopWindow(new WindowOptions { VSync = false });
        using var host = new EngineHost(new FrostlineContent(), new WorldOptions { DataFolder = data.Path, Seed = 1, Input = window.Input });
        window.Attach(host);
        host.Start();
        for (var i = 0; i < 60; i++) host.Frame(1f / 60f);

        var without = FrameBench.Run(window, host, frames, Console.Out);
        var trail = new SceneObject("BenchTrail").Add<IceTrail>(t =>
        {
            t.width = 1.1f;
            t.radiusCurve = new Curve(new CurveKey(0, 1), new CurveKey(0.25f, 0.3f), new CurveKey(0.5f, 1), new CurveKey(0.75f, 0.12f), new CurveKey(1, 1));
            t.meshVerticesOffset = new Vector3(0, -0.1f, 0);
        });
        trail.meshRenderer.Material = CharacterTemplates.IceTrailMaterial;
        for (var i = 0; i < 2000; i++)
        {
            trail.positions.Add(new Vector3(MathF.Sin(i * 0.02f) * 2.5f, 0, 1 + (i * 0.02f)));
            trail.widths.Add(1.1f);
        }

        trail.SceneObject.Add<RebuildEveryFrame>();
        host.Frame(1f / 60f);
        var with = FrameBench.Run(window, host, frames, Console.Out);
        Console.WriteLine($"trail-in-view: {with.MedianMs - without.MedianMs:0.00} ms added to the median frame ({without.MedianMs:0.00} -> {with.MedianMs:0.00} ms)");
    }

    private sealed class RebuildEveryFrame : Component
    {
        protected internal override void OnFrame() => Get<IceTrail>()!.UpdateTrail();
    }
}
