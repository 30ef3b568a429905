namespace DoughDash.Game.Autopilot;

/// <summary>What the bot does when a level is lost.</summary>
public enum FailChoice
{
    /// <summary>Tap retry: the same level again.</summary>
    Retry,
    /// <summary>Leave the fail panel up.</summary>
    Stop,
    /// <summary>Tap revive (a rewarded ad); when no reward comes, retry.</summary>
    Revive,
    /// <summary>Tap skip level (a rewarded ad); when no reward comes, retry.</summary>
    Skip,
}

/// <summary>
/// The bot's answers to the game's rewarded offers. Each is taken through the pointer, as a player takes it;
/// the ad itself is watched or closed by whoever acts on the SDK screen (headless, <c>HeadlessAdPolicy</c>).
/// </summary>
public sealed record AutopilotAds
{
    /// <summary>On the win panel, tap CLAIM for the multiplied reward once "No, thanks" shows, and wait for it.</summary>
    public bool ClaimOnWin { get; init; } = true;

    /// <summary>What to tap on the fail panel.</summary>
    public FailChoice OnFail { get; init; } = FailChoice.Retry;

    /// <summary>
    /// Steer into a rewarded gate or the magnet pickup whose free use is spent (each then asks for an ad). Off, they
    /// draw the bot no more than a shape gate does, as before.
    /// </summary>
    public bool UsePaidGates { get; init; }

    /// <summary>On the start screen, once a level: open the skin panel, unlock the first locked skin of the open tab, close.</summary>
    public bool UnlockSkin { get; init; }

    /// <summary>On the start screen, once a level: tap an upgrade whose price is above the cash (it offers an ad).</summary>
    public bool UpgradeWithAd { get; init; }

    /// <summary>
    /// Game seconds to wait after a rewarded tap before going on (a claim's payout and reload take 2 s; the ad itself
    /// pauses the game, so it does not count).
    /// </summary>
    public float ResultWaitSeconds { get; init; } = 3f;

    /// <summary>Today's bot: "No, thanks" on a win, retry on a loss, gates as any gate.</summary>
    public static AutopilotAds None { get; } = new() { ClaimOnWin = false };

    /// <summary>The default: as <see cref="None"/>, and the multiplied reward claimed on every win.</summary>
    public static AutopilotAds Default { get; } = new();

    /// <summary>Every rewarded offer taken; <paramref name="onFail"/> picks revive or skip.</summary>
    public static AutopilotAds All(FailChoice onFail = FailChoice.Revive) =>
        new() { OnFail = onFail, UsePaidGates = true, UnlockSkin = true, UpgradeWithAd = true };
}
