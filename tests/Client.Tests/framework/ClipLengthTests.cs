/*
 * Checks that Animator.GetClipLength looks a clip up by name in the controller resource, and
 * returns 0 both for a name the controller lacks and for an animator without a controller.
 */
using Corvane.Tests.Fixtures;
using Engine;
using Folder = Corvane.Tests.Fixtures.ResourceFolder;

namespace Corvane.Tests.Framework;

public class ClipLengthTests : ClientTest
{
    [Theory]
    [InlineData("ani_run", 0.8f)]
    [InlineData("ani_rest", 1.5f)]
    [InlineData("ani_missing", 0f)]
    public void Clip_length_comes_from_the_animator_controller(string clip, float length)
    {
        using var folder = new Folder();
        // The controller has to be in the folder before the lookup; clips are matched by name, so
        // ani_run gives 0.8 although it is listed second.
        folder.DataAsset("res/actor/anim/hero", "RuntimeAnimatorController", new
        {
            states = new[] { "ani_rest", "ani_run" },
            animationClips = new[] { new { name = "ani_rest", length = 1.5f }, new { name = "ani_run", length = 0.8f } },
        });
        var animator = new GameObject("hero").AddComponent<Animator>();
        animator.controller = "res/actor/anim/hero";
        Assert.Equal(length, animator.GetClipLength(clip));
    }

    [Fact]
    public void An_animator_without_a_controller_has_no_clips()
    {
        Assert.Equal(0f, new GameObject("plain").AddComponent<Animator>().GetClipLength("ani_run"));
    }
}
