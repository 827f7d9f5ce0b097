using System.Numerics;
using Raylib_cs;

namespace Frostline.Engine;

/// <summary>Snapshots on the GPU: the frame's parts drawn with the game's own shaders into the target.</summary>
internal sealed unsafe partial class DesktopRenderer : ISnapshotDevice
{
    public void DrawSnapshot(SnapshotFrame frame, RenderTexture target)
    {
        var s = frame.Settings;
        Raylib.BeginTextureMode(gpu.TargetOf(target));
        Raylib.ClearBackground(ToRl(s.Background));
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.View));
        Rlgl.SetCullFace(0);

        // A studio light of its own, and no fog: the picture must not depend on the level's weather.
        passStamp++;
        lighting = new FrameLighting(Vector3.Normalize(s.LightDirection), V3(s.LightColor), V3(s.AmbientSky), V3(s.AmbientGround),
            Vector3.Zero, Vector3.Zero, frame.Eye, 0);
        var depthMaskOff = false;
        foreach (var item in frame.Items)
        {
            if (item.Material.IsTransparentQueue && !depthMaskOff)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                depthMaskOff = true;
            }

            DrawItem(item);
        }

        Rlgl.DrawRenderBatchActive();
        if (depthMaskOff) Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        target.GpuNewer = true;
    }
}
