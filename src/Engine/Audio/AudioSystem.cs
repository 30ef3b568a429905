using DoughDash.Engine.Core;

namespace DoughDash.Engine.Audio;

/// <summary>A sound file of the content, loaded by the backend on first use.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }
    /// <summary>Path of the file (relative paths are under the content folder).</summary>
    public string Path { get; }
    /// <summary>Length in seconds, when known (0 until the backend has read it).</summary>
    public float Length { get; set; }
    public override string ToString() => Name;
}

/// <summary>What plays sound: the window's audio device, or a recorder when there is none (headless, tests).</summary>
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
    void SetVolume(AudioSource source, float volume);
    bool IsPlaying(AudioSource source);
    /// <summary>Called once per frame by the host (streams, finished voices).</summary>
    void Update();
}

/// <summary>Records what would have played; a clip "plays" for its <see cref="AudioClip.Length"/> (1 s when unknown) of real time.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly record struct Event(string Kind, string Source, string Clip, float Volume, float At);
    private readonly List<Event> _events = new();
    public bool IsAudible => false;
    public IReadOnlyList<Event> Events => _events;
    public void Play(AudioSource source, AudioClip clip, bool loop, float volume) => _events.Add(new("play", source.SceneObject.Name, clip.Name, volume, Time.RealTimeSinceStart));
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => _events.Add(new("oneshot", source.SceneObject.Name, clip.Name, volume, Time.RealTimeSinceStart));
    public void Stop(AudioSource source) => _events.Add(new("stop", source.SceneObject.Name, "", 0f, Time.RealTimeSinceStart));
    public void SetVolume(AudioSource source, float volume) { }
    public bool IsPlaying(AudioSource source) => false;
    public void Update() { }
    public void Clear() => _events.Clear();
}

/// <summary>The runtime's sound: the backend every audio source plays through.</summary>
public sealed class AudioSystem
{
    public AudioSystem(IAudioBackend backend) => Backend = backend;
    public IAudioBackend Backend { get; }
}

/// <summary>Plays clips at the object: one main clip (music, loops) and any number of overlapping one-shots.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnFirstFrame { get; set; }
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (SceneObject is not null) Runtime.Audio.Backend.SetVolume(this, _volume); }
    }
    public bool IsPlaying => Runtime.Audio.Backend.IsPlaying(this);
    public void Play() { if (Clip is not null) Runtime.Audio.Backend.Play(this, Clip, Loop, _volume); }
    public void PlayOneShot(AudioClip clip) => Runtime.Audio.Backend.PlayOneShot(this, clip, _volume);
    public void Stop() => Runtime.Audio.Backend.Stop(this);
    protected internal override void OnFirstFrame() { if (PlayOnFirstFrame) Play(); }
    protected internal override void OnDestroyed() => Runtime.Audio.Backend.Stop(this);
}
