using System.Collections;
using System.Numerics;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Input;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Scheduling;
using DoughDash.Engine.UI;

namespace DoughDash.Game.Level;

/// <summary>
/// Shows an item leaving the stack: flown to a place it was handed to (a bin, a plate at the finish), or, let go
/// without one (the items above a knocked-off one), tumbled off the side of the track. Then it stays put or goes.
/// </summary>
public sealed class ItemDrop : Component
{
    private const float TumbleSeconds = 0.6f;

    public Item item = null!;
    /// <summary>Seconds a flight to a place takes.</summary>
    public float flightSeconds = 0.35f;

    private bool _wasStacked;
    private bool _moving;
    private bool _hideAtEnd;
    private float _elapsed, _duration;
    private Vector3 _from, _to;

    /// <summary>Flies the item to <paramref name="place"/> (world); switched off on arrival when <paramref name="hide"/>.</summary>
    public void FlyTo(Vector3 place, bool hide)
    {
        Start(place, flightSeconds, hide);
    }

    protected override void OnFrame()
    {
        if (item is not null)
        {
            var stacked = item.itemInStack;
            // Let go with nowhere to go: off the nearer edge of the track, out of the way of the stack.
            if (_wasStacked && !stacked && !_moving)
            {
                var p = Transform.Position;
                var side = p.X >= 0f ? 1f : -1f;
                Start(new Vector3(p.X + side * 6f, -1.5f, p.Z + 1f), TumbleSeconds, hide: true);
            }
            _wasStacked = stacked;
        }
        if (!_moving) return;
        _elapsed += Time.DeltaTime;
        var k = Math.Clamp(_elapsed / _duration, 0f, 1f);
        var at = Vector3.Lerp(_from, _to, k);
        at.Y += MathF.Sin(k * MathF.PI) * 2f;
        Transform.Position = at;
        if (k < 1f) return;
        _moving = false;
        if (_hideAtEnd) SceneObject.SetActive(false);
    }

    private void Start(Vector3 to, float seconds, bool hide)
    {
        _from = Transform.Position;
        _to = to;
        _elapsed = 0f;
        _duration = MathF.Max(seconds, 0.01f);
        _hideAtEnd = hide;
        _moving = true;
        _wasStacked = false;
        // Gone from the stack for good: no stacked item may gather it again on its way.
        if (GetComponent<Collider>() is { } body) body.Enabled = false;
    }
}

/// <summary>A rotten puddle or spike block: it knocks off the first stacked item that meets it, then is spent.</summary>
public sealed class StackHazard : Component
{
    public ParticleEffect? splash;
    /// <summary>What the hazard looks like once spent (flattened); optional.</summary>
    public Transform? look;
    public bool spent;

    protected override void OnTriggerEntered(Collider other)
    {
        if (spent || !other.SceneObject.TryGetComponent<Item>(out var item) || !item.itemInStack || item.collector is null) return;
        spent = true;
        item.collector.ItemQuality(item);
        splash?.Play();
        if (look is not null) look.LocalScale = new Vector3(1.2f, 0.25f, 1.2f);
    }
}

/// <summary>A bin by the track: every stacked item that reaches it goes in, with the items above it; the base passes.</summary>
public sealed class StackBin : Component
{
    private readonly List<Item> _taken = new();
    public Animator? lid;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.SceneObject.TryGetComponent<Item>(out var item) || !item.itemInStack || item.isFirst || item.collector is null) return;
        StackTaking.Take(item.collector, item, Transform.Position + new Vector3(0f, 1.2f, 0f), true, _taken, hide: true);
        lid?.SetTrigger("gulp");
    }
}

/// <summary>Hands items over to a bin or the finish, and shows them fly there.</summary>
internal static class StackTaking
{
    public static void Take(Collector collector, Item item, Vector3 place, bool isBin, List<Item> scratch, bool hide)
    {
        scratch.Clear();
        var index = collector.stackList.IndexOf(item);
        for (var i = collector.stackList.Count - 1; i >= index && index >= 0; i--) scratch.Add(collector.stackList[i]);
        collector.RemoveItemsBin(item, place, isBin);
        foreach (var taken in scratch) taken.GetComponent<ItemDrop>()?.FlyTo(place, hide);
        scratch.Clear();
    }
}

/// <summary>
/// The finish line: the first stacked item to cross it stops the player; then the stack is handed, top first and
/// one every <see cref="interval"/> seconds, onto the plates in front of the waiting characters until only the base
/// is left, which ends the scene. A player who arrives with only the base ends it at once.
/// </summary>
public sealed class StackFinish : Component
{
    private readonly List<Item> _taken = new();
    public Collector collector = null!;
    public ForwardMovement forward = null!;
    public SwerveMovement? swerve;
    public playerController player = null!;
    /// <summary>Where the taken items land, in turn (world places on the table).</summary>
    public Vector3[] plates = [];
    public float interval = 0.3f;
    /// <summary>The camera rig's follower, turned to <see cref="view"/> at the finish so the table stays in sight.</summary>
    public CompleteCameraController? cameraRig;
    public SceneObject? view;

    /// <summary>Set once the player has reached the line.</summary>
    public bool reached;

    protected override void OnTriggerEntered(Collider other)
    {
        if (reached || !other.SceneObject.TryGetComponent<Item>(out var item) || !item.itemInStack || item.collector != collector) return;
        reached = true;
        forward.PlayerWalk = false;
        if (swerve is not null) swerve.Enabled = false;
        player.PlayAnimation("idle");
        if (cameraRig is not null && view is not null)
        {
            // The camera glides on to frame the table and the guests.
            cameraRig.player = view;
        }
        StartRoutine(HandOver());
    }

    private IEnumerator HandOver()
    {
        var wait = Wait.Seconds(interval);
        if (collector.stackList.Count <= 1)
        {
            player.EndScene();
            yield break;
        }
        var plate = 0;
        while (collector.stackList.Count > 1)
        {
            yield return wait;
            var place = plates.Length > 0 ? plates[plate++ % plates.Length] : Transform.Position;
            // The plate's pile grows with each round of the table.
            place.Y += 0.9f * ((plate - 1) / Math.Max(plates.Length, 1));
            StackTaking.Take(collector, collector.stackList[^1], place, false, _taken, hide: false);
        }
    }
}

/// <summary>
/// The stack runner's small interface: the tally, "tap to play" (Space or Enter too), and the closing line of
/// the run (the characters' verdict, or a stumble) with a button to run again.
/// </summary>
public sealed class StackRunUi : Component
{
    public Collector collector = null!;
    public ForwardMovement forward = null!;
    public playerController player = null!;
    public StackFinish finish = null!;
    public SceneObject tapToPlay = null!;
    public UIText goodText = null!;
    public UIText badText = null!;
    public SceneObject endPanel = null!;
    public UIText endTitle = null!;
    public UIText endLine = null!;
    /// <summary>Build index the "again" button reloads.</summary>
    public int sceneIndex;

    private int _shownGood = -1, _shownBad = -1;
    private float _stoppedFor;
    private bool _ended;

    /// <summary>Set once the run has started.</summary>
    public bool Playing { get; private set; }

    /// <summary>The run ended on the way (the player stumbled over a hazard with only the base).</summary>
    public bool Stumbled { get; private set; }

    public void Play()
    {
        if (Playing) return;
        Playing = true;
        tapToPlay.SetActive(false);
        forward.Enabled = true;
        player.PlayAnimation("run");
    }

    public void Again() => Runtime.Scenes.Load(sceneIndex);

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (!Playing && (input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter))) Play();
        if (_ended && (input.WasKeyPressed(Key.Space) || input.WasKeyPressed(Key.Enter))) Again();

        // Texts change only when the tally does.
        if (collector.Numgoodobj != _shownGood) goodText.Text = (_shownGood = collector.Numgoodobj).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (collector.Numbadobj != _shownBad) badText.Text = (_shownBad = collector.Numbadobj).ToString(System.Globalization.CultureInfo.InvariantCulture);

        if (_ended) return;
        if (player.goodeffect is { ActiveSelf: true }) End("YUM!", "They love your treats!");
        else if (player.badeffect is { ActiveSelf: true }) End("YUCK!", "Too many rotten ones...");
        else if (Playing && !finish.reached && !forward.PlayerWalk)
        {
            // Stopped short of the finish: a hazard met the bare base.
            _stoppedFor += Time.DeltaTime;
            if (_stoppedFor < 1f) return;
            Stumbled = true;
            player.LevelFailed();
            End("OOPS!", "Nothing left to shield you");
        }
    }

    private void End(string title, string line)
    {
        _ended = true;
        endTitle.Text = title;
        endLine.Text = line;
        endPanel.SetActive(true);
    }
}
