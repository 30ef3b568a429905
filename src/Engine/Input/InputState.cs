using System.Numerics;

namespace DoughDash.Engine.Input;

/// <summary>Keys the game listens to.</summary>
public enum Key { None, Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, F11, R, P }

public enum TouchPhase { Began, Moved, Stationary, Ended, Cancelled }

/// <summary>One finger on the screen, in window pixels (origin top left).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>Fills the input state at the start of each frame (the window, or a script in tests).</summary>
public interface IInputSource
{
    void Poll(InputState state);
}

/// <summary>
/// What the player is doing this frame. The primary pointer is the mouse's left button or the first finger;
/// positions are window pixels with the origin at the top left.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _wasHeld = new bool[Enum.GetValues<Key>().Length];
    private readonly List<Touch> _touches = new();
    private bool _pointerWasHeld;

    public bool PointerHeld { get; private set; }
    public bool PointerPressed => PointerHeld && !_pointerWasHeld;
    public bool PointerReleased => !PointerHeld && _pointerWasHeld;
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer is driven by the keyboard, not a real finger; the interface ignores it.</summary>
    public bool PointerIsVirtual { get; private set; }

    /// <summary>Fingers on the screen this frame.</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    public bool IsKeyHeld(Key key) => _held[(int)key];
    public bool WasKeyPressed(Key key) => _held[(int)key] && !_wasHeld[(int)key];
    public bool WasKeyReleased(Key key) => !_held[(int)key] && _wasHeld[(int)key];

    /// <summary>Starts a new frame of input: what was held becomes the previous state.</summary>
    public void BeginFrame()
    {
        _pointerWasHeld = PointerHeld;
        Array.Copy(_held, _wasHeld, _held.Length);
        _touches.Clear();
    }

    public void SetPointer(bool held, Vector2 position, bool isVirtual = false)
    {
        PointerHeld = held;
        PointerPosition = position;
        PointerIsVirtual = isVirtual;
    }

    public void SetKey(Key key, bool held) => _held[(int)key] = held;

    public void AddTouch(Touch touch) => _touches.Add(touch);
}
