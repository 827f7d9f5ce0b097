using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// A strip of ground along +z and the real character templates, without the rest of the game: pieces are boxes
/// whose top lies at <see cref="GroundTop"/> (water a little lower), and runners are copies of the templates.
/// </summary>
internal sealed class RunnerWorld : IDisposable
{
    public const float GroundTop = 0;
    public const float WaterTop = -0.3f;

    public RunnerWorld(float frameTime = 1f / 60f)
    {
        Host = new HeadlessHost(w => { FrostlineContent.RegisterLayers(w); CharacterTemplates.Register(w); }) { FrameTime = frameTime };
    }

    public HeadlessHost Host { get; }

    public IEnumerable<string> Lines => Host.World.Log.Texts;

    /// <summary>A piece from <paramref name="zFrom"/> to <paramref name="zTo"/> on the named layer; water lies lower than snow.</summary>
    public SceneObject Piece(string layer, float zFrom, float zTo, float width = 20)
    {
        var top = layer == "Water" ? WaterTop : GroundTop;
        var o = new SceneObject(layer + "@" + zFrom) { Layer = Layers.Require(layer) };
        o.Transform.Position = new Vector3(0, top - 0.5f, (zFrom + zTo) / 2);
        o.Add<BoxCollider>(b => b.Size = new Vector3(width, 1, zTo - zFrom));
        return o;
    }

    /// <summary>A copy of a character template at <paramref name="at"/>, past its first frame and waiting for the level to start.</summary>
    public PlayerController Runner(string template = CharacterTemplates.SnowmanTemplate, Vector3? at = null, Action<PlayerController>? tune = null)
    {
        var o = SceneObject.CopyOf(Assets.Template(template), at ?? Vector3.Zero, Quaternion.Identity);
        var runner = o.Get<PlayerController>()!;
        tune?.Invoke(runner);
        Host.RunFrames(1);
        return runner;
    }

    /// <summary>Starts the level for these runners the way the level start does, then runs one frame.</summary>
    public void Start(params PlayerController[] runners)
    {
        foreach (var r in runners) r.Initialize();
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose() => Host.Dispose();
}
