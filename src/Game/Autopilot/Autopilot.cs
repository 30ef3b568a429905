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

/// <summary>
/// A bot that plays through the same input path as a player: it taps the start control, drags a finger
/// along a path it plans for the whole line (hazards kept clear first, then free donuts and helpful gates;
/// the sell machine only for a long line), holds still as the line reaches the finish, and answers the panels as
/// <see cref="Ads"/> says: CLAIM (or "No, thanks") on the win panel, retry, revive or skip on the fail panel, a skin
/// unlock and an upgrade through an ad on the start screen. It reads the scene only to decide; every effect goes
/// through the pointer.
/// </summary>
public sealed class AutopilotInput : IInputSource
{
    private const int Lanes = 49;
    // The plan looks this many rows of RowLength track units ahead of the hand.
    private const int Rows = 48;
    private const float RowLength = 1f;
    private const int SteerRow = 2;
    private const int PlanEveryFrames = 2;
    private const float MaxStepPerFrame = 0.35f;
    private const float RescanSeconds = 0.25f;

    private const float DonutRadius = WorldCatalog.DonutRadius;
    // A gate pulses a donut to 1.6 times its size and back in 0.6 s; a station's pop starts at 1.3 and fades in 0.8 s.
    private const float PulseSeconds = 0.6f;
    private const float PopScale = 1.3f;
    private const float PopSeconds = 0.8f;
    // Each donut eases towards the one before it with a time constant of about 0.055 s.
    private const float LagPerDonut = 0.055f;
    private const float LagSpread = 0.08f;
    private const float Margin = 0.25f;
    // Per donut and row: a hazard's cost dwarfs every gain; moving and leaving the middle cost a little.
    private const float HazardCost = 100f;
    private const float MoveCost = 0.05f;
    private const float CentreCost = 0.002f;
    private const float PaidGateWeight = 10f;
    // A line this long can spare the donuts a sell machine takes.
    private const int LongLine = 14;

    private readonly Runtime _runtime;
    private readonly List<Collider> _scratch = new();
    private readonly List<Target> _targets = new();
    private readonly float[] _cost = new float[Rows * Lanes];
    private readonly float[] _best = new float[Rows * Lanes];
    private readonly int[] _next = new int[Rows * Lanes];
    private int _framesToPlan;
    private float _target;
    private float _nextScan;
    private int _sceneLoads = -1;
    private TapToPlay? _tapToPlay;

    private readonly ScriptedFinger _finger;

    public AutopilotInput(Runtime runtime)
    {
        _runtime = runtime;
        _finger = new ScriptedFinger(runtime);
    }

    /// <summary>The bot's answers to the rewarded offers.</summary>
    public AutopilotAds Ads { get; set; } = AutopilotAds.Default;

    /// <summary>Steer into hazards instead of round them, so a level is lost through the pointer (tests of the fail panel).</summary>
    public bool SeekHazards { get; set; }

    /// <summary>The rewarded controls the bot tapped, by object name, in order.</summary>
    public IReadOnlyList<string> Offers => _offers;

    private readonly List<string> _offers = new();
    // Per scene: what was offered already, and game seconds left before the next step on a panel.
    private bool _claimed;
    private bool _failOffered;
    private bool _skinDone;
    private bool _upgradeDone;
    private int _skinStep;
    private float _wait;

    /// <summary>Levels the bot saw won and lost since it started.</summary>
    public int Wins { get; private set; }
    public int Losses { get; private set; }

    private bool _winCounted;
    private bool _lossCounted;

    public void Poll(InputState state)
    {
        if (_finger.ContinueTap(state)) return;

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
            _claimed = _failOffered = _skinDone = _upgradeDone = false;
            _skinStep = 0;
            _wait = 0f;
            _nextScan = 0f;
            _framesToPlan = 0;
        }
        if (_wait > 0f) _wait -= Time.DeltaTime;

        if (ui.loadingPanel.ActiveInHierarchy) { Lift(state); return; }
        if (ui.winPanel.ActiveInHierarchy)
        {
            if (!_winCounted) { _winCounted = true; Wins++; }
            OnWinPanel(state, ui);
            return;
        }
        if (ui.failPanel.ActiveInHierarchy)
        {
            if (!_lossCounted) { _lossCounted = true; Losses++; }
            OnFailPanel(state, ui);
            return;
        }
        if (ui.skinpanel.ActiveInHierarchy)
        {
            OnSkinPanel(state, ui);
            return;
        }
        if (ui.PanelOpen) { Lift(state); return; }

        // Looked up once a scene (a search walks every object) and then only asked whether it is showing.
        if (_tapToPlay is null || _tapToPlay.SceneObject.IsDestroyed) _tapToPlay = _runtime.Scenes.Current.FindFirst<TapToPlay>(includeInactive: true);
        if (_tapToPlay is { } tap && tap.SceneObject.ActiveInHierarchy)
        {
            if (_wait > 0f) { Lift(state); return; }
            if (OnStartScreen(state, ui, tap)) return;
            Tap(state, tap.SceneObject);
            return;
        }
        Steer(state, game);
    }

    private void OnWinPanel(InputState state, UIManager ui)
    {
        if (_wait > 0f) { Lift(state); return; }
        // CLAIM once "No, thanks" shows (a player reads the dial first); when no reward comes, "No, thanks".
        if (Ads.ClaimOnWin && !_claimed && ui.noThanksBtn.ActiveInHierarchy && ui.winPanel.FindChild("ClaimButton") is { ActiveInHierarchy: true } claim)
        {
            _claimed = TapOffer(state, claim);
            return;
        }
        if (ui.noThanksBtn.ActiveInHierarchy) Tap(state, ui.noThanksBtn);
        else Lift(state);
    }

    private void OnFailPanel(InputState state, UIManager ui)
    {
        if (_wait > 0f) { Lift(state); return; }
        var choice = Ads.OnFail;
        var offer = choice switch { FailChoice.Revive => "Revive", FailChoice.Skip => "Skip", _ => null };
        if (offer is not null && !_failOffered && ui.failPanel.FindChild(offer) is { ActiveInHierarchy: true } button)
        {
            _failOffered = TapOffer(state, button);
            return;
        }
        if (choice != FailChoice.Stop && ui.failPanel.FindChild("Retry") is { } retry) Tap(state, retry);
        else Lift(state);
    }

    /// <summary>The start screen's offers before the run: a skin through an ad, then an upgrade through an ad. True while busy.</summary>
    private bool OnStartScreen(InputState state, UIManager ui, TapToPlay tap)
    {
        if (Ads.UnlockSkin && !_skinDone && tap.SceneObject.Transform.Parent?.SceneObject.FindChild("ShopButton") is { ActiveInHierarchy: true } shop)
        {
            if (Tap(state, shop))
            {
                _skinDone = true;
                _skinStep = 0;
                _wait = 0.5f;
            }
            return true;
        }
        if (Ads.UpgradeWithAd && !_upgradeDone && ui.powerUps.ActiveInHierarchy)
        {
            foreach (var button in ui.powerUpBtn)
            {
                if (!button.SceneObject.ActiveInHierarchy || !button.onAd.ActiveSelf) continue;
                _upgradeDone = TapOffer(state, button.SceneObject);
                return true;
            }
            _upgradeDone = true;
        }
        return false;
    }

    private void OnSkinPanel(InputState state, UIManager ui)
    {
        if (_wait > 0f) { Lift(state); return; }
        if (_skinStep == 0 && ui.skinpanel.GetComponentInChildren<SkinPanelHandler>() is { } panel)
        {
            var buttons = panel.handObj.ActiveInHierarchy ? panel.handHandler : panel.Donuthandler;
            foreach (var skin in buttons)
            {
                if (!skin.SceneObject.ActiveInHierarchy || !skin.purchase.ActiveSelf) continue;
                if (TapOffer(state, skin.SceneObject)) _skinStep = 1;
                return;
            }
        }
        _skinStep = 1;
        if (ui.skinpanel.FindChild("Close") is { } close)
        {
            if (Tap(state, close)) _wait = 0.5f;
        }
        else Lift(state);
    }

    /// <summary>Taps a rewarded control and waits for its result; false as <see cref="Tap"/>.</summary>
    private bool TapOffer(InputState state, SceneObject control)
    {
        if (!Tap(state, control)) return false;
        _offers.Add(control.Name);
        _wait = Ads.ResultWaitSeconds;
        return true;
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
        var line = collector.donutList;
        var front = line[^1].Transform.Position.Z;
        if (NearFinish(front))
        {
            // A drag still going at the first catch would leave the runner drifting: hold still from here.
            Hold(state);
            return;
        }

        // The runner goes halfway to speed × frame time ahead each frame.
        var forward = game.playerSpeed is { } run ? run.speed * 0.5f : 10f;
        if (Time.TimeSinceSceneLoad >= _nextScan)
        {
            _nextScan = Time.TimeSinceSceneLoad + RescanSeconds;
            Scan(forward);
        }
        var dt = Time.UnscaledDeltaTime * Time.TimeScale;
        if (--_framesToPlan <= 0)
        {
            _framesToPlan = PlanEveryFrames;
            _target = PlanLane(line, hand.Position.Z, forward, swerve.minX, swerve.maxX, hand.LocalPosition.X, dt);
        }
        var error = _target - hand.LocalPosition.X;
        var step = Math.Clamp(error * 0.35f, -MaxStepPerFrame, MaxStepPerFrame);
        if (MathF.Abs(step) < 0.01f || dt <= 0f || swerve.swerveSpeed <= 0f)
        {
            Hold(state);
            return;
        }
        var width = _runtime.Screen.Width;
        // The inverse of the runner's step: frame time × swerve speed × the drag as a reference rate.
        var pixels = step / (dt * swerve.swerveSpeed * SwerveInputSystem.ToReferenceRate(1f, width, Time.UnscaledDeltaTime));
        if (!_finger.Down || _finger.X + pixels < 0f || _finger.X + pixels > width)
        {
            // Re-grip in the middle of the screen, as a player does at the edge of the glass.
            if (_finger.Down) { Lift(state); return; }
            _finger.Press(state, width * 0.5f, _runtime.Screen.Height * 0.8f);
            return;
        }
        _finger.DragTo(state, _finger.X + pixels);
    }

    private bool NearFinish(float frontZ)
    {
        var level = DonutCollector.Instance?.level;
        if (level is null || level.finishPoints.Length == 0) return false;
        return frontZ > level.finishPoints[0].Transform.Position.Z - 8f;
    }

    private void Scan(float forward)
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
                var role = Classify(c, Ads.UsePaidGates, out var weight);
                if (role != Role.None) _targets.Add(new Target(c, role, weight, Footprint(c), DonutRadius));
            }
        }

        // A donut grows in a gate (and pops at a station) and is still big for a stretch of track after it:
        // a hazard in that stretch must be cleared by the grown donut.
        for (var i = 0; i < _targets.Count; i++)
        {
            var hazard = _targets[i];
            if (hazard.Role is not (Role.Hazard or Role.Seller)) continue;
            var scale = 1f;
            for (var j = 0; j < _targets.Count; j++)
                if (_targets[j].Role == Role.Wanted) scale = MathF.Max(scale, GrownScale(hazard.Area, _targets[j], forward));
            _targets[i] = hazard with { Reach = DonutRadius * scale };
        }
    }

    /// <summary>The largest scale a donut has while it passes <paramref name="hazard"/>, grown by <paramref name="source"/> before it.</summary>
    private static float GrownScale(Bounds hazard, Target source, float forward)
    {
        if (source.Area.Min.Z > hazard.Max.Z) return 1f;
        var pulse = source.Collider.SceneObject.CompareTag("ChangeShape");
        var seconds = pulse ? PulseSeconds : PopSeconds;
        var scale = 1f;
        // Time 0: the donut's front touches the source.
        for (var t = 0f; t <= seconds; t += 0.02f)
        {
            var s = pulse ? 1f + 2f * Math.Clamp(MathF.Min(t, PulseSeconds - t), 0f, 0.3f) : PopScale - (PopScale - 1f) * t / PopSeconds;
            var centre = source.Area.Min.Z - DonutRadius + forward * t;
            var r = DonutRadius * s;
            if (centre + r >= hazard.Min.Z && centre - r <= hazard.Max.Z) scale = MathF.Max(scale, s);
        }
        return scale;
    }

    /// <summary>What a collider is to the line, and how much a wanted one draws the bot in.</summary>
    private static Role Classify(Collider c, bool usePaidGates, out float weight)
    {
        weight = 0f;
        var o = c.SceneObject;
        var gate = o.GetComponent<RewardedGate>();
        var pickup = o.GetComponent<RewardedMagnet>();
        if (gate is not null || pickup is not null)
        {
            // A spent free use asks for an ad: worth more than a free donut to a bot told to take it.
            var spent = gate is not null ? !gate.used && PrefsManager.GetGateRewardBool(gate.gate.ToString()) : !pickup!.used && PrefsManager.GetGateRewardBool("Magnet");
            weight = usePaidGates && spent ? PaidGateWeight : 1f;
            return Role.Wanted;
        }
        switch (o.Tag)
        {
            case "Coin":
                if (o.GetComponent<DonutController>() is not { isHand: false, isCollected: false }) return Role.None;
                weight = 6f;
                return Role.FreeDonut;
            case "ChangeShape":
                weight = 1f;
                return Role.Wanted;
            case "AddTopping":
                weight = 0.6f;
                return Role.Wanted;
            case "Drop":
            case "Obstacle":
                return Role.Hazard;
            case "Sell":
                return Role.Seller;
            default:
                return Role.None;
        }
    }

    /// <summary>
    /// Where a collider can reach on the track. A pad's sweeper turns, so its whole disc counts;
    /// everything else but free donuts stands still, so its bounds are taken once per scan.
    /// </summary>
    private static Bounds Footprint(Collider c)
    {
        var b = c.WorldBounds;
        if (c is CapsuleCollider arm && c.Transform.Parent?.SceneObject.GetComponent<RotatingPad>() is { } pad)
        {
            var centre = pad.Transform.Position;
            var r = arm.Height * 0.5f * MathF.Abs(c.Transform.LossyScale.Y);
            return new Bounds(new Vector3(centre.X - r, b.Min.Y, centre.Z - r), new Vector3(centre.X + r, b.Max.Y, centre.Z + r));
        }
        return b;
    }

    /// <summary>
    /// Plans the hand's path over the track ahead and returns the x to steer to now. Each donut eases
    /// towards the one before it a little late, so donut k takes, when it meets something, the x the hand
    /// had about k lags earlier: every hazard, gate and free donut maps onto the stretch of the hand's path
    /// that decides each donut's meeting with it. A hazard costs far more per donut than anything gains,
    /// so the plan keeps hazards clear first and collects with what is left; where no path clears them
    /// all it loses the fewest donuts.
    /// </summary>
    private float PlanLane(List<DonutController> line, float handZ, float forward, float minX, float maxX, float currentX, float frameTime)
    {
        var laneWidth = (maxX - minX) / (Lanes - 1);
        Array.Clear(_cost);
        for (var lane = 0; lane < Lanes; lane++)
        {
            // Prefer the middle when nothing else decides.
            var x = minX + lane * laneWidth;
            for (var row = 0; row < Rows; row++) _cost[row * Lanes + lane] = MathF.Abs(x) * CentreCost;
        }

        var donuts = line.Count - 1;
        var sellIsHazard = donuts < LongLine;
        for (var i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (!t.Collider.IsActiveAndEnabled) continue;
            var b = t.Area;
            switch (t.Role)
            {
                case Role.Seller when !sellIsHazard:
                    continue;
                case Role.Hazard when SeekHazards:
                    // Aimed at: every donut wants to be inside it.
                    for (var k = 1; k <= donuts; k++)
                        Mark(line, k, handZ, forward, b.Min.Z - t.Reach, b.Max.Z + t.Reach, b.Min.X, b.Max.X, minX, laneWidth, -HazardCost, 0f, 0f, 0f);
                    break;
                case Role.Hazard:
                case Role.Seller:
                    var need = t.Reach + Margin;
                    // A donut knocked off lets every donut ahead of it fall back one place, back into the
                    // hazard it has just passed: a hit costs the donuts ahead as well.
                    for (var k = 1; k <= donuts; k++)
                        Mark(line, k, handZ, forward, b.Min.Z - t.Reach, b.Max.Z + t.Reach, b.Min.X - need, b.Max.X + need, minX, laneWidth,
                            HazardCost * (1 + donuts - k), b.Min.X, b.Max.X, need);
                    break;
                case Role.Wanted:
                    // A gate or station works on every donut that passes well inside it.
                    for (var k = 1; k <= donuts; k++)
                        Mark(line, k, handZ, forward, b.Min.Z - DonutRadius, b.Max.Z + DonutRadius, b.Min.X + 0.3f, b.Max.X - 0.3f, minX, laneWidth, -t.Weight, 0f, 0f, 0f);
                    break;
                case Role.FreeDonut:
                    // Free donuts are the one kind that moves (a magnet pulls them); the first of the line
                    // to come to one takes it, by a touch.
                    if (t.Collider.SceneObject.GetComponent<DonutController>() is not { isCollected: false, magnetAttrachtion: false }) continue;
                    b = t.Collider.WorldBounds;
                    var taker = donuts;
                    while (taker > 0 && line[taker].Transform.Position.Z > b.Min.Z) taker--;
                    Mark(line, taker, handZ, forward, b.Min.Z - DonutRadius, b.Max.Z + DonutRadius,
                        b.Min.X - DonutRadius * 0.8f, b.Max.X + DonutRadius * 0.8f, minX, laneWidth, -t.Weight, 0f, 0f, 0f);
                    break;
            }
        }

        // Best path from each cell to the end of the plan, moving at most a steady swerve per row.
        var rowSeconds = RowLength / MathF.Max(forward, 0.1f);
        var reach = (int)(MaxStepPerFrame * 0.6f * rowSeconds / MathF.Max(frameTime, 1e-3f) / laneWidth);
        reach = Math.Clamp(reach, 1, Lanes - 1);
        Array.Copy(_cost, (Rows - 1) * Lanes, _best, (Rows - 1) * Lanes, Lanes);
        for (var row = Rows - 2; row >= 0; row--)
        {
            for (var lane = 0; lane < Lanes; lane++)
            {
                var bestNext = float.PositiveInfinity;
                var pick = lane;
                var lo = Math.Max(0, lane - reach);
                var hi = Math.Min(Lanes - 1, lane + reach);
                for (var next = lo; next <= hi; next++)
                {
                    var c = _best[(row + 1) * Lanes + next] + Math.Abs(next - lane) * laneWidth * MoveCost;
                    if (c < bestNext) { bestNext = c; pick = next; }
                }
                _best[row * Lanes + lane] = _cost[row * Lanes + lane] + bestNext;
                _next[row * Lanes + lane] = pick;
            }
        }

        var at = Math.Clamp((int)MathF.Round((currentX - minX) / laneWidth), 0, Lanes - 1);
        for (var row = 0; row < SteerRow; row++) at = _next[row * Lanes + at];
        return minX + at * laneWidth;
    }

    /// <summary>
    /// Adds <paramref name="cost"/> to the cells of the hand's path that decide where donut
    /// <paramref name="k"/> stands while its centre passes <paramref name="nearZ"/>..<paramref name="farZ"/>,
    /// for the lanes from <paramref name="loX"/> to <paramref name="hiX"/>. A hazard's cost (when
    /// <paramref name="need"/> is above 0) grows with how deep the lane reaches into it.
    /// </summary>
    private void Mark(List<DonutController> line, int k, float handZ, float forward, float nearZ, float farZ, float loX, float hiX,
        float minX, float laneWidth, float cost, float hazardMinX, float hazardMaxX, float need)
    {
        var donutZ = line[k].Transform.Position.Z;
        if (farZ < donutZ) return;
        // The hand leads donut k by k lags; the path row is where the hand is when it sets the donut's x.
        // The ease also smears the hand's path over the donuts: the further along, the wider.
        var delay = forward * k * LagPerDonut;
        var spread = forward * LagSpread * MathF.Sqrt(k);
        var first = (int)MathF.Floor((nearZ - donutZ - delay - spread) / RowLength);
        var last = (int)MathF.Ceiling((farZ - donutZ - delay + spread) / RowLength);
        first = Math.Max(first, 0);
        last = Math.Min(last, Rows - 1);
        if (first > last) return;
        var laneLo = Math.Max(0, (int)MathF.Ceiling((loX - minX) / laneWidth));
        var laneHi = Math.Min(Lanes - 1, (int)MathF.Floor((hiX - minX) / laneWidth));
        for (var lane = laneLo; lane <= laneHi; lane++)
        {
            var c = cost;
            if (need > 0f)
            {
                var x = minX + lane * laneWidth;
                var gap = MathF.Max(hazardMinX - x, x - hazardMaxX);
                c *= 1f + need - gap;
            }
            for (var row = first; row <= last; row++) _cost[row * Lanes + lane] += c;
        }
    }

    /// <summary>Starts a tap on <paramref name="control"/>; false when the finger had to be lifted first (tap again next frame).</summary>
    private bool Tap(InputState state, SceneObject control) => _finger.Tap(state, control);

    private void Hold(InputState state) => _finger.Hold(state);

    private void Lift(InputState state) => _finger.Lift(state);

    private enum Role { None, Hazard, Seller, Wanted, FreeDonut }

    /// <param name="Area">Where it reaches, taken at the scan (free donuts are read live).</param>
    /// <param name="Reach">For a hazard: how far a donut passing it reaches, grown near a gate.</param>
    private readonly record struct Target(Collider Collider, Role Role, float Weight, Bounds Area, float Reach);
}
