using System.Numerics;
using DoughDash.Engine.Core;

namespace DoughDash.Engine.Input;

/// <summary>
/// Lets the arrow keys (or A and D) drive the primary pointer like a steady finger: while a steering key is
/// held and no real pointer is down, the virtual finger is pressed and slides sideways at
/// <see cref="PixelsPerSecond"/> of real time; letting go lifts it.
/// </summary>
public sealed class KeyboardFinger : IInputSource
{
    private readonly IInputSource _inner;
    private bool _down;
    private float _x;

    public KeyboardFinger(IInputSource inner) => _inner = inner;

    /// <summary>Sideways speed of the virtual finger in window pixels per second.</summary>
    public float PixelsPerSecond { get; set; } = 700f;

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
