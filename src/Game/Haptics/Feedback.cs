using DoughDash.Game.UI;

namespace DoughDash.Game.Haptics;

/// <summary>The game's one vibration: asked for only while the haptics singleton exists and the haptics toggle is on.</summary>
public static class Feedback
{
    public static void MediumVibration()
    {
        if (HapticsManager.inst is { } haptics && SettingsHandlerSOUND_HAPTICS.instance is { gameHaptic: true })
            haptics.DoHaptics_Medium();
    }
}
