using DoughDash.Engine.Diagnostics;
using DoughDash.Monetization;

namespace DoughDash.Game.Content;

/// <summary>Everything read from the content folder before scenes are built. Pure data: safe to load off the main thread.</summary>
public sealed class GameContent
{
    public string ContentDirectory { get; init; } = "content";

    /// <summary>Seed of the game's random choices (which rewarded gate a spot shows); null picks anew each run.</summary>
    public int? Seed { get; set; }

    /// <summary>The playable levels, in file-name order.</summary>
    public IReadOnlyList<LevelData> Levels { get; init; } = [];

    /// <summary>
    /// The ads and analytics package: its settings and the SDKs the host made. The splash scene puts the ads manager
    /// and the events tracker into the game from it; null (the default) runs the game without the package, every
    /// advertisement request skipped and every rewarded button answering nothing.
    /// </summary>
    public MonetizationLaunch? Monetization { get; set; }

    /// <summary>One message per level file that was rejected (already written to the log).</summary>
    public IReadOnlyList<string> Errors { get; init; } = [];

    /// <summary>Reads the levels of <paramref name="contentDirectory"/>/levels; rejected files are logged and left out.</summary>
    public static GameContent Load(string contentDirectory)
    {
        var display = contentDirectory.Replace('\\', '/').TrimEnd('/') + "/levels";
        var result = LevelLoader.LoadDirectory(Path.Combine(contentDirectory, "levels"), display);
        var errors = new List<string>(result.Errors);
        foreach (var e in errors) Log.Error(e);
        if (result.Levels.Count == 0)
        {
            var none = $"{display}: no playable level left; the game runs a built-in practice track";
            Log.Error(none);
            errors.Add(none);
        }
        return new GameContent { ContentDirectory = contentDirectory, Levels = result.Levels, Errors = errors };
    }
}
