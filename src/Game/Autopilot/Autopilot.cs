using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Input;
using DoughDash.Engine.Physics;
using DoughDash.Engine.UI;
using DoughDash.Game.Content;
using DoughDash.Game.Content.Interface;
using DoughDash.Game.Donuts;
using DoughDash.Game.Level;
using DoughDash.Game.UI;

namespace DoughDash.Game.Autopilot;

/// <summary>What the bot does when a level is lost.</summary>
public enum FailChoice { Retry, Stop }

/// <summary>
/// A bot that plays through the same input path as a player: it taps the start control, drags a finger to
/// steer towards free donuts and helpful gates and away from drop zones, obstacles and the sell machine,
/// holds still as the line reaches the finish, and taps "No, thanks" on the win panel (or retry on the fail
/// panel) to go on. It reads the scene only to decide; every effect goes through the pointer.
/// </summary>
public sealed class AutopilotInput : IInputSource
{
    private const int Lanes = 13;
    private const float LookBehind = 1.5f;
    private const float LookAhead = 16f;
    private const float MaxStepPerFrame = 0.35f;
    private const float RescanSeconds = 0.25f;

    private readonly Runtime _runtime;
    private readonly List<Collider> _scratch = new();
    private readonly List<Target> _targets = new();
    private readonly float[] _laneScore = new float[Lanes];
    private float _nextScan;
    private int _sceneLoads = -1;

    // Pointer state of the scripted finger.
    private bool _down;
    private float _fingerX;
    private float _fingerY;
    private Vector2? _clickAt;
    private int _clickFrames;

    public AutopilotInput(Runtime runtime) => _runtime = runtime;

    public FailChoice OnFail { get; set; } = FailChoice.Retry;

    /// <summary>Levels the bot saw won and lost since it started.</summary>
    public int Wins { get; private set; }
    public int Losses { get; private set; }

    private bool _winCounted;
    private bool _lossCounted;

    public void Poll(InputState state)
    {
        if (_clickAt is { } click)
        {
            // A tap: pressed on one frame, released on the next, both over the control.
            state.SetPointer(_clickFrames == 0, click);
            if (++_clickFrames >= 2) _clickAt = null;
            return;
        }

        var game = GameManager.Instance;
        var ui = UIManager.Instance;
        if (game is null || ui is null || game.IsDestroyed || ui.IsDestroyed)
        {
            Lift(state);
            return;
        }
        if (_runtime.Scenes.LoadCount != _sceneLoads)
        {
            _sceneLoads = _runtime.Scenes.LoadCount;
            _winCounted = _lossCounted = false;
            _nextScan = 0f;
        }

        if (ui.loadingPanel.ActiveInHierarchy) { Lift(state); return; }
        if (ui.winPanel.ActiveInHierarchy)
        {
            if (!_winCounted) { _winCounted = true; Wins++; }
            if (ui.noThanksBtn.ActiveInHierarchy) Tap(state, ui.noThanksBtn);
            else Lift(state);
            return;
        }
        if (ui.failPanel.ActiveInHierarchy)
        {
            if (!_lossCounted) { _lossCounted = true; Losses++; }
            if (OnFail == FailChoice.Retry && ui.failPanel.FindChild("Retry") is { } retry) Tap(state, retry);
            else Lift(state);
            return;
        }
        if (ui.PanelOpen) { Lift(state); return; }

        var tap = _runtime.Scenes.Current.FindFirst<TapToPlay>();
        if (tap is not null)
        {
            Tap(state, tap.SceneObject);
            return;
        }
        Steer(state, game);
    }

    private void Steer(InputState state, GameManager game)
    {
        var collector = DonutCollector.Instance;
        var hand = game.player.Transform;
        var swerve = game.movementSpeed;
        if (collector is null || !collector.isCollection || !game.inputSystem.Enabled)
        {
            Hold(state);
            return;
        }
        var front = collector.donutList[^1].Transform.Position.Z;
        if (NearFinish(front))
        {
            // A drag still going at the first catch would leave the runner drifting: hold still from here.
            Hold(state);
            return;
        }

        if (Time.TimeSinceSceneLoad >= _nextScan)
        {
            _nextScan = Time.TimeSinceSceneLoad + RescanSeconds;
            Scan();
        }
        var target = ChooseLane(hand.Position.Z, front, swerve.minX, swerve.maxX, hand.LocalPosition.X);
        var error = target - hand.LocalPosition.X;
        var step = Math.Clamp(error * 0.35f, -MaxStepPerFrame, MaxStepPerFrame);
        var dt = Time.UnscaledDeltaTime * Time.TimeScale;
        if (MathF.Abs(step) < 0.01f || dt <= 0f || swerve.swerveSpeed <= 0f)
        {
            Hold(state);
            return;
        }
        var pixels = step / (dt * swerve.swerveSpeed);
        var width = _runtime.Screen.Width;
        if (!_down || _fingerX + pixels < 0f || _fingerX + pixels > width)
        {
            // Re-grip in the middle of the screen, as a player does at the edge of the glass.
            if (_down) { Lift(state); return; }
            _down = true;
            _fingerX = width * 0.5f;
            _fingerY = _runtime.Screen.Height * 0.8f;
            state.SetPointer(true, new Vector2(_fingerX, _fingerY));
            return;
        }
        _fingerX += pixels;
        state.SetPointer(true, new Vector2(_fingerX, _fingerY));
    }

    private bool NearFinish(float frontZ)
    {
        var level = DonutCollector.Instance?.level;
        if (level is null || level.finishPoints.Length == 0) return false;
        return frontZ > level.finishPoints[0].Transform.Position.Z - 8f;
    }

    private void Scan()
    {
        _targets.Clear();
        var scene = _runtime.Scenes.Current;
        foreach (var o in scene.Roots)
        {
            if (!o.ActiveInHierarchy) continue;
            _scratch.Clear();
            o.GetComponentsInChildren(_scratch);
            foreach (var c in _scratch)
            {
                var kind = Classify(c);
                if (kind != 0f) _targets.Add(new Target(c, kind));
            }
        }
    }

    /// <summary>How much the line wants to meet a collider: positive draws the bot in, negative keeps it away.</summary>
    private static float Classify(Collider c)
    {
        var o = c.SceneObject;
        if (o.GetComponent<RewardedGate>() is not null || o.GetComponent<RewardedMagnet>() is not null) return 3f;
        switch (o.Tag)
        {
            case "Coin":
                return o.GetComponent<DonutController>() is { isHand: false, isCollected: false } ? 4f : 0f;
            case "ChangeShape":
                return 2.5f;
            case "AddTopping":
                return 1.5f;
            case "Drop":
            case "Obstacle":
                return -40f;
            case "Sell":
                return -25f;
            default:
                return 0f;
        }
    }

    private float ChooseLane(float handZ, float frontZ, float minX, float maxX, float currentX)
    {
        var near = handZ - LookBehind;
        var far = frontZ + LookAhead;
        for (var lane = 0; lane < Lanes; lane++) _laneScore[lane] = 0f;
        var laneWidth = (maxX - minX) / (Lanes - 1);
        foreach (var t in _targets)
        {
            if (!t.Collider.IsActiveAndEnabled) continue;
            if (t.Weight > 0f && t.Collider.SceneObject.GetComponent<DonutController>() is { isCollected: true }) continue;
            var b = t.Collider.WorldBounds;
            if (b.Max.Z < near || b.Min.Z > far) continue;
            // Nearer things matter more; hazards matter along the whole line.
            var distance = MathF.Max(0f, b.Min.Z - frontZ);
            var weight = t.Weight * (t.Weight < 0f ? 1f : 1f / (1f + distance * 0.15f));
            const float donutHalfWidth = 0.9f;
            for (var lane = 0; lane < Lanes; lane++)
            {
                var x = minX + lane * laneWidth;
                if (x + donutHalfWidth >= b.Min.X && x - donutHalfWidth <= b.Max.X) _laneScore[lane] += weight;
            }
        }
        var best = currentX;
        var bestScore = float.NegativeInfinity;
        for (var lane = 0; lane < Lanes; lane++)
        {
            var x = minX + lane * laneWidth;
            // Prefer staying put and the middle when nothing else decides.
            var score = _laneScore[lane] - MathF.Abs(x - currentX) * 0.05f - MathF.Abs(x) * 0.01f;
            if (score > bestScore) { bestScore = score; best = x; }
        }
        return best;
    }

    private void Tap(InputState state, SceneObject control)
    {
        if (_down) { Lift(state); return; }
        if (control.GetComponent<RectTransform>() is not { } rect) return;
        _clickAt = _runtime.Ui.CanvasToScreen(rect.CanvasPivot);
        _clickFrames = 0;
        state.SetPointer(false, _clickAt.Value);
    }

    private void Hold(InputState state)
    {
        if (_down) state.SetPointer(true, new Vector2(_fingerX, _fingerY));
        else state.SetPointer(false, new Vector2(_fingerX, _fingerY));
    }

    private void Lift(InputState state)
    {
        _down = false;
        state.SetPointer(false, new Vector2(_fingerX, _fingerY));
    }

    private readonly record struct Target(Collider Collider, float Weight);
}
