namespace DoughDash.Engine.Audio;

/// <summary>The runtime's sound: the backend every audio source plays through.</summary>
public sealed class AudioSystem
{
    public AudioSystem(IAudioBackend backend) => Backend = backend;

    public IAudioBackend Backend { get; }

    /// <summary>The backend as a recorder, when it is one (headless runs and tests).</summary>
    public RecordingAudioBackend? Recorder => Backend as RecordingAudioBackend;
}
