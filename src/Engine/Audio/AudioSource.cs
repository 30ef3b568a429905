using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;

namespace DoughDash.Engine.Audio;

/// <summary>
/// Plays clips at the object: one main clip (music, loops) and any number of overlapping one-shots.
/// <see cref="Stop"/> stops both. <see cref="Volume"/> (and <see cref="Mute"/>) apply at once to what is playing.
/// As in engines of this kind, a source that is disabled or on an inactive object plays nothing, and
/// switching it off stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private bool _mute;
    private bool _sounding;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnFirstFrame { get; set; }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            PushVolume();
        }
    }

    /// <summary>Silences the source without losing its volume.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value) return;
            _mute = value;
            PushVolume();
        }
    }

    /// <summary>The main clip is playing (one-shots do not count).</summary>
    public bool IsPlaying => SceneObject is not null && Runtime.Audio.Backend.IsPlaying(this);

    private float EffectiveVolume => _mute ? 0f : _volume;

    /// <summary>Starts <see cref="Clip"/> on the main voice, from the beginning.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            Log.Warning($"audio source on '{SceneObject?.Name}' has no clip to play");
            return;
        }
        if (!CanPlay()) return;
        _sounding = true;
        Runtime.Audio.Backend.Play(this, Clip, Loop, EffectiveVolume);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays.</summary>
    public void PlayOneShot(AudioClip clip) => PlayOneShot(clip, 1f);

    /// <summary>Plays <paramref name="clip"/> once at <paramref name="volumeScale"/> × the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale)
    {
        if (clip is null)
        {
            Log.Warning($"audio source on '{SceneObject?.Name}' was asked to play a missing clip");
            return;
        }
        if (!CanPlay()) return;
        _sounding = true;
        var scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        Runtime.Audio.Backend.PlayOneShot(this, clip, EffectiveVolume * scale);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        if (!_sounding || SceneObject is null) return;
        _sounding = false;
        Runtime.Audio.Backend.Stop(this);
    }

    protected internal override void OnFirstFrame()
    {
        if (PlayOnFirstFrame) Play();
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed() => Stop();

    private bool CanPlay()
    {
        if (SceneObject is null) return false;
        if (IsActiveAndEnabled) return true;
        Log.Warning($"audio source on '{SceneObject.Name}' is disabled or inactive; nothing played");
        return false;
    }

    private void PushVolume()
    {
        if (SceneObject is not null && _sounding) Runtime.Audio.Backend.SetVolume(this, EffectiveVolume);
    }
}
