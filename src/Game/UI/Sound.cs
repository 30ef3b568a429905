using DoughDash.Engine.Audio;
using DoughDash.Engine.Core;

namespace DoughDash.Game.UI;

/// <summary>Plays the music and the seventeen effects.</summary>
public sealed class AudioManager : Component
{
    public static AudioManager? instance;

    public AudioSource BgMusic = null!;
    public AudioClip[] clips = [];
    public AudioSource soundSource = null!;
    public float sound;
    public float music;

    public void PlayPopSound() { }
    public void PlayFryerSound() { }
    public void PlayFailedSound() { }
    public void playWinSound() { }
    public void ButtonPressed() { }
    public void RemoveDonutSound() { }
    public void BlastSfx() { }
    public void WowSfx() { }
    public void YummySound() { }
    public void OhNoSound() { }
    public void JuiceDrops() { }
    public void ShapeMachine() { }
    public void DoughSound() { }
    public void CashSound() { }
    public void AwesomeSound() { }
    public void UnlockSound() { }
    public void WrongSound() { }
    public void StopSound() { }
    public void PlayBgMusic() { }
    public void StopBgMusic() { }
    public void OnChangeSound(float volume) { }
    public void OnChangeMusic(float volume) { }
    public void SoundVolume(float volume) { }
}

/// <summary>The settings panel with its three toggles (sound effects, haptics, music).</summary>
public sealed class SettingsHandlerSOUND_HAPTICS : Component
{
    public static SettingsHandlerSOUND_HAPTICS? instance;

    public Transform sound = null!, haptic = null!, music = null!;
    public Transform soundCross = null!, hapticsCross = null!, musicCross = null!;
    public bool gameSound = true, gameHaptic = true, gameMusic = true;
    public static bool Sounds = true, Haptics = true, Music = true;
    public bool StopSounds;

    public void SoundButttonClicked() { }
    public void HapticButttonClicked() { }
    public void MusicButttonClicked() { }
}
