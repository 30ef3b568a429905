using DoughDash.Engine.Core;
using DoughDash.Game.UI;

namespace DoughDash.Game.Haptics;

/// <summary>
/// The game's vibrations in three strengths, each a one-shot at full strength that does not cancel a running one.
/// One instance lives for the process: it survives scene loads and later copies destroy their own object.
/// </summary>
public sealed class HapticsManager : Component
{
    public static HapticsManager? inst;

    /// <summary>The stored master switch "Vibration"; nothing in the game writes it, so it reads true.</summary>
    private static bool VibrationAllowed => PrefsManager.GetBool("Vibration", true);

    protected override void OnCreated()
    {
        if (inst is not null && inst != this)
        {
            SceneObject.Destroy();
            return;
        }
        inst = this;
        SceneObject.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (inst == this) inst = null;
    }

    public void DoHaptics_Short()
    {
        if (VibrationAllowed) AndroidHapticManagerNew.Vibrate(35, -1, false);
    }

    // The medium and heavy strengths go through the surviving instance; without one there is nothing to ask.
    public void DoHaptics_Medium()
    {
        if (inst is not null && VibrationAllowed) AndroidHapticManagerNew.Vibrate(50, -1, false);
    }

    public void DoHaptics_Heavy()
    {
        if (inst is not null && VibrationAllowed) AndroidHapticManagerNew.Vibrate(60, -1, false);
    }
}
