/*
 * Plays the game's effects and music and holds the settings panel that switches them on and off.
 * Each effect method passes a fixed clip number to Effect, which asks the live settings panel
 * whether sound is on before playing. Both components publish themselves in a static instance
 * field and clear it when destroyed, so callers must expect null. Volumes go to the preference
 * store, whereas the toggles live in static fields that outlast a scene but not the process.
 */
using DoughDash.Engine.Audio;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;

namespace DoughDash.Game.UI;

/// <summary>Plays the music and the seventeen effects.</summary>
public sealed class AudioManager : Component
{
    public static AudioManager? instance;

    public AudioSource BgMusic = null!;
    /// <summary>
    /// The order is a contract: the effect methods below address clips by position, 0 to 16, so
    /// inserting or moving one changes what they play.
    /// </summary>
    public AudioClip[] clips = [];
    public AudioSource soundSource = null!;
    public float sound;
    public float music;

    protected override void OnCreated()
    {
        instance = this;
        // A source on this same object wins over the assigned one, which stays as the fallback.
        soundSource = GetComponent<AudioSource>() ?? soundSource;
        sound = PrefsManager.GameSound;
        music = PrefsManager.GameMusic;
    }

    protected override void OnDestroyed()
    {
        // Clears the field only if it still points here; a successor may already have registered
        // itself, and must not be wiped out.
        if (instance == this) instance = null;
    }

    // Effects play only while the settings panel is up and its sound toggle is on.
    private static bool SoundOn => SettingsHandlerSOUND_HAPTICS.instance is { gameSound: true };

    private void Effect(int clip)
    {
        // The unsigned comparison covers both ends, since -1 becomes 4294967295; a number without
        // a clip plays nothing instead of throwing.
        if (!SoundOn || soundSource is null || (uint)clip >= (uint)clips.Length) return;
        soundSource.PlayOneShot(clips[clip]);
    }

    public void PlayPopSound() => Effect(0);
    public void PlayFryerSound() => Effect(1);
    public void PlayFailedSound() => Effect(2);
    public void playWinSound() => Effect(3);
    public void ButtonPressed() => Effect(4);
    public void RemoveDonutSound() => Effect(5);

    public void BlastSfx()
    {
        // Starts two clips in one call, 6 and 7, each checked on its own.
        Effect(6);
        WowSfx();
    }

    public void WowSfx() => Effect(7);
    public void YummySound() => Effect(8);
    public void OhNoSound() => Effect(9);
    public void JuiceDrops() => Effect(10);
    public void ShapeMachine() => Effect(11);
    public void DoughSound() => Effect(12);
    public void CashSound() => Effect(13);
    public void AwesomeSound() => Effect(14);
    public void UnlockSound() => Effect(15);
    public void WrongSound() => Effect(16);

    public void StopSound()
    {
        if (SoundOn) soundSource.Stop();
    }

    public void PlayBgMusic() => BgMusic.Play();
    public void StopBgMusic() => BgMusic.Stop();

    /// <summary>Effects volume slider: stores the volume and applies it.</summary>
    public void OnChangeSound(float volume)
    {
        Log.Info("Change");
        sound = volume;
        PrefsManager.GameSound = volume;
        soundSource.Volume = volume;
    }

    /// <summary>Music volume slider: stores the volume and applies it.</summary>
    public void OnChangeMusic(float volume)
    {
        Log.Info("Change");
        music = volume;
        PrefsManager.GameMusic = volume;
        BgMusic.Volume = volume;
    }

    /// <summary>
    /// Changes the source alone: neither the sound field nor the stored volume follows, unlike
    /// OnChangeSound.
    /// </summary>
    public void SoundVolume(float volume) => soundSource.Volume = volume;
}

/// <summary>The settings panel with its three toggles (sound effects, haptics, music).</summary>
public sealed class SettingsHandlerSOUND_HAPTICS : Component
{
    public static SettingsHandlerSOUND_HAPTICS? instance;

    public Transform sound = null!, haptic = null!, music = null!;
    public Transform soundCross = null!, hapticsCross = null!, musicCross = null!;
    public bool gameSound = true, gameHaptic = true, gameMusic = true;
    /// <summary>
    /// The choices carried from one scene's panel to the next. Each click handler copies its
    /// instance field here, and the two must stay in step or the next panel shows an outdated
    /// state.
    /// </summary>
    public static bool Sounds = true, Haptics = true, Music = true;
    public bool StopSounds;

    protected override void OnFirstFrame()
    {
        // Effects stay silent until this assignment, because SoundOn needs a registered panel.
        instance = this;
        // The scene starts with every toggle showing "on"; only the ones carried over as off change.
        if (!Sounds)
        {
            gameSound = false;
            ShowToggle(sound, soundCross, false);
        }
        if (!Haptics)
        {
            gameHaptic = false;
            ShowToggle(haptic, hapticsCross, false);
        }
        // Music starts from here, not from AudioManager, so that a toggle carried over as off
        // keeps a new scene quiet.
        if (Music) AudioManager.instance?.BgMusic.Play();
        else
        {
            gameMusic = false;
            ShowToggle(music, musicCross, false);
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void SoundButttonClicked()
    {
        // Effect reads gameSound on every call, so the flip counts from the next effect on.
        gameSound = !gameSound;
        Sounds = gameSound;
        ShowToggle(sound, soundCross, gameSound);
    }

    public void HapticButttonClicked()
    {
        gameHaptic = !gameHaptic;
        Haptics = gameHaptic;
        ShowToggle(haptic, hapticsCross, gameHaptic);
    }

    public void MusicButttonClicked()
    {
        gameMusic = !gameMusic;
        Music = gameMusic;
        ShowToggle(music, musicCross, gameMusic);
        // Comes after the state and look are updated, so the choice is kept even when there is no
        // audio manager to act on it.
        if (AudioManager.instance is not { } audio) return;
        if (gameMusic) audio.BgMusic.Play();
        else audio.BgMusic.Stop();
    }

    /// <summary>Child 0 of a toggle is its "on" look, child 1 its "off" look; the cross marks it off.</summary>
    private static void ShowToggle(Transform toggle, Transform cross, bool on)
    {
        cross.SceneObject.SetActive(!on);
        // The count checks let a toggle with one child or none work with just its cross.
        if (toggle.ChildCount > 0) toggle.GetChild(0).SceneObject.SetActive(on);
        if (toggle.ChildCount > 1) toggle.GetChild(1).SceneObject.SetActive(!on);
    }
}
