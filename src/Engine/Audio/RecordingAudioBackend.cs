using DoughDash.Engine.Core;

namespace DoughDash.Engine.Audio;

/// <summary>
/// Records what would have played and simulates the voices: a clip "plays" for its <see cref="AudioClip.Length"/>
/// (1 s when unknown) of real time from its start, a looping main clip until it is stopped or replaced.
/// Event kinds are "play", "oneshot", "stop" and "volume"; times are <see cref="Time.RealTimeSinceStart"/>.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>Length assumed for a clip whose length is not known.</summary>
    public const float DefaultClipLength = 1f;

    public readonly record struct Event(string Kind, string Source, string Clip, float Volume, float At);

    private sealed class Voices
    {
        public AudioClip? Main;
        public float MainEnds;
        public readonly List<float> OneShotEnds = new();
    }

    private readonly List<Event> _events = new();
    private readonly Dictionary<AudioSource, Voices> _voices = new();

    public bool IsAudible => false;

    public IReadOnlyList<Event> Events => _events;

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        var v = VoicesOf(source);
        v.Main = clip;
        v.MainEnds = loop ? float.PositiveInfinity : Now + LengthOf(clip);
        Record("play", source, clip.Name, volume);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        VoicesOf(source).OneShotEnds.Add(Now + LengthOf(clip));
        Record("oneshot", source, clip.Name, volume);
    }

    public void Stop(AudioSource source)
    {
        _voices.Remove(source);
        Record("stop", source, "", 0f);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        var clip = _voices.TryGetValue(source, out var v) && v.Main is not null ? v.Main.Name : "";
        Record("volume", source, clip, volume);
    }

    public bool IsPlaying(AudioSource source) =>
        _voices.TryGetValue(source, out var v) && v.Main is not null && Now < v.MainEnds;

    /// <summary>One-shots of <paramref name="source"/> still sounding.</summary>
    public int OneShotsPlaying(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return 0;
        var now = Now;
        var n = 0;
        foreach (var end in v.OneShotEnds)
            if (now < end) n++;
        return n;
    }

    /// <summary>Forgets finished voices, as a device would free them.</summary>
    public void Update()
    {
        var now = Now;
        foreach (var v in _voices.Values)
        {
            var ends = v.OneShotEnds;
            for (var i = ends.Count - 1; i >= 0; i--)
                if (ends[i] <= now) ends.RemoveAt(i);
            if (v.Main is not null && now >= v.MainEnds) v.Main = null;
        }
    }

    /// <summary>Events of one kind, in order (for tests).</summary>
    public List<Event> EventsOf(string kind)
    {
        var list = new List<Event>();
        foreach (var e in _events)
            if (e.Kind == kind) list.Add(e);
        return list;
    }

    /// <summary>Names of the clips played on main voices and as one-shots, in order (for tests).</summary>
    public List<string> PlayedClips()
    {
        var list = new List<string>();
        foreach (var e in _events)
            if (e.Kind is "play" or "oneshot") list.Add(e.Clip);
        return list;
    }

    public void Clear() => _events.Clear();

    private static float Now => Time.RealTimeSinceStart;

    private static float LengthOf(AudioClip clip) => clip.Length > 0f ? clip.Length : DefaultClipLength;

    private Voices VoicesOf(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v))
        {
            v = new Voices();
            _voices[source] = v;
        }
        return v;
    }

    private void Record(string kind, AudioSource source, string clip, float volume) =>
        _events.Add(new Event(kind, source.SceneObject?.Name ?? "", clip, volume, Now));
}
