using DoughDash.Engine.Device;
using DoughDash.Engine.Scheduling;
using DoughDash.Platform.Simulation;

namespace DoughDash.Tests.Platform;

/// <summary>A simulation on the test's thread, which plays the main thread; the queue runs after each tick.</summary>
internal sealed class AdSimFixture : IDisposable
{
    public AdSimFixture(AdSimSettings? settings = null, ScreenInfo? screen = null)
    {
        Queue = new MainThreadQueue();
        Screen = screen ?? new ScreenInfo { Width = 540, Height = 960, Dpi = 240 };
        Sim = new AdSimulation(settings ?? AdSimSettings.Default, Queue, Screen);
    }

    public MainThreadQueue Queue { get; }
    public ScreenInfo Screen { get; }
    public AdSimulation Sim { get; }

    /// <summary>Ticks in steps of <paramref name="step"/> for <paramref name="seconds"/>, running the queue after each.</summary>
    public void Run(double seconds, double step = 0.25)
    {
        for (double t = 0; t < seconds - 1e-9; t += step)
        {
            Sim.Tick((float)Math.Min(step, seconds - t));
            Queue.RunPending();
        }
    }

    /// <summary>Event names of the log, oldest first.</summary>
    public List<string> EventNames(string? sdk = null)
    {
        var names = new List<string>();
        for (var i = Sim.Events.Count - 1; i >= 0; i--)
            if (Sim.Events.TryGetLatest(i, out var r) && (sdk is null || r.Sdk == sdk)) names.Add(r.Event);
        return names;
    }

    public void Dispose() => Sim.Dispose();

    /// <summary>Settings with one history for every full-screen kind of both networks.</summary>
    public static AdSimSettings WithHistory(AdHistory history, AdSimSettings? start = null)
    {
        var s = start ?? AdSimSettings.Default;
        IReadOnlyList<HistoryWeight> h = [new(history, 1)];
        NetworkSimSettings Net(NetworkSimSettings n) => n with
        {
            Interstitial = n.Interstitial with { Histories = h },
            Rewarded = n.Rewarded with { Histories = h },
            AppOpen = n.AppOpen with { Histories = h },
        };
        return s with { AdMob = Net(s.AdMob), AppLovin = Net(s.AppLovin) };
    }
}
