using System.Collections;
using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Scheduling;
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

    private static readonly Wait PreparationDelay = Wait.Seconds(1f);

    /// <summary>Reading takes a coin out of the pool (copying the template when it is empty); assigning puts a coin back.</summary>
    public MoveCoins getFromPool
    {
        get
        {
            if (Pollinglist.Count == 0) Pollinglist.Add(CopyCoin());
            var coin = Pollinglist[0];
            Pollinglist.RemoveAt(0);
            return coin;
        }
        set
        {
            // A coin is never pooled twice, or two flights would share it.
            if (Pollinglist.Contains(value)) return;
            value.SceneObject.SetActive(false);
            Pollinglist.Add(value);
        }
    }

    protected override void OnFirstFrame() => StartRoutine(Prepare());

    private IEnumerator Prepare()
    {
        yield return PreparationDelay;
        var taken = new List<MoveCoins>(totalNumOfCoins);
        for (var i = 0; i < totalNumOfCoins; i++) taken.Add(getFromPool);
        for (var i = 0; i < taken.Count; i++) getFromPool = taken[i];
    }

    /// <summary>Launches one coin from here to <see cref="endingPosition"/>; a finish coin credits more.</summary>
    public void GenerateCoins(bool isFinish)
    {
        var coin = getFromPool;
        _obj = coin;
        coin.SceneObject.SetActive(true);
        coin.generator = this;
        coin.target = endingPosition;
        coin.Move(Transform.Position, isFinish);
    }

    private MoveCoins CopyCoin()
    {
        var root = Instantiate(coin1, parent: Transform);
        if (root.GetComponent<MoveCoins>() is { } coin) return coin;
        Log.Error($"coin template '{coin1.Name}' has no MoveCoins on its root; the copy gets a default one");
        return root.AddComponent(new MoveCoins());
    }
}

/// <summary>One coin that flies to the cash counter and credits the cash when it lands.</summary>
public sealed class MoveCoins : Component
{
    internal const int CoinValue = 10;
    internal const int FinishCoinValue = 15;

    public float speed = 0.8f;
    public Transform target = null!;
    public float Delay;
    public Curve behavior = Curve.Linear();
    public CoinsGenerator generator = null!;

    private bool _finish;
    private Action? _arrive;

    /// <summary>Flies from world position <paramref name="pos"/> to where the target is now.</summary>
    public void Move(Vector3 pos, bool finish)
    {
        _finish = finish;
        Transform.Position = pos;
        Transform.MoveTo(target.Position, speed).SetDelay(Delay).SetEase(behavior).OnComplete(_arrive ??= Arrive);
    }

    /// <summary>The landing: back into the pool, then the credit (stored at once).</summary>
    internal void Arrive()
    {
        generator.getFromPool = this;
        if (UIManager.Instance is not { } ui) return;
        ui.userCash = PrefsManager.SaturatingAdd(ui.userCash, _finish ? FinishCoinValue : CoinValue);
        PrefsManager.UserCash = ui.userCash;
        ui.UpdateCash();
    }
}
