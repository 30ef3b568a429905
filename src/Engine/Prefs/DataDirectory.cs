namespace DoughDash.Engine.Prefs;

/// <summary>Where the game keeps its preferences and its log.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "DOUGH_DASH_DATA_DIR";
    public const string LogFileName = "dough-dash.log";

    /// <summary>
    /// The data directory, created if missing (<see cref="DataDirectoryException"/> when it cannot be): the <c>--data-dir</c> value when given, else
    /// <c>DOUGH_DASH_DATA_DIR</c>, else <c>$XDG_DATA_HOME/dough-dash</c> (when absolute), else <c>~/.local/share/dough-dash</c>.
    /// </summary>
    public static string Resolve(string? commandLineDir) =>
        Resolve(commandLineDir, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The data directory by the same rules as <see cref="Resolve(string?)"/>, without creating it: for tools that only
    /// read it, so a mistyped directory is not left behind empty.
    /// </summary>
    public static string Locate(string? commandLineDir) =>
        Locate(commandLineDir, Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Locate(string? commandLineDir, Func<string, string?> environment, string home) =>
        Path.GetFullPath(NonEmpty(commandLineDir)
            ?? NonEmpty(environment(EnvironmentVariable))
            ?? (NonEmpty(environment("XDG_DATA_HOME")) is { } xdg && Path.IsPathRooted(xdg) ? Path.Combine(xdg, "dough-dash") : null)
            ?? Path.Combine(home, ".local", "share", "dough-dash"));

    /// <summary>The same with the environment and the home directory passed in (tests).</summary>
    internal static string Resolve(string? commandLineDir, Func<string, string?> environment, string home)
    {
        var dir = Locate(commandLineDir, environment, home);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataDirectoryException(dir, Reason(e));
        }
        return dir;
    }

    // The runtime's wording names a file it did not find; the player needs the kind of trouble.
    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException or FileNotFoundException => "a folder on the way cannot be made there",
        IOException when e.HResult == 17 || e.Message.Contains("exists", StringComparison.OrdinalIgnoreCase) => "a file of that name is in the way",
        _ => e.Message.ReplaceLineEndings(" "),
    };

    /// <summary>The log file of a data directory.</summary>
    public static string LogFilePath(string dataDirectory) => Path.Combine(dataDirectory, LogFileName);

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}

/// <summary>The data directory cannot be created; the message is one line naming it and what to do.</summary>
public sealed class DataDirectoryException : IOException
{
    public DataDirectoryException(string directory, string reason)
        : base($"cannot create the data directory {directory} ({reason}); choose another with --data-dir DIR or {DataDirectory.EnvironmentVariable}")
    {
        Directory = directory;
    }

    public string Directory { get; }
}
