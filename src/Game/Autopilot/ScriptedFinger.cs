using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Input;
using DoughDash.Engine.UI;

namespace DoughDash.Game.Autopilot;

/// <summary>
/// The one finger a bot plays with, as a player's: taps (pressed on one frame, released on the next, both over the
/// control), presses, drags and lifts. A bot calls <see cref="ContinueTap"/> first in each poll.
/// </summary>
internal sealed class ScriptedFinger
{
    private readonly Runtime _runtime;
    private Vector2? _clickAt;
    private int _clickFrames;

    public ScriptedFinger(Runtime runtime) => _runtime = runtime;

    /// <summary>The finger is on the glass (pressed and not lifted).</summary>
    public bool Down { get; private set; }

    /// <summary>Where the finger is, in screen pixels.</summary>
    public float X { get; private set; }

    public float Y { get; private set; }

    /// <summary>Goes on with a tap in progress; true while one is, and the poll is then done.</summary>
    public bool ContinueTap(InputState state)
    {
        if (_clickAt is not { } click) return false;
        state.SetPointer(_clickFrames == 0, click);
        if (++_clickFrames >= 2) _clickAt = null;
        return true;
    }

    /// <summary>Starts a tap on <paramref name="control"/>; false when the finger had to lift first (tap next poll)
    /// or the control has no rectangle.</summary>
    public bool Tap(InputState state, SceneObject control)
    {
        if (Down) { Lift(state); return false; }
        if (control.GetComponent<RectTransform>() is not { } rect) return false;
        _clickAt = _runtime.Ui.CanvasToScreen(rect.CanvasPivot);
        _clickFrames = 0;
        state.SetPointer(false, _clickAt.Value);
        return true;
    }

    /// <summary>Puts the finger down at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Press(InputState state, float x, float y)
    {
        Down = true;
        X = x;
        Y = y;
        state.SetPointer(true, new Vector2(X, Y));
    }

    /// <summary>Drags the finger, still down, to <paramref name="x"/> (and <paramref name="y"/> when given).</summary>
    public void DragTo(InputState state, float x, float? y = null)
    {
        X = x;
        Y = y ?? Y;
        state.SetPointer(true, new Vector2(X, Y));
    }

    /// <summary>A new scene: the finger counts as off the glass, with nothing sent.</summary>
    public void Forget() => Down = false;

    /// <summary>Keeps the finger where it is, down or up.</summary>
    public void Hold(InputState state) => state.SetPointer(Down, new Vector2(X, Y));

    public void Lift(InputState state)
    {
        Down = false;
        state.SetPointer(false, new Vector2(X, Y));
    }
}
