namespace DoughDash.Engine.Audio;

/// <summary>
/// What plays sound: the window's audio device, or a recorder when there is none (headless, tests).
/// Each <see cref="AudioSource"/> has one main voice (replaced by each <see cref="Play"/>) and any number of
/// one-shots that overlap it and each other. Volumes are 0 to 1, already including the source's mute.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when sound actually reaches a device.</summary>
    bool IsAudible { get; }
    /// <summary>Starts <paramref name="clip"/> on <paramref name="source"/>'s voice (replacing what it played).</summary>
    void Play(AudioSource source, AudioClip clip, bool loop, float volume);
    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    /// <summary>Stops everything the source plays, one-shots included.</summary>
    void Stop(AudioSource source);
    /// <summary>Sets the volume of what the source is playing now (its main voice and its one-shots).</summary>
    void SetVolume(AudioSource source, float volume);
    /// <summary>The source's main voice is playing (one-shots do not count).</summary>
    bool IsPlaying(AudioSource source);
    /// <summary>Called once per frame by the host (streams, finished voices).</summary>
    void Update();
}
