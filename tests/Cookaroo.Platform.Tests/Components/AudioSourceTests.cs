/*
 * Plays sounds on a headless host and checks the two things an AudioSource produces: its IsPlaying
 * state, which changes as the host steps, and the events it queues in the host's audio. Make
 * builds a host with a small sound catalogue and attaches one configured source to it. Tests then
 * call the source, step the host and read the state, often through PlayingAfterSteps, or empty the
 * queue through Drain. No sound is played; the catalogue's lengths alone decide when a clip ends.
 */
using Cookaroo.Platform.Tests.Headless;
using Xunit;

namespace Cookaroo.Platform.Tests.Components;

public sealed class AudioSourceTests
{
    /// <summary>
    /// The configure callback runs before the source is attached, so settings such as PlayOnStart
    /// are already in place when the host first sees the component. A null clip gives a source with
    /// nothing to play.
    /// </summary>
    private static (ComponentFixture Fx, AudioSource Source) Make(string? clip = "TaskSound3", Action<AudioSource>? configure = null)
    {
        var fx = new ComponentFixture();
        // Lengths are in seconds. With steps of 0.25 s, "TaskSound3" lasts four steps, "cheer"
        // eight and "pop" one.
        fx.Host.Audio.Sounds = new MemorySoundCatalog().Add("TaskSound3", 1f).Add("cheer", 2f).Add("pop", 0.25f);
        var source = new AudioSource { Clip = clip };
        configure?.Invoke(source);
        fx.Create("TaskSound3").AddComponent(source);
        return (fx, source);
    }

    /// <summary>
    /// Takes the events out of the queue, so a second call returns only what was queued since the
    /// first.
    /// </summary>
    private static List<AudioEvent> Drain(GameHost host)
    {
        var events = new List<AudioEvent>();
        while (host.Audio.TryDequeue(out var e)) events.Add(e);
        return events;
    }

    /// <summary>
    /// Samples IsPlaying after each step, so entry i is the state once (i + 1) * seconds have
    /// passed.
    /// </summary>
    private static List<bool> PlayingAfterSteps(ComponentFixture fx, AudioSource source, int steps, float seconds)
    {
        var playing = new List<bool>();
        for (var i = 0; i < steps; i++)
        {
            fx.Host.Step(seconds);
            playing.Add(source.IsPlaying);
        }
        return playing;
    }

    // The 1 s clip in quarter-second frames, at several pitches and time scales: real time, divided by the pitch.
    [Theory]
    [InlineData(1f, 1f, new[] { true, true, true, false, false })]
    [InlineData(1f, 0f, new[] { true, true, true, false, false })]
    [InlineData(1f, 3f, new[] { true, true, true, false, false })]
    [InlineData(2f, 1f, new[] { true, false, false, false, false })]
    [InlineData(0.5f, 1f, new[] { true, true, true, true, true, true, true, false })]
    public void A_clip_plays_for_its_length_in_real_time(float pitch, float timeScale, bool[] expected)
    {
        var (fx, source) = Make(configure: s => s.Pitch = pitch);
        fx.Host.Time.TimeScale = timeScale;
        // Measured on the scaled clock, the row with scale 0 would never end and the row with
        // scale 3 would end at the second step.
        fx.Run(4, 0.25f); // scaled and real time part ways before the clip starts
        source.Play();
        Assert.True(source.IsPlaying);
        // The clip counts as over once the elapsed time reaches its length divided by the pitch: 1
        // s at pitch 2 is 0.5 s, so the second step already reads false, and at pitch 0.5 it is 2
        // s, the eighth step.
        Assert.Equal(expected, PlayingAfterSteps(fx, source, expected.Length, 0.25f));

        // Exactly one event is expected: a clip that runs out by itself queues no Stop.
        var play = Assert.Single(Drain(fx.Host));
        Assert.Equal(new AudioEvent(AudioEventKind.Play, source, "TaskSound3", 1f, pitch, false), play);
        fx.AssertNoErrors();
    }

    [Fact]
    public void The_frame_of_play_does_not_count_even_when_a_step_plays_it()
    {
        var (fx, source) = Make();
        source.Object.AddComponent(new AtFrame { Frame = 2, Act = _ => source.Play() });
        fx.Run(2, 0.25f);
        Assert.True(source.IsPlaying);
        // Play happened inside the second frame. Had that frame's 0.25 s counted, the clip would
        // end at the third step here, not the fourth.
        Assert.Equal([true, true, true, false], PlayingAfterSteps(fx, source, 4, 0.25f));
    }

    [Fact]
    public void Play_again_restarts_from_the_beginning()
    {
        var (fx, source) = Make();
        source.Play();
        // Uses up 0.75 s of the 1 s clip. Without a restart the next single step would end it.
        fx.Run(3, 0.25f);
        source.Play();
        Assert.Equal([true, true, true, false], PlayingAfterSteps(fx, source, 4, 0.25f));
        Assert.Equal(2, Drain(fx.Host).Count(e => e.Kind == AudioEventKind.Play));
    }

    [Fact]
    public void A_loop_plays_until_stopped()
    {
        var (fx, source) = Make(configure: s => s.Loop = true);
        source.Play();
        // Ten seconds, ten times the length of the clip.
        fx.Run(40, 0.25f);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);
        var events = Drain(fx.Host);
        // One Play covers all the passes of the loop; going round again queues nothing.
        Assert.Equal([AudioEventKind.Play, AudioEventKind.Stop], events.Select(e => e.Kind));
        Assert.True(events[0].Loop);
        Assert.All(events, e => Assert.Same(source, e.Source));
    }

    [Fact]
    public void One_shots_play_on_top_keep_the_source_playing_and_stop_with_it()
    {
        var (fx, source) = Make(configure: s => s.Volume = 0.8f);
        source.PlayOneShot("cheer", 0.5f);
        source.PlayOneShot("pop");
        // The longest one-shot decides: "pop" is over after one step, but "cheer" keeps the source
        // playing until the eighth.
        Assert.Equal([true, true, true, true, true, true, true, false], PlayingAfterSteps(fx, source, 8, 0.25f));
        Assert.Equal("TaskSound3", source.Clip);
        // A one-shot's volume is its own scale times the source's: 0.5 * 0.8 = 0.4 for "cheer",
        // and 0.8 for "pop", which gives no scale.
        Assert.Equal(
            [new(AudioEventKind.OneShot, source, "cheer", 0.4f, 1f, false), new(AudioEventKind.OneShot, source, "pop", 0.8f, 1f, false)],
            Drain(fx.Host));

        source.PlayOneShot("cheer");
        fx.Run(1, 0.25f);
        // Only 0.25 s of the 2 s sound has passed, so it is Stop that ends the playing state here.
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void An_unknown_clip_plays_for_no_time_and_logs_nothing()
    {
        var (fx, source) = Make(clip: "NoSuchSound");
        source.Play();
        source.PlayOneShot("AlsoMissing");
        Assert.False(source.IsPlaying);
        fx.Run(10, 1f / 60f);
        Assert.False(source.IsPlaying);
        Assert.Empty(fx.Log.All);
        // The window host may still know the sound; it decides.
        Assert.Equal(2, fx.Host.Audio.PendingEvents);

        // With no catalogue no length is known, and then even a looping source with a familiar
        // clip name does not count as playing.
        fx.Host.Audio.Sounds = null;
        source.Clip = "TaskSound3";
        source.Loop = true;
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_source_without_a_clip_plays_nothing()
    {
        var (fx, source) = Make(clip: null);
        source.Play();
        Assert.False(source.IsPlaying);
        // Unlike an unknown name, which is still queued for the window host, a null clip queues
        // nothing at all.
        Assert.Equal(0, fx.Host.Audio.PendingEvents);
    }

    [Fact]
    public void Muting_silences_the_volume_but_not_the_playing_state()
    {
        var (fx, source) = Make(configure: s => s.Volume = 0.6f);
        source.Play();
        Assert.Equal(0.6f, source.EffectiveVolume);
        fx.Host.Audio.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume);
        // The host is unmuted before the source is muted, so each switch is shown to bring the
        // volume to 0 by itself.
        fx.Host.Audio.Mute = false;
        source.Mute = true;
        Assert.Equal(0f, source.EffectiveVolume);
        fx.Run(2, 0.25f);
        Assert.True(source.IsPlaying);
    }

    public static TheoryData<string> WaysToSilence => new() { "deactivate", "disable", "destroy" };

    [Theory]
    [MemberData(nameof(WaysToSilence))]
    public void Deactivating_disabling_or_destroying_stops_the_sound(string how)
    {
        var (fx, source) = Make(configure: s => s.Loop = true);
        source.Play();
        fx.Run(1, 0.25f);
        // Discards the Play event, so that the Stop is the only one left to find below. The source
        // loops, so it cannot have ended by running out.
        Drain(fx.Host);

        switch (how)
        {
            case "deactivate": source.Object.SetActive(false); break;
            case "disable": source.Enabled = false; break;
            // Destroying is followed by one more frame before the check; the other two ways must
            // have stopped the sound with no frame in between.
            default: source.Object.Destroy(); fx.Run(1, 0.25f); break;
        }
        Assert.Equal(AudioEventKind.Stop, Assert.Single(Drain(fx.Host)).Kind);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_on_start_plays_when_the_scene_runs()
    {
        var (fx, source) = Make(configure: s => s.PlayOnStart = true);
        Assert.False(source.IsPlaying);
        fx.Run(1, 0.25f);
        // The starting frame is not counted either, so the full four steps are still to come.
        Assert.Equal([true, true, true, false], PlayingAfterSteps(fx, source, 4, 0.25f));
    }

    [Fact]
    public void Without_anyone_draining_the_queue_keeps_the_newest_events()
    {
        var (fx, source) = Make();
        // Each clip is named after its number, which shows afterwards which events were kept. The
        // names are not in the catalogue, but they are queued all the same.
        for (var i = 0; i < HostAudio.Capacity + 10; i++) source.PlayOneShot(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(HostAudio.Capacity, fx.Host.Audio.PendingEvents);
        Assert.Equal(10, fx.Host.Audio.DroppedEvents);
        var events = Drain(fx.Host);
        // Ten events too many push out the oldest ten, "0" to "9", so the queue now begins at
        // "10".
        Assert.Equal("10", events[0].Clip);
        Assert.Equal((HostAudio.Capacity + 9).ToString(System.Globalization.CultureInfo.InvariantCulture), events[^1].Clip);
    }
}
