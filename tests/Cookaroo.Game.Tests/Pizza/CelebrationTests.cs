/*
 * Checks the kitchen's cheer controller by opening scenes in a headless host and reading back
 * particles, audio events and the controller's class-wide instance. That instance is static, so
 * the tests run in the non-parallel collection and start from reset statics. The small
 * "celebration" fixture serves the behaviour tests, while the confetti's shape is judged on the
 * shipped dough scene. In the random-cheer test, old sounds are drained and old particles stopped
 * before a cheer, so what is read afterwards belongs to that cheer alone.
 */
using Cookaroo.Game.Tests.Kit;
using Cookaroo.Platform;
using Xunit;
using static Cookaroo.Game.Tests.Pizza.PizzaStage;

namespace Cookaroo.Game.Tests.Pizza;

/// <summary>The pizza kitchen's cheer: random confetti with spoken praise or a celebration sound.</summary>
[Collection(KitStatics.Name)]
public sealed class CelebrationTests
{
    /// <summary>
    /// xUnit builds the class anew for every test and theory row, so this reset runs before each of
    /// them.
    /// </summary>
    public CelebrationTests() => ResetStatics();

    [Fact]
    public void The_scene_start_makes_it_the_running_scenes_controller_with_its_own_audio_source()
    {
        var test = Open(Fixture("celebration"));
        var cheer = test.Get<SceneCompleteCelebration_Controller>("Cheer");
        Assert.Same(cheer, SceneCompleteCelebration_Controller.instance);
        Assert.Same(test.Get<AudioSource>("Cheer"), cheer.audio);
        // Of accepts a component from a different object, "Other", and still leads to the scene's
        // one controller.
        Assert.Same(cheer, SceneCompleteCelebration_Controller.Of(test.Get<AudioSource>("Other")));
        test.AssertNoErrors();
    }

    [Theory]
    [InlineData("Confetti1")]
    [InlineData("Confetti2")]
    [InlineData("Confetti3")]
    public void The_shipped_confetti_showers_from_the_top_middle_and_is_gone_within_two_and_a_half_seconds(string effect)
    {
        // The cheer as the dough scene has it: bursting everywhere at once it hid the bowl the child works on.
        var test = Open("Dough_Making");
        var confetti = test.Get<ParticleSystem>("SceneCompleteCelebration_Controller/" + effect);
        confetti.Play();
        test.RunFrames(2);
        // Without this check the loop below would pass on an empty list.
        Assert.NotEqual(0, confetti.ParticleCount);
        foreach (var p in confetti.Particles)
        {
            Assert.InRange(p.Position.X, -2f, 2f);
            Assert.True(p.Position.Y > 3f, $"a piece starts at y {p.Position.Y}, down in the kitchen");
        }
        test.Advance(2.5);
        Assert.Equal(0, confetti.ParticleCount);
    }

    [Theory]
    [InlineData(true, new[] { "praise-wow", "praise-super", "praise-yummy" })]
    [InlineData(false, new[] { "cheer", "tada" })]
    public void Each_cheer_plays_one_random_confetti_and_one_random_clip_of_its_kind_on_its_own_source(bool voiceOver, string[] clips)
    {
        var test = Open(Fixture("celebration"), seed: 11);
        var cheer = test.Get<SceneCompleteCelebration_Controller>("Cheer");
        var confetti = new HashSet<string>();
        var heard = new HashSet<string>();
        // Reading the one-shots also drains them; the result is dropped so the first round starts
        // from nothing.
        test.Sounds(AudioEventKind.OneShot);
        // The fixed seed makes the draws repeatable, and 120 rounds are ample: with an even pick
        // among three clips, the chance of missing one is about 3 x (2/3)^120.
        for (var i = 0; i < 120; i++)
        {
            // Confetti from the round before would still be emitting and make Assert.Single fail.
            test.QuietParticles();
            if (voiceOver) cheer.VoiceOverCheer();
            else cheer.CelebrationCheer();

            var emitting = Assert.Single(test.Emitting());
            confetti.Add(emitting);
            var (source, clip) = Assert.Single(test.Sounds(AudioEventKind.OneShot));
            Assert.Equal("Cheer", source);
            heard.Add(clip);
        }
        Assert.Equal(["ConfettiA", "ConfettiB"], confetti.Order());
        Assert.Equal(clips.Order(), heard.Order());
        Assert.Empty(test.Sounds(AudioEventKind.Play));
    }

    [Fact]
    public void A_scene_start_puts_up_the_interstitial_overlay_when_a_presenter_lives_and_skips_it_otherwise()
    {
        var (host, overlay) = HostWithPresenter();
        var test = Open(Fixture("celebration"), host: host);
        Assert.True(overlay.ActiveSelf);
        // The overlay stays for 3 s after the scene's start; the extra 0.05 s steps just past its
        // end.
        test.Advance(3.05);
        Assert.False(overlay.ActiveSelf);
        test.AssertNoErrors();

        // The constructor reset only once, so the half without a presenter needs its own clean
        // slate.
        ResetStatics();
        var alone = Open(Fixture("celebration"));
        Assert.NotNull(SceneCompleteCelebration_Controller.instance);
        alone.AssertNoErrors();
    }

    [Fact]
    public void A_controller_left_from_an_earlier_scene_is_not_the_running_scenes()
    {
        var earlier = Open(Fixture("celebration"));
        var later = Open(Fixture("celebration"));
        // The static instance now belongs to the later scene, so asking from the earlier one
        // throws instead of handing back another scene's controller.
        Assert.Throws<InvalidOperationException>(() => SceneCompleteCelebration_Controller.Of(earlier.Get<AudioSource>("Other")));
        Assert.NotNull(SceneCompleteCelebration_Controller.Of(later.Get<AudioSource>("Other")));
    }
}
