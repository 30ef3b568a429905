namespace DoughDash.Engine.Prefs;

/// <summary>Where the game keeps its preferences and its log.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "DOUGH_DASH_DATA_DIR";
    public const string LogFileName = "dough-dash.log";

    /// <summary>
    /// The data directory, created if missing: the <c>--data-dir</c> value when given, else
    /// <c>DOUGH_DASH_DATA_DIR</c>, else <c>$XDG_DATA_HOME/dough-dash</c> (when absolute), else <c>~/.local/share/dough-dash</c>.
    /// </summary>
    public static string Resolve(string? commandLineDir) =>
        Resolve(commandLineDir, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>The same with the environment and the home directory passed in (tests).</summary>
    internal static string Resolve(string? commandLineDir, Func<string, string?> environment, string home)
    {
        var dir = NonEmpty(commandLineDir)
            ?? NonEmpty(environment(EnvironmentVariable))
            ?? (NonEmpty(environment("XDG_DATA_HOME")) is { } xdg && Path.IsPathRooted(xdg) ? Path.Combine(xdg, "dough-dash") : null)
            ?? Path.Combine(home, ".local", "share", "dough-dash");
        dir = Path.GetFullPath(dir);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>The log file of a data directory.</summary>
    public static string LogFilePath(string dataDirectory) => Path.Combine(dataDirectory, LogFileName);

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
