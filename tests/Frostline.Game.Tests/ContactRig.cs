using System.Numerics;
using Frostline.Content;
using Frostline.Engine;

namespace Frostline.Game.Tests;

/// <summary>
/// A small world for the runner's contacts and jump: a snow platform (layer "Platform") and a runner built in
/// code with every reference it needs. Ground pieces, obstacles, diamonds and a finish are added per test.
/// </summary>
internal sealed class ContactRig
{
    public const float BallRadius = 0.5f;

    public ContactRig(HeadlessHost host)
    {
        Host = host;
        host.World.Assets.DefineTemplate("TestBall", () =>
        {
            var ball = new SceneObject("Ball");
            ball.Transform.LocalScale = new Vector3(2 * BallRadius);
            ball.Add<SphereCollider>(c => c.Radius = 0.5f).Enabled = false;
            ball.Add<Wheel>(w => w.ballRadius = BallRadius);
            return ball;
        });
    }

    public HeadlessHost Host { get; }

    /// <summary>Every outcome raised through the level's manager, in order.</summary>
    public List<bool> Outcomes { get; } = [];

    /// <summary>
    /// A level manager to raise outcomes through, and a camera rig. The manager stays disabled: its first frame
    /// belongs to the game scene, which these tests do without.
    /// </summary>
    public CameraController Level()
    {
        var manager = new SceneObject("GameManager").Add<GameManager>(g => g.Enabled = false);
        manager.OnLevelComplete += Outcomes.Add;
        var rig = new SceneObject("CameraRig");
        rig.Transform.Position = new Vector3(0, 6, -10);
        return rig.Add<CameraController>();
    }

    public static int Platform => Layers.Require("Platform");

    public static int Water => Layers.Require("Water");

    public static int Yardstick => Layers.Require("Yardstick");

    public static SceneObject Ground(string name, int layer, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = centre;
        o.Add<BoxCollider>(c => c.Size = size);
        return o;
    }

    public static SceneObject Trigger(string name, string tag, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = centre;
        o.Add<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
        return o;
    }

    /// <summary>A runner at <paramref name="at"/>, facing +z; the level has not started yet.</summary>
    public PlayerController Runner(Vector3 at, bool isBot = false, bool isBlob = false, bool withAnimator = true, Action<PlayerController>? configure = null)
    {
        var root = new SceneObject(isBot ? "Bot" : "Player") { Tag = isBot ? "Untagged" : "Player" };
        root.Transform.Position = at;
        root.Add<CapsuleCollider>(c => { c.IsTrigger = true; c.Radius = 0.5f; c.Height = 2; c.Centre = new Vector3(0, 1, 0); });
        var rb = root.Add<RigidBody>(b => { b.IsKinematic = true; b.Constraints = BodyConstraints.FreezeRotation; b.LinearDamping = 0; });
        var anim = withAnimator ? root.Add<AnimationController>(CharacterAnimation.Configure) : null;

        var model = new SceneObject("Model", root);
        var stackStart = new SceneObject("StackStart", model);
        stackStart.Transform.LocalPosition = new Vector3(0, -BallRadius, 0);
        var ray = new SceneObject("Ray", root);
        ray.Transform.LocalPosition = new Vector3(0, 0.5f, 0);

        var offsetParent = new SceneObject("CameraOffsetParent", root);
        var offset = new SceneObject("CameraOffset", offsetParent);
        offset.Transform.LocalPosition = new Vector3(0, 4, -6);
        var final = new SceneObject("FinalCamera", root);
        final.Transform.LocalPosition = new Vector3(0, 2, 4);

        var chain = new List<Transform>();
        var link = root;
        for (var i = 0; i < 20; i++)
        {
            link = new SceneObject("Spring" + i, link);
            chain.Add(link.Transform);
        }

        var effects = new SceneObject("Effects", root);
        var trail = effects.Add<TrailRenderer>();
        var residue = new SceneObject("Residue", effects).Add<ParticleSystem>(p => p.AutoPlay = false);
        var ice = new SceneObject("IceParticles", effects).Add<ParticleSystem>(p => p.AutoPlay = false);
        var iceTrail = root.Add<IceTrailGenerator>();

        return root.Add<PlayerController>(p =>
        {
            p.isBot = isBot;
            p.isBlob = isBlob;
            p.anim = anim;
            p.rb = rb;
            p.snowBallTemplate = Assets.Template("TestBall");
            p.ballStackStartTransform = stackStart.Transform;
            p.snowTrailRenderer = trail;
            p.snowResidueParticles = [residue];
            p.cameraOffsetDataTra = offset.Transform;
            p.finalCameraOffsetData = final.Transform;
            p.platformAndWaterLayers = LayerMask.Of("Platform", "Water", "Yardstick");
            p.modelTransform = model.Transform;
            p.raycastTransform = ray.Transform;
            p.trailParticles = ice;
            p.iceTrailGenerator = iceTrail;
            p.springBoneTransforms = chain;
            configure?.Invoke(p);
        });
    }

    /// <summary>Gives the runner <paramref name="stacked"/> full balls and, optionally, a half-grown temporary one.</summary>
    public static void Stack(PlayerController runner, int stacked, bool temporary)
    {
        runner.ballRadius = BallRadius;
        // The model stands on the stack, as the height update puts it.
        runner.modelTransform.LocalPosition = new Vector3(0, (2 * BallRadius * stacked) + (temporary ? BallRadius : 0), 0);
        void Ball(bool full)
        {
            var b = SceneObject.CopyOf(runner.snowBallTemplate, runner.ballStackStartTransform.Position, Quaternion.Identity, runner.modelTransform);
            b.Transform.LocalPosition = runner.ballStackStartTransform.LocalPosition - new Vector3(0, 2 * BallRadius * runner.ballsStack.Count, 0);
            b.Transform.LocalScale = new Vector3(full ? 2 * BallRadius : BallRadius);
            if (full) runner.ballsStack.Push(b);
            else runner.temporarySnowBall = b;
        }

        for (var i = 0; i < stacked; i++) Ball(true);
        if (temporary) Ball(false);
    }
}
