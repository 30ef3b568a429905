using DoughDash.Platform.Android;
using RL = Raylib_cs.Raylib;

namespace DoughDash.App;

/// <summary>Vibrations felt on the first connected gamepad, where the window's binding supports it.</summary>
public sealed class GamepadRumble : IRumble
{
    public void Rumble(float strength01, int milliseconds)
    {
        if (!RL.IsWindowReady() || !RL.IsGamepadAvailable(0)) return;
        var strength = Math.Clamp(strength01, 0f, 1f);
        RL.SetGamepadVibration(0, strength, strength, Math.Max(0, milliseconds) / 1000f);
    }
}
