namespace DoughDash.Monetization.Ads;

/// <summary>Where the ads configuration is read from: <c>content/ads-settings.json</c>, or a file named on the command line.</summary>
public static class AdsSettingFile
{
    /// <summary>The shipped file's path inside the content folder.</summary>
    public const string FileName = "ads-settings.json";

    /// <summary>
    /// Reads <paramref name="path"/> into an <see cref="AdsSetting"/>: fields named exactly as the record's,
    /// enumerations by value name. A refused file yields the record's defaults and the error line, which the
    /// caller logs (and, for a file named on the command line, turns into its exit code).
    /// </summary>
    public static SettingsFileResult<AdsSetting> Load(string path, string? display = null) =>
        SettingsFile.Load<AdsSetting>(path, display ?? path);

    /// <summary>The shipped file of <paramref name="contentDirectory"/>.</summary>
    public static SettingsFileResult<AdsSetting> LoadShipped(string contentDirectory) =>
        Load(Path.Combine(contentDirectory, FileName), "content/" + FileName);
}
