using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.UI;

namespace DoughDash.Game.UI;

/// <summary>
/// The start screen's hint: the pointing hand sweeps left and right, the way the finger should drag, with a
/// trail of dots along its path. Runs on real time, so it moves even while the game's time stands still.
/// </summary>
public sealed class SwipeHint : Component
{
    /// <summary>The moving hand; its anchored x is set each frame.</summary>
    public RectTransform pointer = null!;
    /// <summary>Half the sweep, in canvas units.</summary>
    public float amplitude = 220f;
    /// <summary>Seconds for one sweep there and back.</summary>
    public float period = 1.6f;

    private float _time;
    private float _y;

    protected override void OnFirstFrame() => _y = pointer.AnchoredPosition.Y;

    protected override void OnFrame()
    {
        _time = (_time + Time.UnscaledDeltaTime) % period;
        pointer.AnchoredPosition = new Vector2(Offset(_time, period, amplitude), _y);
    }

    /// <summary>Where the hand is at <paramref name="time"/>: an eased sweep between −amplitude and +amplitude.</summary>
    public static float Offset(float time, float period, float amplitude) =>
        period > 0f ? -MathF.Cos(time / period * MathF.Tau) * amplitude : 0f;
}
