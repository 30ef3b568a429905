using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.Tweens;
using DoughDash.Engine.UI;
using DoughDash.Game.Haptics;
using DoughDash.Game.Level;
using DoughDash.Game.UI;

namespace DoughDash.Game.Donuts;

/// <summary>
/// Owns the donut line on the runner: admits, reshapes, fries, drops and delivers donuts, and decides
/// from the line's length when the level is lost or won. Element 0 of <see cref="donutList"/> is the hand;
/// every later element follows the one before it. Also runs the magnet's countdown, spreads a rewarded
/// gate's look along the line, pays for sold donuts and dresses the hands in the hand skin.
/// </summary>
public sealed class DonutCollector : Component
{
    private const float JoinStep = 3.5f;
    private const int SellCash = 5;
    private const float FinishCameraZ = -24f;

    public static DonutCollector? Instance;

    /// <summary>Templates for reshaped donuts: dough shapes at the gates' indexes, donut skins from index 2.</summary>
    public Template[] Donuts = [];
    public HandManager[] hands = [];
    public CoinsGenerator coins = null!;
    public SceneObject magnet = null!;
    public UIImage magnetFill = null!;
    public Transform camera = null!;
    public Transform worldCanvas = null!;
    public SwerveInputSystem input = null!;
    public Material[] donutMaterials = [];
    public LevelHandler level = null!;
    public List<DonutController> donutList = new();
    public bool animateCameraOnce;
    public bool isCollection = true;
    public bool enableMagnet;
    public int currSkinIndex;
    public int currDonutIndex;
    public float magnetTime;
    public float MagnetTimer = 15f;

    private readonly List<MeshRenderer> _renderers = new();

    protected override void OnCreated()
    {
        Instance = this;
        currSkinIndex = PrefsManager.UserHandSKin;
        currDonutIndex = PrefsManager.UserDonutSKin;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The magnet's countdown: 15 s in all per scene, shown on the dial from full to empty.</summary>
    protected override void OnFrame()
    {
        if (!enableMagnet) return;
        magnetTime += Time.DeltaTime;
        if (magnetFill is not null) magnetFill.FillAmount = Math.Clamp(1f - magnetTime / MagnetTimer, 0f, 1f);
        if (magnetTime >= MagnetTimer)
        {
            enableMagnet = false;
            magnet?.SetActive(false);
            worldCanvas?.SceneObject.SetActive(false);
        }
    }

    /// <summary>Appends a free donut to the front of the line; ignored once collection ended or when the line holds it.</summary>
    public void AddNewDonut(DonutController donut)
    {
        if (!isCollection || donutList.Contains(donut)) return;
        donut.magnetAttrachtion = false;
        donutList.Add(donut);
        var position = donut.Transform.Position;
        position.Z += JoinStep;
        donut.Transform.Position = position;
        donut.isCollected = true;
        donut.prevDonut = donutList.Count >= 2 ? donutList[^2] : null;
        coins?.GenerateCoins(false);
        AudioManager.instance?.PlayPopSound();
        Feedback.MediumVibration();
    }

    /// <summary>
    /// Replaces the donut by a reshaped copy in the same place of the line: type 0 flattens the dough
    /// (template <c>Donuts[layer]</c>), type 1 punches the hole (the worn donut skin). The copy carries the
    /// toppings, the juice colours and the fried look over.
    /// </summary>
    /// <remarks>
    /// A donut the line does not hold (one dropped at a drop zone still counts as collected) is still
    /// replaced by its copy where it stands, but the copy has no place in the line: it follows nothing.
    /// </remarks>
    public void PlaceNewDonut(DonutController donut, int layer, int type)
    {
        var templateIndex = type == 0 ? layer : currDonutIndex;
        if ((uint)templateIndex >= (uint)Donuts.Length || Donuts[templateIndex] is null)
        {
            Log.Error($"DonutCollector: no donut template at index {templateIndex}");
            return;
        }
        var copyObject = Instantiate(Donuts[templateIndex], donut.Transform.Position);
        copyObject.Tag = "Coin";
        var copy = copyObject.GetComponent<DonutController>();
        if (copy is null)
        {
            Log.Error($"DonutCollector: template '{Donuts[templateIndex].Name}' has no DonutController");
            copyObject.Destroy();
            return;
        }

        var layers = donut.DonutLayers;
        for (var i = 0; i < layers.Count; i++)
        {
            var topping = layers[i];
            copy.AddTopping(topping);
            if (topping == DonutTopping.hasJuice1) CopyMaterial(donut.juice1, copy.juice1);
            else if (topping == DonutTopping.hasJuice2) CopyMaterial(donut.juice2, copy.juice2);
        }

        donut.SceneObject.SetActive(false);

        var audio = AudioManager.instance;
        if (type == 0)
        {
            copy.isDoughFlat = true;
            audio?.DoughSound();
        }
        else
        {
            copy.isDoughFlat = true;
            copy.isHoled = true;
            copy.ScaleAnimation();
            audio?.ShapeMachine();
        }

        // The copy looks fried but is not marked so: a later fry gate fries it again.
        if (donut.fried) SetBodyMaterial(copy, FriedMaterial);

        var index = donutList.IndexOf(donut);
        if (index >= 0)
        {
            donutList[index] = copy;
            copy.prevDonut = index > 0 ? donutList[index - 1] : null;
            if (index + 1 < donutList.Count) donutList[index + 1].prevDonut = copy;
        }
        copy.collector = this;
        copy.isCollected = true;
    }

    /// <summary>Fries the donut in place.</summary>
    public void FryDonut(DonutController donut)
    {
        SetBodyMaterial(donut, FriedMaterial);
        AudioManager.instance?.PlayFryerSound();
        donut.fried = true;
    }

    /// <summary>
    /// Takes a knocked-off or sold donut out of the line; the donut after it follows what it followed.
    /// A line left with the hand alone loses the level.
    /// </summary>
    public void DropDonut(DonutController donut)
    {
        if (donut.isHand) return;
        var index = donutList.IndexOf(donut);
        if (index >= 1)
        {
            if (index + 1 < donutList.Count) donutList[index + 1].prevDonut = donut.prevDonut;
            donutList.RemoveAt(index);
        }

        if (donutList.Count <= 1)
        {
            StopRunner();
            if (input is not null) input.Enabled = false;
            GameManager.Instance?.LevelFailed();
        }
    }

    /// <summary>
    /// A finish point took the donut (or the hand reached one): collection and steering end, and a line
    /// left with the hand alone wins the level. The first call of the scene pulls the camera rig back.
    /// </summary>
    public void RemoveDonut(DonutController donut)
    {
        if (input is not null) input.Enabled = false;
        magnet?.SetActive(false);
        donut.magnetAttrachtion = false;
        isCollection = false;

        if (!donut.isHand)
        {
            donutList.Remove(donut);
            AudioManager.instance?.RemoveDonutSound();
        }

        if (donutList.Count <= 1)
        {
            StopRunner();
            level?.StartCryAnimation();
            GameManager.Instance?.LevelWin();
        }

        if (!animateCameraOnce)
        {
            animateCameraOnce = true;
            camera?.LocalMoveZ(FinishCameraZ, 1f);
        }

        Feedback.MediumVibration();
    }

    /// <summary>Switches the magnet and its dial on for the countdown.</summary>
    public void EnableMagnet()
    {
        magnet?.SetActive(true);
        worldCanvas?.SceneObject.SetActive(true);
        enableMagnet = true;
    }

    /// <summary>Gives every donut of the line the gate's look, 0.1 s apart along the line.</summary>
    public void EnableWings(Gate gate)
    {
        for (var i = 0; i < donutList.Count; i++)
        {
            var donut = donutList[i];
            if (!donut.isHand) donut.SetGateActiveDelay(i * 0.1f, gate);
        }
    }

    /// <summary>Pays 5 cash for a sold donut at once and launches a coin worth 10 more.</summary>
    public void AddCoins()
    {
        if (UIManager.Instance is { } ui)
        {
            ui.userCash = PrefsManager.SaturatingAdd(ui.userCash, SellCash);
            PrefsManager.UserCash = ui.userCash;
            ui.UpdateCash();
        }
        coins?.GenerateCoins(false);
    }

    /// <summary>Dresses every hand model in hand skin <paramref name="index"/>.</summary>
    public void UpdateSkin(int index)
    {
        currSkinIndex = index;
        for (var i = 0; i < hands.Length; i++) hands[i]?.SetHand(index);
    }

    private Material? FriedMaterial => donutMaterials.Length > 1 ? donutMaterials[1] : null;

    private void StopRunner()
    {
        if (GetComponent<ForwardMovement>() is { } forward) forward.Enabled = false;
    }

    private static void SetBodyMaterial(DonutController donut, Material? material)
    {
        if (material is null) return;
        var renderers = donut.bodyRenderers;
        for (var i = 0; i < renderers.Length; i++) renderers[i].Material = material;
    }

    /// <summary>The juice colour of one donut's juice layer carried over to the same layer of its copy.</summary>
    private void CopyMaterial(SceneObject? from, SceneObject? to)
    {
        if (from is null || to is null) return;
        var material = from.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Material;
        if (material is null) return;
        _renderers.Clear();
        to.GetComponentsInChildren(_renderers, includeInactive: true);
        for (var i = 0; i < _renderers.Count; i++) _renderers[i].Material = material;
        _renderers.Clear();
    }
}
