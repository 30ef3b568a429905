using DoughDash.Engine.Core;
using DoughDash.Game.Donuts;
using DoughDash.Game.Haptics;
using DoughDash.Game.Level;
using DoughDash.Game.UI;
using DoughDash.Monetization;

namespace DoughDash.Game.Content;

/// <summary>What a launch of the app starts from, for hosts that run the game several times in one process.</summary>
public static class Launch
{
    /// <summary>Clears the singletons and the process-long toggles, as a fresh launch would find them.</summary>
    public static void ResetProcessState()
    {
        Time.TimeScale = 1f;
        SettingsHandlerSOUND_HAPTICS.Sounds = SettingsHandlerSOUND_HAPTICS.Haptics = SettingsHandlerSOUND_HAPTICS.Music = true;
        SplashManager.firstTime = false;
        GameManager.Instance = null;
        UIManager.Instance = null;
        DonutCollector.Instance = null;
        playerController.Instance = null;
        AudioManager.instance = null;
        SettingsHandlerSOUND_HAPTICS.instance = null;
        ArrowMultiplier.instance = null;
        HapticsManager.inst = null;
        AndroidHapticManagerNew.Reset();
        MonetizationObjects.ResetProcessState();
        DoughDash.Platform.Android.Toast.Clear();
    }
}
