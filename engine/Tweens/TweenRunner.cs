namespace Frostline.Engine;

// Placeholder until the tween library lands in this folder.
public sealed class TweenRunner
{
    internal TweenRunner(World world) => _ = world;

    internal void Update(float delta, float realDelta) { _ = delta; _ = realDelta; }
}
