using DoughDash.Monetization.Ads;
using DoughDash.Monetization.EventsTracking;

namespace DoughDash.Monetization.Analytics;

/// <summary>
/// The events tracker's scene values, authored with the game in <c>content/events-tracker.json</c>: the two channel
/// switches, the log switches, the five stored-preference keys it reads, and whether SolarEngine counts as ready.
/// The defaults are this game's release values, so a refused file still tracks to both channels with the game's keys.
/// </summary>
/// <remarks>
/// The game keeps no sound, music or haptics switch in the store (its toggles last only for the process), so the
/// settings keys point at the nearest stored values: the two volumes and the master vibration switch. The volumes
/// are floats, which an int read does not see, so they read as "on" until something stores an int there.
/// The level key is the level number the player sees ("UIUserLevel"), not the index into the level list.
/// </remarks>
public sealed class EventsTrackerSetting
{
    public const string FileName = "events-tracker.json";

    public bool LogOnGoogleAnalytics = true;
    public bool LogOnGameAnalytics = true;
    public EventsTracker.SDKType sdkType = EventsTracker.SDKType.None;
    public bool showLogsOnEditor;
    public bool showLogsOnDevice;
    public bool showLogsOnAndroidToast;
    public string userCashPref = "UserCash";
    public string soundSettingsPref = "GameSound";
    public string musicSettingPref = "GameMusic";
    public string hapticSettingPref = "Vibration";
    public string userLevPref = "UIUserLevel";
    /// <summary>SolarEngine counts as ready from the start. Without it, readiness comes from the SDK when the host gives
    /// one (<see cref="SolarEngineReadiness"/>); the tracker waits for it only when the ads settings use SolarEngine.</summary>
    public bool SolarEngineInitialized;

    /// <summary>Reads <paramref name="path"/>, with the same rules and error line as the ads settings.</summary>
    public static SettingsFileResult<EventsTrackerSetting> Load(string path, string? display = null) =>
        SettingsFile.Load<EventsTrackerSetting>(path, display ?? path);

    /// <summary>The shipped file of <paramref name="contentDirectory"/>.</summary>
    public static SettingsFileResult<EventsTrackerSetting> LoadShipped(string contentDirectory) =>
        Load(Path.Combine(contentDirectory, FileName), "content/" + FileName);

    /// <summary>Gives a tracker these values, as its scene would.</summary>
    public void ApplyTo(EventsTracker tracker)
    {
        tracker.LogOnGoogleAnalytics = LogOnGoogleAnalytics;
        tracker.LogOnGameAnalytics = LogOnGameAnalytics;
        tracker.sdkType = sdkType;
        tracker.showLogsOnEditor = showLogsOnEditor;
        tracker.showLogsOnDevice = showLogsOnDevice;
        tracker.showLogsOnAndroidToast = showLogsOnAndroidToast;
        tracker.userCashPref = userCashPref;
        tracker.soundSettingsPref = soundSettingsPref;
        tracker.musicSettingPref = musicSettingPref;
        tracker.hapticSettingPref = hapticSettingPref;
        tracker.userLevPref = userLevPref;
        tracker.SolarEngineInitialized = SolarEngineInitialized;
    }
}
