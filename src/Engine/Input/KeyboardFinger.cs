using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Device;

namespace DoughDash.Engine.Input;

/// <summary>
/// Lets the arrow keys (or A and D) drive the primary pointer like a steady finger: while a steering key is
/// held and no real pointer is down, the virtual finger is pressed and slides sideways at
/// <see cref="ScreenWidthsPerSecond"/> of the screen's width per second of real time; letting go lifts it.
/// As a share of the width, a held key steers the runner the same at any window size.
/// </summary>
public sealed class KeyboardFinger : IInputSource
{
    private readonly IInputSource _inner;
    private readonly ScreenInfo _screen;
    private bool _down;
    private float _x;

    /// <param name="inner">The real pointer, touches and keys.</param>
    /// <param name="screen">The screen whose width sets the finger's speed; a 540-pixel-wide one when omitted.</param>
    public KeyboardFinger(IInputSource inner, ScreenInfo? screen = null)
    {
        _inner = inner;
        _screen = screen ?? new ScreenInfo();
    }

    /// <summary>
    /// Sideways speed of the virtual finger in screen widths per second. The default, 0.65, moves the runner
    /// about 7 units a second at the stored default sideways speed: edge to edge of a wide track in about a second.
    /// </summary>
    public float ScreenWidthsPerSecond { get; set; } = 0.65f;

    /// <summary>The same speed in window pixels per second, at the screen's present width.</summary>
    public float PixelsPerSecond => ScreenWidthsPerSecond * Math.Max(1, _screen.Width);

    public void Poll(InputState state)
    {
        _inner.Poll(state);
        var left = state.IsKeyHeld(Key.Left) || state.IsKeyHeld(Key.A);
        var right = state.IsKeyHeld(Key.Right) || state.IsKeyHeld(Key.D);
        var steering = left != right;
        if (state.PointerHeld && !_down) return; // a real finger or mouse wins
        if (!steering)
        {
            if (_down) state.SetPointer(false, new Vector2(_x, state.PointerPosition.Y), isVirtual: true);
            _down = false;
            return;
        }
        if (!_down)
        {
            // The press frame only records where the finger landed; movement starts on the next frame.
            _down = true;
            _x = 0f;
        }
        else
        {
            _x += (right ? 1f : -1f) * PixelsPerSecond * Time.UnscaledDeltaTime;
        }
        state.SetPointer(true, new Vector2(_x, state.PointerPosition.Y), isVirtual: true);
    }
}
