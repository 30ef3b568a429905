using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Tweens;

namespace DoughDash.Game.UI;

/// <summary>A coin launcher with a pool of reusable coins.</summary>
public sealed class CoinsGenerator : Component
{
    public Transform endingPosition = null!;
    /// <summary>Template of a coin (its root carries <see cref="MoveCoins"/>).</summary>
    public Template coin1 = null!;
    public int totalNumOfCoins;
    public List<MoveCoins> Pollinglist = new();
    public MoveCoins? _obj;

    public void GenerateCoins(bool isFinish) { }
}

/// <summary>One coin that flies to the cash counter and credits the cash when it lands.</summary>
public sealed class MoveCoins : Component
{
    public float speed = 0.8f;
    public Transform target = null!;
    public float Delay;
    public Curve behavior = Curve.Linear();
    public CoinsGenerator generator = null!;

    public void Move(Vector3 pos, bool finish) { }
}
