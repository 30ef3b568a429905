using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.Tweens;
using DoughDash.Game.Haptics;
using DoughDash.Game.Level;
using DoughDash.Game.UI;
using ToppingStation = DoughDash.Game.Donuts.AddTopping;

namespace DoughDash.Game.Donuts;

/// <summary>
/// One donut (free, in the line, or the hand at the head of the line): its state, its following in the
/// line, its reactions to what it touches on the track (by tag), its toppings and its small animations.
/// </summary>
public sealed class DonutController : Component
{
    private const float FollowGap = 3.8f;
    private const float SpinDegreesPerSecond = 500f;
    private const float HopHeight = 1f;
    private const float HopSpeed = 5f;
    private const float PulseTop = 0.3f;
    private const float FryDipY = -0.2f;
    private const float FryDipSeconds = 0.2f;
    private const float HapticsCooldown = 0.7f;

    public DonutCollector? collector;
    public float lerpSpeed;
    public float moveForce;
    public SceneObject wings = null!, poop = null!, unicorn = null!;
    public Material[] juiceMaterial = [];
    public bool fried;
    public bool isCollected;
    public bool isHand;
    public bool isDoughFlat;
    public bool isHoled;
    public bool stopOnce;
    public bool magnetAttrachtion;
    public DonutController? prevDonut;
    public SceneObject juice1 = null!, juice2 = null!;
    public SceneObject cream = null!, donutPlate = null!, Kivi = null!, CHerry = null!, pine = null!, bunties = null!, nuts = null!, sugar = null!, sprinkles = null!;
    public List<DonutTopping> DonutLayers = new();
    public float posY;
    public bool jumpOnce;
    public bool _scaleUp, _startChangingScale;
    public bool _startRotating;
    public int juiceMaterialIndex;
    public Transform? holePos;
    public float _scaleChanger;
    public float _rotationChanger;
    public float _currentPos;
    public float _rotationJump;
    public Vector3 pos;
    public bool _hapticsCooldown;
    public Gate rewardedGate;

    /// <summary>The renderers that show the donut's body (fried look and skins change these).</summary>
    public MeshRenderer[] bodyRenderers = [];

    private readonly List<MeshRenderer> _renderers = new();

    protected override void OnFirstFrame()
    {
        posY = Transform.Position.Y;
        _currentPos = posY;
        _scaleChanger = 0f;
    }

    protected override void OnFrame()
    {
        // Whoever starts a spin or pulse by its fields wakes the physics moment here at the latest.
        if (PhysicsStepIdle && (_startRotating || _startChangingScale)) PhysicsStepIdle = false;
        if (!isHand && isCollected && !jumpOnce && prevDonut is not null)
        {
            var own = Transform.Position;
            var ahead = prevDonut.Transform.Position;
            pos = new Vector3(ahead.X, own.Y, ahead.Z + FollowGap);
            Transform.Position = Vector3.Lerp(own, pos, Math.Clamp(lerpSpeed * Time.DeltaTime * 2f, 0f, 1f));
        }

        // The magnet pulls a fixed distance per frame, not per second.
        if (magnetAttrachtion && !isCollected && holePos is not null)
            Transform.Position = Approach.Towards(Transform.Position, holePos.Position, moveForce);
    }

    protected override void OnPhysicsStep()
    {
        if (_startRotating) SpinStep();
        if (_startChangingScale) PulseStep();
        // Most donuts of a long line neither spin nor pulse: they leave the physics moment until one starts.
        if (!_startRotating && !_startChangingScale) PhysicsStepIdle = true;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var body = other.SceneObject;

        if (body.CompareTag("Coin") && !jumpOnce && body.GetComponent<DonutController>() is { isCollected: false, isHand: false } free)
            collector?.AddNewDonut(free);

        if (body.CompareTag("AddTopping") && !isHand && body.GetComponent<ToppingStation>() is { } station)
        {
            juiceMaterialIndex = station.materialIndex;
            AddTopping(station.topping);
            if (station.topping == DonutTopping.HasPlate) station.PlateAnimation();
            _startRotating = true;
            PhysicsStepIdle = false;
        }

        if (body.CompareTag("ChangeShape") && isCollected && !isHand && body.GetComponent<ChangeDonut>() is { } gate)
        {
            if (gate.flat && !isDoughFlat)
            {
                collector?.PlaceNewDonut(this, gate.DonutIndex, 0);
                gate.particles?.Play();
            }
            else if (gate.Hole && !isHoled)
            {
                collector?.PlaceNewDonut(this, gate.DonutIndex, 1);
                gate.particles?.Play();
            }
            else if (gate.fry && !fried)
            {
                collector?.FryDonut(this);
                Transform.MoveY(FryDipY, FryDipSeconds);
            }
            _scaleUp = true;
            _startChangingScale = true;
            PhysicsStepIdle = false;
        }

        if (body.CompareTag("Drop") && !isHand)
        {
            collector?.DropDonut(this);
            if (GetComponent<RigidBody>() is { } rigidBody) rigidBody.IsKinematic = false;
            Transform.TranslateWorld(new Vector3(0f, -1.5f, 0f));
            DoHaptics();
        }

        if (body.CompareTag("Obstacle") && !isHand)
        {
            collector?.DropDonut(this);
            if (body.GetComponent<DonutObstacle>() is { } obstacle)
            {
                obstacle.PlayParticles();
                if (obstacle.policeMan) AudioManager.instance?.YummySound();
            }
            SceneObject.SetActive(false);
        }

        // The hand carries the magnet, so it never reacts to it (it would be pulled towards itself).
        if (body.CompareTag("Magnet") && !isHand && !stopOnce && !isCollected)
        {
            magnetAttrachtion = true;
            holePos = other.Transform;
            stopOnce = true;
        }

        if (body.CompareTag("Sell") && !isHand)
        {
            collector?.DropDonut(this);
            isCollected = false;
            if (GetComponent<Collider>() is { } ownCollider) ownCollider.Enabled = false;
            SellDonut(body.GetComponent<SellMachine>()?.Transform ?? other.Transform);
        }
    }

    protected override void OnTriggerExited(Collider other)
    {
        // Out of the fryer: back up to the first height, also for a donut fried before.
        if (other.SceneObject.CompareTag("ChangeShape") && !isHand && other.SceneObject.GetComponent<ChangeDonut>() is { fry: true })
            Transform.MoveY(posY, FryDipSeconds);
    }

    /// <summary>Adds a topping once: shows its object (a juice takes its colour first), pops where it should and plays its sound.</summary>
    public void AddTopping(DonutTopping topping)
    {
        if (DonutLayers.Contains(topping)) return;
        var audio = AudioManager.instance;
        switch (topping)
        {
            case DonutTopping.hasJuice1:
                ShowJuice(juice1);
                audio?.JuiceDrops();
                break;
            case DonutTopping.hasJuice2:
                ShowJuice(juice2);
                audio?.JuiceDrops();
                break;
            case DonutTopping.hasNuts: ShowTopping(nuts, pop: true); break;
            case DonutTopping.hasSugar: ShowTopping(sugar, pop: false); break;
            case DonutTopping.hasStarwberry: ShowTopping(cream, pop: true); break;
            case DonutTopping.hasBunties: ShowTopping(bunties, pop: false); break;
            case DonutTopping.hasCHerry: ShowTopping(CHerry, pop: true); break;
            case DonutTopping.hasSprinkles: ShowTopping(sprinkles, pop: false); break;
            case DonutTopping.hasKivi: ShowTopping(Kivi, pop: false); break;
            case DonutTopping.hasPine: ShowTopping(pine, pop: false); break;
            case DonutTopping.HasPlate: ShowTopping(donutPlate, pop: false); break;
            default: return;
        }
        DonutLayers.Add(topping);
    }

    /// <summary>The scale pop: at once to 1.3, then back to 1 over 0.8 s.</summary>
    public void ScaleAnimation()
    {
        Transform.LocalScale = new Vector3(1.3f);
        Transform.ScaleTo(1f, 0.8f);
    }

    /// <summary>Shows the look of <paramref name="gate"/> after <paramref name="delay"/> seconds.</summary>
    public void SetGateActiveDelay(float delay, Gate gate)
    {
        rewardedGate = gate;
        CallLater(RewardedGate, delay);
    }

    /// <summary>
    /// The donut reached a finish point: it leaves the line and (unless it is the hand) jumps into the
    /// point's hands. A second finish point is ignored.
    /// </summary>
    public void ReachedFInishPoint(Transform jump)
    {
        if (jumpOnce) return;
        collector?.RemoveDonut(this);
        jumpOnce = true;
        isCollected = false;
        if (!isHand && jump is not null) Transform.JumpTo(jump.Position, 2f, 1, 1.3f);
    }

    private void RewardedGate()
    {
        var look = rewardedGate switch
        {
            Gate.unicorn => unicorn,
            Gate.poop => poop,
            _ => wings,
        };
        look?.SetActive(true);
        ScaleAnimation();
    }

    private void ReadyForVibration() => _hapticsCooldown = false;

    /// <summary>The medium vibration, at most once per 0.7 s.</summary>
    private void DoHaptics()
    {
        if (_hapticsCooldown) return;
        _hapticsCooldown = true;
        CallLater(ReadyForVibration, HapticsCooldown);
        Feedback.MediumVibration();
    }

    /// <summary>Pays for the donut and flies it into the sell machine, where it disappears.</summary>
    private void SellDonut(Transform finalPos)
    {
        collector?.AddCoins();
        AudioManager.instance?.CashSound();
        Transform.MoveTo(finalPos.Position, 0.5f).OnComplete(SwitchOff);
    }

    private void SwitchOff() => SceneObject.SetActive(false);

    private void SpinStep()
    {
        const float dt = Time.FixedDeltaTime;
        _rotationChanger += dt * SpinDegreesPerSecond;
        Transform.EulerAngles = new Vector3(-90f, 0f, _rotationChanger);
        // Up for the first half turn, down for the second.
        var hopTarget = _rotationChanger < 180f ? _currentPos + HopHeight : _currentPos;
        _rotationJump = Approach.Towards(_rotationJump, hopTarget, dt * HopSpeed);
        SetLocalY(_rotationJump);
        if (_rotationChanger >= 360f)
        {
            SetLocalY(_currentPos);
            _rotationChanger = 0f;
            _startRotating = false;
        }
    }

    private void PulseStep()
    {
        const float dt = Time.FixedDeltaTime;
        _scaleChanger = Approach.Towards(_scaleChanger, _scaleUp ? PulseTop : 0f, dt);
        Transform.LocalScale = new Vector3(1f + 2f * _scaleChanger);
        if (_scaleChanger == 0f || _scaleChanger == PulseTop)
        {
            if (_scaleUp)
            {
                _scaleUp = false;
            }
            else
            {
                _startChangingScale = false;
                Transform.LocalScale = Vector3.One;
                _scaleUp = true;
            }
        }
    }

    private void SetLocalY(float y)
    {
        var local = Transform.LocalPosition;
        local.Y = y;
        Transform.LocalPosition = local;
    }

    private void ShowTopping(SceneObject? topping, bool pop)
    {
        topping?.SetActive(true);
        if (pop) ScaleAnimation();
        AudioManager.instance?.PlayPopSound();
    }

    private void ShowJuice(SceneObject? juice)
    {
        if (juice is null) return;
        if ((uint)juiceMaterialIndex < (uint)juiceMaterial.Length && juiceMaterial[juiceMaterialIndex] is { } colour)
        {
            _renderers.Clear();
            juice.GetComponentsInChildren(_renderers, includeInactive: true);
            for (var i = 0; i < _renderers.Count; i++) _renderers[i].Material = colour;
            _renderers.Clear();
        }
        juice.SetActive(true);
    }
}
