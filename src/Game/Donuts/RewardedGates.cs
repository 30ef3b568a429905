using DoughDash.Engine;
using DoughDash.Engine.Core;

namespace DoughDash.Game.Donuts;

/// <summary>Places one randomly chosen rewarded gate at its own position when the level starts.</summary>
public sealed class GatesHandler : Component
{
    public Template[] gateReward = [];
    public int n;
}

/// <summary>A gate that gives every donut of the line a look; free the first time ever, then for a rewarded ad.</summary>
public sealed class RewardedGate : Component
{
    public bool used;
    public SceneObject adIcon = null!;
    public Gate gate;
    public DonutController? controller;
}

/// <summary>A pickup that switches the runner's magnet on; free the first time ever, then for a rewarded ad.</summary>
public sealed class RewardedMagnet : Component
{
    public SceneObject adIcon = null!;
    public bool used;
    public DonutController? controller;
}
