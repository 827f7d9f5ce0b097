/*
 * Checks that a clip's length is looked up by the clip's own name rather than by the state that
 * plays it, giving 0 when no name matches.
 */
using System.Numerics;
using Frostline.Engine;

namespace Frostline.Game.Tests;

public sealed class ClipTimeTests
{
    [Theory]
    [InlineData("jump", 0.8f)]  // two clips share the name: the first stored wins
    [InlineData("dance", 2.5f)]
    [InlineData("Jump", 0f)]    // names match exactly
    [InlineData("", 0f)]
    public void GetClipTime_gives_the_length_of_the_first_clip_of_that_name(string name, float expected)
    {
        using var host = new HeadlessHost();
        static AnimationClip Clip(string name, float length) =>
            new AnimationClip(name, length).AddPosition("", Interpolation.Linear, (0f, Vector3.Zero));
        var anim = new SceneObject("Snowman").Add<AnimationController>(a =>
        {
            a.AddState("idle", Clip("idle", 1));
            a.AddState("jump", Clip("jump", 0.8f));
            a.AddState("dance", Clip("dance", 2.5f));
            // The state name is new but the clip is again called "jump", so a lookup of "jump"
            // meets 0.8 and 1.2 and must return 0.8, while "bigJump" names no clip.
            a.AddState("bigJump", Clip("jump", 1.2f));
        });

        Assert.Equal(expected, ExtensionMethods.GetClipTime(name, anim));
    }
}
