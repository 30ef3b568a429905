using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Input;
using DoughDash.Engine.Physics;
using DoughDash.Engine.UI;
using DoughDash.Game.Content;
using DoughDash.Game.Level;

namespace DoughDash.Game.Autopilot;

/// <summary>
/// Plays the stack-runner scene through the pointer, as a player would: taps "tap to play", then drags a finger to
/// keep the stack in the lane that gathers the treats it wants (good ones, or with <see cref="GatherGood"/> false the
/// rotten ones) and keeps spikes and bins clear of the whole stack. It stops touching once the finish has the player.
/// </summary>
public sealed class StackRunnerAutoplay : IInputSource
{
    // Pixels of drag per unit of sideways error, and the most per frame: at 60 frames per second and the scene's
    // swerve speed a pixel is about 0.01 units, so the stack closes about a third of the gap each frame.
    private const float Gain = 30f;
    private const float MaxPixelsPerFrame = 60f;
    private const float LookAhead = 14f;
    private const int PlanEveryFrames = 3;

    private readonly Runtime _runtime;
    private readonly List<Item> _items = new();
    private readonly List<StackHazard> _hazards = new();
    private readonly List<StackBin> _bins = new();
    private readonly float[] _far = new float[3];
    private readonly float[] _near = new float[3];
    private int _sceneLoads = -1;
    private StackRunUi? _ui;
    private int _lane = 1;
    private int _framesToPlan;

    private readonly ScriptedFinger _finger;

    public StackRunnerAutoplay(Runtime runtime, bool gatherGood = true)
    {
        _runtime = runtime;
        _finger = new ScriptedFinger(runtime);
        GatherGood = gatherGood;
    }

    /// <summary>Gathers the good treats (the cheering ending) when true, the rotten ones (the angry ending) when false.</summary>
    public bool GatherGood { get; }

    public void Poll(InputState state)
    {
        if (_finger.ContinueTap(state)) return;
        var player = playerController.Instance;
        if (player is null || player.IsDestroyed) { Lift(state); return; }
        if (_runtime.Scenes.LoadCount != _sceneLoads) Scan();
        if (_ui is null) { Lift(state); return; }

        if (!_ui.Playing)
        {
            if (_ui.tapToPlay.ActiveInHierarchy) Tap(state, _ui.tapToPlay);
            return;
        }
        var forward = _ui.forward;
        if (_ui.finish.reached || !forward.PlayerWalk) { Lift(state); return; }

        var collector = _ui.collector;
        if (--_framesToPlan <= 0)
        {
            _framesToPlan = PlanEveryFrames;
            _lane = Plan(collector);
        }
        Steer(state, collector.Transform.Position.X, StackRunnerScene.Lanes[_lane]);
    }

    private void Scan()
    {
        _sceneLoads = _runtime.Scenes.LoadCount;
        var scene = _runtime.Scenes.Current;
        _ui = scene.FindFirst<StackRunUi>();
        _items.Clear();
        _hazards.Clear();
        _bins.Clear();
        scene.FindAll(_items);
        scene.FindAll(_hazards);
        scene.FindAll(_bins);
        _lane = 1;
        _framesToPlan = 0;
        _finger.Forget();
    }

    /// <summary>
    /// Scores each lane by what lies in it from the base to <see cref="LookAhead"/> past the top item, nearer things
    /// counting more; a lane change also pays for whatever the stack would sweep through on the way.
    /// </summary>
    private int Plan(Collector collector)
    {
        var baseZ = collector.Transform.Position.Z;
        var frontZ = collector.Top is { } top ? top.Transform.Position.Z : baseZ;
        var lanes = StackRunnerScene.Lanes;
        Array.Clear(_far);
        Array.Clear(_near);
        var stacked = collector.stackList.Count;

        foreach (var item in _items)
        {
            if (item.itemInStack || !item.IsActiveAndEnabled || item.GetComponent<Collider>() is not { Enabled: true }) continue;
            Count(item.Transform.Position, item.IsGood == GatherGood ? 1f : -2f);
        }
        // The bare base on spikes ends the run; with a stack they cost one item.
        foreach (var hazard in _hazards)
            if (!hazard.spent) Count(hazard.Transform.Position, stacked <= 1 ? -100f : -25f);
        foreach (var bin in _bins) Count(bin.Transform.Position, -8f * stacked);

        var best = _lane;
        var bestScore = float.NegativeInfinity;
        for (var target = 0; target < lanes.Length; target++)
        {
            var score = _far[target] + (target == _lane ? 0.5f : 0f);
            for (var via = Math.Min(target, _lane) + 1; via < Math.Max(target, _lane); via++) score += MathF.Min(0f, _near[via]);
            if (target != _lane) score += MathF.Min(0f, _near[target]);
            if (score > bestScore) { bestScore = score; best = target; }
        }
        return best;

        void Count(Vector3 at, float value)
        {
            if (at.Z < baseZ - 1.5f || at.Z > frontZ + LookAhead) return;
            var lane = NearestLane(at.X);
            var ahead = MathF.Max(0f, at.Z - frontZ);
            _far[lane] += value / (1f + ahead / 6f);
            // What the stack already spans (and just beyond it) is swept by a lane change.
            if (at.Z <= frontZ + 3f) _near[lane] += value;
        }
    }

    private static int NearestLane(float x)
    {
        var lanes = StackRunnerScene.Lanes;
        var best = 0;
        for (var i = 1; i < lanes.Length; i++)
            if (MathF.Abs(lanes[i] - x) < MathF.Abs(lanes[best] - x)) best = i;
        return best;
    }

    private void Steer(InputState state, float x, float targetX)
    {
        var width = Math.Max(_runtime.Screen.Width, 1);
        var y = _runtime.Screen.Height * 0.75f;
        if (!_finger.Down)
        {
            // A fresh press in the middle: the press itself does not move the runner.
            _finger.Press(state, width / 2f, y);
            return;
        }
        var error = targetX - x;
        var step = MathF.Abs(error) < 0.05f ? 0f : Math.Clamp(error * Gain, -MaxPixelsPerFrame, MaxPixelsPerFrame);
        var next = _finger.X + step;
        if (next < width * 0.1f || next > width * 0.9f)
        {
            // Out of room on the screen: lift, and press again in the middle next frame.
            Lift(state);
            return;
        }
        _finger.DragTo(state, next, y);
    }

    private void Tap(InputState state, SceneObject control) => _finger.Tap(state, control);

    private void Lift(InputState state) => _finger.Lift(state);
}
