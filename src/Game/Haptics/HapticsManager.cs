using DoughDash.Engine.Core;

namespace DoughDash.Game.Haptics;

// Interface shape of the haptics singleton; the haptics work replaces this file.
public sealed class HapticsManager : Component
{
    public static HapticsManager? inst;
    public void DoHaptics_Short() { }
    public void DoHaptics_Medium() { }
    public void DoHaptics_Heavy() { }
}
