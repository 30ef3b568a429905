using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.UI;
using DoughDash.Game.Level;
using DoughDash.Game.UI;

namespace DoughDash.Game.Donuts;

/// <summary>Owns the donut line on the runner: admits, reshapes, fries, drops and delivers donuts.</summary>
public sealed class DonutCollector : Component
{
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

    public void AddNewDonut(DonutController donut) { }
    public void PlaceNewDonut(DonutController donut, int layer, int type) { }
    public void FryDonut(DonutController donut) { }
    public void DropDonut(DonutController donut) { }
    public void RemoveDonut(DonutController donut) { }
    public void EnableMagnet() { }
    public void EnableWings(Gate gate) { }
    public void AddCoins() { }
    public void UpdateSkin(int index) { }
}
