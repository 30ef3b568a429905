/*
 * Runs the audio manager and the sound settings panel side by side in a UiWorld and reads what
 * reaches the recording audio backend. Build creates both; the toggle tests then step one frame,
 * because the panel lets sound through only after its first frame, and press the panel's buttons
 * or play clips. The toggles are static and the volumes sit in the world's store, so a Reload
 * builds new components that must pick up the earlier choice. After a reload the tests go through
 * the instance singletons, as the old references belong to the previous scene.
 */
using DoughDash.Engine;
using DoughDash.Game.UI;
using Xunit;

namespace DoughDash.Tests.Game.UI;

public sealed class SoundTests
{
    private static (AudioManager Audio, SettingsHandlerSOUND_HAPTICS Settings) Build(UiWorld w)
    {
        var audio = w.Sound();
        var settings = w.Settings();
        return (audio, settings);
    }

    [Fact]
    public void Effects_play_their_clip_once_while_sound_is_on_and_blast_brings_wow()
    {
        using var w = new UiWorld();
        var (audio, _) = Build(w);
        audio.PlayPopSound(); // the settings panel has not had its first frame: no sound yet
        w.Step(UiWorld.Frame);

        audio.PlayPopSound();
        audio.BlastSfx();
        audio.WrongSound();
        // Three audible calls give four clips, because the blast plays two. The fixture names
        // clips by array index, and the pop made before the first frame is missing, so "0" appears
        // once.
        Assert.Equal(["0", "6", "7", "16"], w.Effects());
        Assert.Contains(w.Audio.Events, e => e.Kind == "play" && e.Clip == "music");
    }

    [Fact]
    public void Sound_off_carries_across_a_reload_silences_effects_and_makes_stop_sound_do_nothing()
    {
        using var w = new UiWorld();
        Build(w);
        w.Step(UiWorld.Frame);
        SettingsHandlerSOUND_HAPTICS.instance!.SoundButttonClicked();
        Assert.False(SettingsHandlerSOUND_HAPTICS.Sounds);

        w.Reload(_ => Build(w));
        w.Step(UiWorld.Frame);
        var settings = SettingsHandlerSOUND_HAPTICS.instance!;
        var audio = AudioManager.instance!;
        Assert.False(settings.gameSound);
        Assert.True(settings.soundCross.SceneObject.ActiveSelf);
        Assert.False(settings.sound.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(settings.sound.GetChild(1).SceneObject.ActiveSelf);
        Assert.True(settings.gameHaptic);
        Assert.False(settings.hapticsCross.SceneObject.ActiveSelf);

        // Drops what the reload and its first frame recorded, so that an empty list proves the pop
        // itself was silent.
        w.Audio.Clear();
        audio.PlayPopSound();
        Assert.Empty(w.Audio.Events);

        settings.SoundButttonClicked();
        Assert.False(settings.soundCross.SceneObject.ActiveSelf);
        Assert.True(settings.sound.GetChild(0).SceneObject.ActiveSelf);
        audio.PlayPopSound();
        settings.SoundButttonClicked();
        audio.StopSound(); // sound is off: the pop goes on
        Assert.Equal(["oneshot"], w.Audio.Events.Select(e => e.Kind));

        settings.SoundButttonClicked();
        audio.StopSound();
        Assert.Equal(["oneshot", "stop"], w.Audio.Events.Select(e => e.Kind));
    }

    [Fact]
    public void Music_off_stops_at_once_and_stays_off_after_a_reload_until_turned_on()
    {
        using var w = new UiWorld();
        Build(w);
        w.Step(UiWorld.Frame);
        w.Audio.Clear();
        SettingsHandlerSOUND_HAPTICS.instance!.MusicButttonClicked();
        Assert.Equal(["stop"], w.Audio.Events.Select(e => e.Kind));

        w.Reload(_ => Build(w));
        // Cleared after the build but before the first frame, so a music start in that frame would
        // be caught.
        w.Audio.Clear();
        w.Step(UiWorld.Frame);
        var settings = SettingsHandlerSOUND_HAPTICS.instance!;
        Assert.DoesNotContain(w.Audio.Events, e => e.Kind == "play");
        Assert.False(settings.gameMusic);
        Assert.True(settings.musicCross.SceneObject.ActiveSelf);
        Assert.True(settings.music.GetChild(1).SceneObject.ActiveSelf);

        settings.MusicButttonClicked();
        Assert.True(SettingsHandlerSOUND_HAPTICS.Music);
        Assert.Contains(w.Audio.Events, e => e.Kind == "play" && e.Clip == "music");
        Assert.False(settings.musicCross.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Volume_sliders_store_and_apply_their_volume()
    {
        using var w = new UiWorld();
        var (audio, _) = Build(w);
        audio.OnChangeSound(0.3f);
        audio.OnChangeMusic(0.6f);
        Assert.Equal(0.3f, w.Store.GetFloat("GameSound"));
        Assert.Equal(0.3f, audio.soundSource.Volume);
        Assert.Equal(0.6f, w.Store.GetFloat("GameMusic"));
        Assert.Equal(0.6f, audio.BgMusic.Volume);

        w.Reload(_ => Build(w));
        // No frame runs after the reload, so both volumes must already be restored while the scene
        // is being built.
        Assert.Equal((0.3f, 0.6f), (AudioManager.instance!.sound, AudioManager.instance.music));
    }
}
