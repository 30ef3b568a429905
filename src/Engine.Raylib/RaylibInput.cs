using System.Numerics;
using DoughDash.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace DoughDash.Engine.Raylib;

/// <summary>Reads the window's mouse, touches and keys into the runtime's input state, in the window's logical pixels.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (KeyboardKey From, Key To)[] Keys =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.R, Key.R), (KeyboardKey.P, Key.P),
    ];

    private const int MaxTouches = 10;
    private readonly int[] _previousIds = new int[MaxTouches];
    private readonly Vector2[] _previousPositions = new Vector2[MaxTouches];
    private readonly int[] _ids = new int[MaxTouches];
    private readonly Vector2[] _positions = new Vector2[MaxTouches];
    private int _previousCount;

    /// <summary>Logical pixels per raylib pixel (1 unless the window reports positions in device pixels).</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    public void Poll(InputState state)
    {
        for (var i = 0; i < Keys.Length; i++) state.SetKey(Keys[i].To, RL.IsKeyDown(Keys[i].From));
        // A key pressed and let go between two polls is no longer down, but raylib has queued the press: it counts as
        // held for this one frame, so a quick tap on Space or Escape still acts.
        for (var key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            for (var i = 0; i < Keys.Length; i++)
                if ((int)Keys[i].From == key) state.SetKey(Keys[i].To, true);
        }

        var count = Math.Min(RL.GetTouchPointCount(), MaxTouches);
        for (var i = 0; i < count; i++)
        {
            _ids[i] = RL.GetTouchPointId(i);
            _positions[i] = RL.GetTouchPosition(i) * Scale;
        }
        for (var i = 0; i < count; i++)
        {
            var before = IndexOf(_previousIds, _previousCount, _ids[i]);
            var phase = before < 0 ? TouchPhase.Began
                : Vector2.DistanceSquared(_previousPositions[before], _positions[i]) > 0.01f ? TouchPhase.Moved
                : TouchPhase.Stationary;
            state.AddTouch(new Touch(_ids[i], _positions[i], phase));
        }
        // Fingers that left since the last frame are reported once as ended.
        for (var i = 0; i < _previousCount; i++)
            if (IndexOf(_ids, count, _previousIds[i]) < 0)
                state.AddTouch(new Touch(_previousIds[i], _previousPositions[i], TouchPhase.Ended));

        if (count > 0) state.SetPointer(true, _positions[0]);
        else state.SetPointer(RL.IsMouseButtonDown(MouseButton.Left), RL.GetMousePosition() * Scale);

        Array.Copy(_ids, _previousIds, count);
        Array.Copy(_positions, _previousPositions, count);
        _previousCount = count;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (var i = 0; i < count; i++) if (ids[i] == id) return i;
        return -1;
    }
}
