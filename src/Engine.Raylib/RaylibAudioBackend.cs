/*
 * Plays clips for audio sources through raylib, keeping loaded sounds and streams cached by clip
 * path until Dispose. Open hands out this backend only once the device reports ready. One-shots
 * and main clips that do not loop go through StartVoice, which claims a numbered voice of the
 * clip, while looping clips go to a music stream. The record of each source's main clip ties later
 * SetVolume and IsPlaying calls to that voice or stream. Update has to run regularly, since
 * streams are refilled only there.
 */
using DoughDash.Engine.Audio;
using DoughDash.Engine.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.Engine.Raylib;

/// <summary>
/// Sound through the machine's audio device. Each clip is loaded once by path; one-shots play on aliases of
/// the loaded sound so the same clip can overlap itself; a looping main clip (music) plays as a stream.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Most simultaneous copies of one clip; the oldest copy is restarted beyond that.</summary>
    private const int MaxVoicesPerClip = 8;

    private readonly string _contentDirectory;
    /// <summary>
    /// A null value marks a path that failed to load, here and in the music cache, so it is neither
    /// tried nor logged again.
    /// </summary>
    private readonly Dictionary<string, ClipVoices?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Music?> _music = new(StringComparer.Ordinal);
    /// <summary>
    /// An entry is written only after its clip has loaded, so its path is a key of the matching
    /// cache and the lookups by that path elsewhere cannot miss.
    /// </summary>
    private readonly Dictionary<AudioSource, MainVoice> _main = new();
    private readonly List<Music> _streaming = new();

    private RaylibAudioBackend(string contentDirectory) => _contentDirectory = contentDirectory;

    /// <summary>Opens the audio device; without one, returns a silent recorder and says so once in the log.</summary>
    public static IAudioBackend Open(string contentDirectory)
    {
        if (MightHaveDevice())
        {
            RL.InitAudioDevice();
            if (RL.IsAudioDeviceReady()) return new RaylibAudioBackend(contentDirectory);
        }
        Log.Warning("no audio device is available; the game runs silent");
        return new RecordingAudioBackend();
    }

    /// <summary>
    /// On Linux, a machine with no sound card and no sound server (CI, containers) is known up front;
    /// asking the device layer anyway only fills standard error with its complaints.
    /// </summary>
    private static bool MightHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir)
            && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        // The directory alone is not enough: it must hold a pcm entry. Any runs the enumeration
        // inside the try, and when the directory cannot be read the answer is yes, which leaves
        // the verdict to opening the device.
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public bool IsAudible => true;

    public void Play(AudioSource source, AudioClip clip, bool loop, float volume)
    {
        Stop(source);
        if (loop)
        {
            if (LoadMusic(clip) is not { } music) return;
            music.Looping = true;
            // Music is a struct, so the flag was set on a copy. Storing it back keeps the cached
            // value equal to the one in the streaming list, which Stop relies on to remove it by
            // value.
            _music[clip.Path] = music;
            RL.SetMusicVolume(music, volume);
            RL.PlayMusicStream(music);
            if (!_streaming.Contains(music)) _streaming.Add(music);
            _main[source] = new MainVoice(clip.Path, true, -1);
            return;
        }
        var slot = StartVoice(source, clip, volume, isMain: true);
        if (slot >= 0) _main[source] = new MainVoice(clip.Path, false, slot);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) => StartVoice(source, clip, volume, isMain: false);

    public void Stop(AudioSource source)
    {
        if (_main.Remove(source, out var main) && main.IsMusic && _music[main.Path] is { } music)
        {
            RL.StopMusicStream(music);
            _streaming.Remove(music);
        }
        // Voices are found by owner rather than through the main record, so the source's one-shots
        // stop as well, whichever clips they play.
        foreach (var voices in _sounds.Values)
        {
            if (voices is null) continue;
            for (var i = 0; i < voices.Aliases.Count; i++)
                if (voices.Owners[i] == source)
                {
                    RL.StopSound(voices.Aliases[i]);
                    voices.Owners[i] = null;
                }
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (!_main.TryGetValue(source, out var main)) return;
        if (main.IsMusic) { if (_music[main.Path] is { } music) RL.SetMusicVolume(music, volume); }
        else if (_sounds[main.Path] is { } voices) RL.SetSoundVolume(voices.Aliases[main.Slot], volume);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_main.TryGetValue(source, out var main)) return false;
        if (main.IsMusic) return _music[main.Path] is { } music && RL.IsMusicStreamPlaying(music);
        // A clip with all voices busy may have handed this slot to another source, so the voice
        // counts only while this source still owns it.
        return _sounds[main.Path] is { } voices && voices.Owners[main.Slot] == source && RL.IsSoundPlaying(voices.Aliases[main.Slot]);
    }

    public void Update()
    {
        for (var i = 0; i < _streaming.Count; i++) RL.UpdateMusicStream(_streaming[i]);
    }

    private int StartVoice(AudioSource source, AudioClip clip, float volume, bool isMain)
    {
        if (Load(clip) is not { } voices) return -1;
        var slot = voices.FreeSlot();
        if (slot < 0 && voices.Aliases.Count < MaxVoicesPerClip)
        {
            voices.Aliases.Add(RL.LoadSoundAlias(voices.Sound));
            voices.Owners.Add(null);
            slot = voices.Aliases.Count - 1;
        }
        // Reached only when all eight voices are playing. The index moves on by one and wraps:
        // from -1 the first steal takes slot 0, the next slot 1, and after slot 7 comes 0 again.
        if (slot < 0) slot = voices.NextToSteal = (voices.NextToSteal + 1) % voices.Aliases.Count;
        var alias = voices.Aliases[slot];
        voices.Owners[slot] = source;
        RL.SetSoundVolume(alias, volume);
        RL.PlaySound(alias);
        // A one-shot must not count as the source's main clip any more if it took the main's voice.
        if (!isMain && _main.TryGetValue(source, out var main) && !main.IsMusic && main.Path == clip.Path && main.Slot == slot)
            _main.Remove(source);
        return slot;
    }

    private ClipVoices? Load(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip.Path, out var known)) return known;
        var path = Resolve(clip.Path);
        ClipVoices? voices = null;
        if (File.Exists(path))
        {
            var sound = RL.LoadSound(path);
            if (RL.IsSoundValid(sound))
            {
                voices = new ClipVoices(sound);
                // Frames divided by frames per second give seconds: 88,200 frames at 44,100 Hz
                // make 2. The check avoids dividing by a rate of zero.
                if (sound.Stream.SampleRate > 0) clip.Length = (float)sound.FrameCount / sound.Stream.SampleRate;
            }
        }
        if (voices is null) Log.Warning($"sound '{clip.Name}' could not be loaded from {path}");
        _sounds[clip.Path] = voices;
        return voices;
    }

    private Music? LoadMusic(AudioClip clip)
    {
        if (_music.TryGetValue(clip.Path, out var known)) return known;
        var path = Resolve(clip.Path);
        Music? music = null;
        if (File.Exists(path))
        {
            var loaded = RL.LoadMusicStream(path);
            if (RL.IsMusicValid(loaded))
            {
                music = loaded;
                clip.Length = RL.GetMusicTimeLength(loaded);
            }
        }
        if (music is null) Log.Warning($"music '{clip.Name}' could not be loaded from {path}");
        _music[clip.Path] = music;
        return music;
    }

    private string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(_contentDirectory, path);

    public void Dispose()
    {
        foreach (var music in _music.Values)
            if (music is { } m) { RL.StopMusicStream(m); RL.UnloadMusicStream(m); }
        foreach (var voices in _sounds.Values)
        {
            if (voices is null) continue;
            // Aliases share the sample data of the loaded sound, so they are released before it;
            // the device closes last, after everything that plays through it.
            foreach (var alias in voices.Aliases) RL.UnloadSoundAlias(alias);
            RL.UnloadSound(voices.Sound);
        }
        _music.Clear();
        _sounds.Clear();
        _streaming.Clear();
        _main.Clear();
        RL.CloseAudioDevice();
    }

    private readonly record struct MainVoice(string Path, bool IsMusic, int Slot);

    /// <summary>
    /// Aliases and Owners run in parallel, one entry per slot. Voices are added but not removed one
    /// by one, so a slot number kept in a main record stays valid until Dispose.
    /// </summary>
    private sealed class ClipVoices(Sound sound)
    {
        public readonly Sound Sound = sound;
        public readonly List<Sound> Aliases = new();
        public readonly List<Engine.Audio.AudioSource?> Owners = new();
        public int NextToSteal = -1;

        public int FreeSlot()
        {
            // A voice is free once its sound has ended, even if a source is still noted as its
            // owner.
            for (var i = 0; i < Aliases.Count; i++) if (!RL.IsSoundPlaying(Aliases[i])) return i;
            return -1;
        }
    }
}
