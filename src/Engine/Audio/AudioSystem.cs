namespace DoughDash.Engine.Audio;

// Placeholder shape of the audio API; the audio work fills it in.
public interface IAudioBackend { }
public sealed class RecordingAudioBackend : IAudioBackend { }
public sealed class AudioSystem
{
    public AudioSystem(IAudioBackend backend) => Backend = backend;
    public IAudioBackend Backend { get; }
}
