using System.Numerics;
using DoughDash.Engine;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Physics;
using DoughDash.Game.UI;
using DoughDash.Monetization.Ads;

namespace DoughDash.Game.Donuts;

/// <summary>Places one randomly chosen rewarded gate at its own position when the level starts.</summary>
public sealed class GatesHandler : Component
{
    /// <summary>The scale a placed gate is given; gate models undo it for what must keep its own size.</summary>
    public static readonly Vector3 PlacedScale = new(3.5f, 4f, 3.5f);

    public Template[] gateReward = [];
    public int n;

    /// <summary>Chooses the gate; the scene may seed it for a repeatable level.</summary>
    internal Random random = new();

    protected override void OnFirstFrame()
    {
        if (gateReward.Length == 0)
        {
            Log.Error($"GatesHandler on '{SceneObject.Name}': no gate templates");
            return;
        }
        n = random.Next(0, gateReward.Length);
        var gate = Instantiate(gateReward[n], Transform.Position);
        gate.Transform.LocalScale = PlacedScale;
    }
}

/// <summary>
/// A gate that gives every donut of the line a look. Each kind is free the first time it is ever used on
/// the installation; afterwards it asks for a rewarded advertisement, and its badge says so. It reacts once.
/// </summary>
public sealed class RewardedGate : Component
{
    public bool used;
    public SceneObject adIcon = null!;
    public Gate gate;
    public DonutController? controller;

    protected override void OnFirstFrame() => adIcon?.SetActive(PrefsManager.GetGateRewardBool(FlagKey));

    protected override void OnTriggerEntered(Collider other)
    {
        if (used || !other.SceneObject.CompareTag("Coin")) return;
        used = true;
        controller = other.SceneObject.GetComponent<DonutController>();
        RewardMagnet();
    }

    // The free-use flag is keyed by the look's name as written ("wings", "poop", "unicorn").
    private string FlagKey => gate.ToString();

    private void RewardMagnet()
    {
        // A spent free use costs a rewarded advertisement; without one earned the gate stays, spent.
        if (PrefsManager.GetGateRewardBool(FlagKey))
        {
            AdsManager.Instance?.PlayRewardedAd(OnGateRewarded, "rewardedGate");
            return;
        }
        controller?.collector?.EnableWings(gate);
        SceneObject.SetActive(false);
        adIcon?.SetActive(true);
        PrefsManager.SetGateRewardBool(FlagKey);
    }

    // The look goes to the line as it is when the reward is earned; a result after the scene has gone does nothing.
    private void OnGateRewarded(bool earned)
    {
        if (!earned || IsDestroyed) return;
        if (controller?.collector is { IsDestroyed: false } collector) collector.EnableWings(gate);
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// A pickup that switches the runner's magnet on. Free the first time it is ever used on the installation,
/// afterwards for a rewarded advertisement. It reacts once and stays visible.
/// </summary>
public sealed class RewardedMagnet : Component
{
    private const string FlagKey = "Magnet";

    public SceneObject adIcon = null!;
    public bool used;
    public DonutController? controller;

    // While the free use is unspent the badge is hidden; otherwise it keeps its look from the scene.
    protected override void OnFirstFrame()
    {
        if (!PrefsManager.GetGateRewardBool(FlagKey)) adIcon?.SetActive(false);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (used || !other.SceneObject.CompareTag("Coin")) return;
        used = true;
        controller = other.SceneObject.GetComponent<DonutController>();
        RewardMagnet();
    }

    private void RewardMagnet()
    {
        // A spent free use costs a rewarded advertisement; without one earned nothing happens.
        if (PrefsManager.GetGateRewardBool(FlagKey))
        {
            AdsManager.Instance?.PlayRewardedAd(OnMagnetRewarded, "RewardedMagent");
            return;
        }
        controller?.collector?.EnableMagnet();
        PrefsManager.SetGateRewardBool(FlagKey);
        adIcon?.SetActive(true);
    }

    private void OnMagnetRewarded(bool earned)
    {
        if (!earned || IsDestroyed) return;
        if (controller?.collector is { IsDestroyed: false } collector) collector.EnableMagnet();
    }
}
