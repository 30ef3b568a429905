namespace DoughDash.App;

/// <summary>Where the profile and the log live when --data-dir does not say.</summary>
internal static class DataPaths
{
    public const string LogFileName = "dough-dash.log";

    /// <summary>$XDG_DATA_HOME/dough-dash, else ~/.local/share/dough-dash.</summary>
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "dough-dash");
    }
}
