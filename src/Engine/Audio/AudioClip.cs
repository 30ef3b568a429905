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
