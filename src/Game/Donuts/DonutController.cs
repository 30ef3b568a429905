using System.Numerics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Rendering;

namespace DoughDash.Game.Donuts;

/// <summary>One donut (free, in the line, or the hand at the head of the line): its state, following, reactions and small animations.</summary>
public sealed class DonutController : Component
{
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

    public void AddTopping(DonutTopping topping) { }
    public void ScaleAnimation() { }
    public void SetGateActiveDelay(float delay, Gate gate) { }
    public void ReachedFInishPoint(Transform jump) { }
}
