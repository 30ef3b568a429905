/*
 * Checks audio sources through a recording backend, which logs each play, one-shot, volume change
 * and stop instead of the tests listening for sound. Make creates a source and steps one frame,
 * and the tests then call the source and compare the log. Time passes only through steps of 0.1 s,
 * so clip lengths can be counted in frames.
 */
using DoughDash.Engine.Audio;
using DoughDash.Engine.Core;
using Xunit;

namespace DoughDash.Tests.Engine;

public sealed class AudioTests
{
    private const float Frame = 0.1f;
    private readonly Runtime _runtime = new();
    private readonly AudioClip _pop = new("pop", "sounds/pop.wav") { Length = 0.3f };
    private readonly AudioClip _cash = new("cash", "sounds/cash.wav"); // length unknown: 1 s
    private readonly AudioClip _music = new("music", "sounds/music.ogg") { Length = 0.5f };

    private RecordingAudioBackend Recorder => _runtime.Audio.Recorder!;

    /// <summary>
    /// A source passed in can have its properties set before it joins the object, which
    /// play-on-first-frame needs, as the first frame runs in here.
    /// </summary>
    private AudioSource Make(string name = "sfx", AudioSource? source = null)
    {
        var o = _runtime.Scenes.Current.CreateObject(name);
        var s = o.AddComponent(source ?? new AudioSource());
        _runtime.Step(Frame);
        return s;
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++) _runtime.Step(Frame);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_last_their_length()
    {
        var s = Make();
        s.Clip = _music;
        s.Loop = true;
        s.Play();
        s.PlayOneShot(_pop);
        s.PlayOneShot(_cash, 0.5f);
        s.PlayOneShot(_pop);

        Assert.True(s.IsPlaying);
        Assert.Equal(3, Recorder.OneShotsPlaying(s));
        Assert.Equal(["music", "pop", "cash", "pop"], Recorder.PlayedClips());
        // Index 1 is the cash, the second one-shot, and the only one given a volume of its own.
        Assert.Equal(0.5f, Recorder.EventsOf("oneshot")[1].Volume);

        Run(4); // 0.4 s: the pops are over, the unknown-length cash plays on for its assumed second
        Assert.Equal(1, Recorder.OneShotsPlaying(s));
        // Now 0.4 + 0.7 = 1.1 s have passed, more than the one second assumed for the cash.
        Run(7);
        Assert.Equal(0, Recorder.OneShotsPlaying(s));
        Assert.True(s.IsPlaying); // looping
    }

    [Fact]
    public void A_main_clip_plays_for_its_length_and_stop_ends_it_with_its_one_shots()
    {
        var s = Make("music");
        s.Clip = _music;
        s.Play();
        // The clip lasts 0.5 s: it still plays after 0.3 s and is over after 0.6 s.
        Run(3);
        Assert.True(s.IsPlaying);
        Run(3);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Play();
        s.PlayOneShot(_cash);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, Recorder.OneShotsPlaying(s));
        // One stop event covers the main clip and its one-shot together. The first play ran out by
        // itself and recorded none.
        var stop = Assert.Single(Recorder.EventsOf("stop"));
        Assert.Equal("music", stop.Source);
        Assert.Equal(["play", "play", "oneshot", "stop"], Recorder.Events.Select(e => e.Kind).ToArray());
    }

    [Fact]
    public void Volume_and_mute_apply_to_what_plays_and_to_later_sounds()
    {
        var s = Make();
        s.Volume = 0.8f; // nothing plays yet: nothing to tell the device
        Assert.Empty(Recorder.Events);

        s.Clip = _music;
        s.Loop = true;
        s.Play();
        s.Volume = 0.4f;
        s.Mute = true;
        s.PlayOneShot(_pop);
        s.Mute = false;
        s.Volume = 7f;

        // Muting reports volume 0 and also silences a one-shot started meanwhile. Unmuting brings
        // back the 0.4 set before, and 7 is limited to 1.
        Assert.Equal(
            [("play", 0.8f), ("volume", 0.4f), ("volume", 0f), ("oneshot", 0f), ("volume", 0.4f), ("volume", 1f)],
            Recorder.Events.Select(e => (e.Kind, e.Volume)).ToArray());
        Assert.Equal("music", Recorder.EventsOf("volume")[0].Clip);
        Assert.Equal(1f, s.Volume);
    }

    [Fact]
    public void Recorded_events_carry_source_clip_and_real_time()
    {
        var s = Make("AudioManager");
        Time.TimeScale = 0f; // sound runs on real time, paused game or not
        Run(2);
        s.PlayOneShot(_pop);

        var e = Assert.Single(Recorder.Events);
        Assert.Equal(new RecordingAudioBackend.Event("oneshot", "AudioManager", "pop", 1f, Time.RealTimeSinceStart), e);
        // One frame in Make and two in Run give 0.3 s, although the time scale was 0 for the last
        // two.
        Assert.Equal(0.3f, e.At, 4);

        Recorder.Clear();
        Assert.Empty(Recorder.Events);
    }

    [Fact]
    public void Disabled_sources_play_nothing_and_switching_off_or_destroying_stops_them()
    {
        var s = Make();
        s.Clip = _music;
        s.Loop = true;
        s.Enabled = false;
        s.Play();
        s.PlayOneShot(_pop);
        Assert.Empty(Recorder.Events);

        s.Enabled = true;
        s.Play();
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);

        // Switching the object back on does not resume the sound: the log below holds just the two
        // explicit plays.
        s.SceneObject.SetActive(true);
        s.Play();
        s.SceneObject.Destroy();
        // Runs one frame after Destroy before the log is read, which must then end with the second
        // stop.
        Run(1);
        Assert.Equal(["play", "stop", "play", "stop"], Recorder.Events.Select(e => e.Kind).ToArray());
    }

    [Fact]
    public void Play_on_first_frame_and_a_missing_clip()
    {
        var looping = Make("bg", new AudioSource { Clip = _music, Loop = true, PlayOnFirstFrame = true });
        Assert.True(looping.IsPlaying);

        var empty = Make("empty", new AudioSource { PlayOnFirstFrame = true });
        empty.PlayOneShot(null, 1f);
        Assert.False(empty.IsPlaying);
        // The one event comes from the looping source. A first-frame play without a clip and a
        // null one-shot record nothing and raise no fault.
        Assert.Single(Recorder.Events);
        Assert.Empty(_runtime.Faults);
    }
}
