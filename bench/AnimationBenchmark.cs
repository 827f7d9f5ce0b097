/*
 * Measures what animated characters cost per frame, using two headless worlds that are prepared
 * once: one with five runners and one left empty. Setup builds each runner, triggers its run
 * animation and plays 30 frames before timing starts. Frame and EmptyFrame advance a whole world,
 * while CharactersOnly bypasses the frame loop and steps the objects in the lists that Setup
 * filled. The benchmarks move the scene they measure, so each call carries on from where the last
 * one left the characters.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostline.Engine;

namespace Frostline.Bench;

/// <summary>
/// Five running characters, each an animation controller on a 15-bone skeleton (a smooth looping clip that
/// turns every bone) and a 20-transform spring chain, moving and turning: one whole frame; the characters'
/// share of it (their motion, then the controllers and springs stepped by hand); and, for scale, a frame of a
/// world with nothing in it.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmark
{
    /// <summary>
    /// A parent must come before its children, because BuildSkeleton looks the parent up by path.
    /// The index also sets the size of the bone's swing in RunClip.
    /// </summary>
    private static readonly string[] BonePaths =
    [
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Neck", "Hips/Spine/Chest/Neck/Head",
        "Hips/Spine/Chest/ArmL", "Hips/Spine/Chest/ArmL/ForearmL", "Hips/Spine/Chest/ArmL/ForearmL/HandL",
        "Hips/Spine/Chest/ArmR", "Hips/Spine/Chest/ArmR/ForearmR", "Hips/Spine/Chest/ArmR/ForearmR/HandR",
        "Hips/LegL", "Hips/LegL/ShinL", "Hips/LegR", "Hips/LegR/ShinR",
    ];

    private readonly List<AnimationController> controllers = [];
    private readonly List<SpringBone> springs = [];
    private readonly List<Runner> runners = [];
    private HeadlessHost empty = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // No host is passed to the SceneObject constructor, so keep the order: the empty world
        // first, then the measured one, then the characters.
        empty = new HeadlessHost();
        empty.RunFrames(10);
        host = new HeadlessHost();
        var run = RunClip();
        var idle = new AnimationClip("idle", 1).AddRotationEuler("Hips/Spine", Interpolation.Smooth, (0f, Vector3.Zero), (0.5f, new Vector3(3, 0, 0)), (1f, Vector3.Zero));
        for (var c = 0; c < 5; c++)
        {
            var character = new SceneObject("Runner " + c);
            character.Transform.Position = new Vector3(c * 3, 0, 0);
            BuildSkeleton(character);
            BuildChain(character);
            var anim = character.Add<AnimationController>(a =>
            {
                a.AddState("idle", idle);
                a.AddState("run", run);
                a.AddTransition("run", "run");
            });
            anim.SetTrigger("run");
            runners.Add(character.Add<Runner>(r => r.turnRate = 20 + (c * 5)));
            controllers.Add(anim);
            // The search finds the spring that BuildChain put on the child object "Stack", so the
            // chain has to exist by now.
            springs.Add(character.GetInChildren<SpringBone>()!);
        }

        host.RunFrames(30); // first frames, JIT and the crossfade out of the way
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        empty.Dispose();
    }

    [Benchmark]
    public void Frame() => host.RunFrames(1);

    [Benchmark]
    public void CharactersOnly()
    {
        // A fixed step stands in for Time.Delta, which the hand-made calls do not read. Motion
        // comes first, so that the springs react to this step's movement and pose.
        const float dt = 1f / 60f;
        for (var i = 0; i < runners.Count; i++) runners[i].Move(dt);
        for (var i = 0; i < controllers.Count; i++) controllers[i].Step(dt);
        for (var i = 0; i < springs.Count; i++) springs[i].Step(dt);
    }

    [Benchmark]
    public void EmptyFrame() => empty.RunFrames(1);

    private static AnimationClip RunClip()
    {
        var clip = new AnimationClip("run", 0.6f);
        for (var b = 0; b < BonePaths.Length; b++)
        {
            // Runs from 10 for "Hips" to 24 for the last bone, so no two bones share a curve.
            // First and last keys are equal, which lets the clip loop without a jump.
            var swing = 10f + b;
            clip.AddRotationEuler(BonePaths[b], Interpolation.Smooth,
                (0f, Vector3.Zero), (0.15f, new Vector3(swing, 0, 2)), (0.3f, Vector3.Zero), (0.45f, new Vector3(-swing, 0, -2)), (0.6f, Vector3.Zero));
        }

        return clip.AddPosition("Hips", Interpolation.Smooth, (0f, new Vector3(0, 1, 0)), (0.3f, new Vector3(0, 1.1f, 0)), (0.6f, new Vector3(0, 1, 0)));
    }

    private static void BuildSkeleton(SceneObject character)
    {
        foreach (var path in BonePaths)
        {
            // For "Hips/Spine/Chest" the slash is at 10: the parent is "Hips/Spine" and the name
            // "Chest". "Hips" gives -1, so it hangs on the character and keeps its whole path as
            // name.
            var slash = path.LastIndexOf('/');
            var parent = slash < 0 ? character.Transform : character.Transform.Find(path[..slash])!;
            var bone = new SceneObject(path[(slash + 1)..], parent.SceneObject);
            bone.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        }
    }

    private static void BuildChain(SceneObject character)
    {
        var parent = new SceneObject("Stack", character);
        var root = parent;
        // Starts at 1 because the root counts as the first of the 20 transforms; each link hangs
        // on the one before it.
        for (var i = 1; i < 20; i++)
        {
            var link = new SceneObject("Link " + i, parent);
            link.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            parent = link;
        }

        root.Add<SpringBone>(s => s.inertia = 0.5f);
    }

    // Runs forward and weaves, so the springs have motion to answer.
    public sealed class Runner : Component
    {
        public float turnRate;
        private float phase;

        public void Move(float dt)
        {
            phase += dt;
            // The sine makes the turn swing back and forth, so the heading drifts by at most about
            // turnRate before it returns.
            Transform.Rotate(new Vector3(0, MathF.Sin(phase * 2) * turnRate * dt, 0));
            Transform.Translate(new Vector3(0, 0, 4 * dt));
        }

        protected internal override void OnFrame() => Move(Time.Delta);
    }
}
