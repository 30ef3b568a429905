using DoughDash.Engine.Scheduling;
using DoughDash.Platform.ByteBrew;
using DoughDash.Platform.Firebase;
using DoughDash.Platform.Simulation;
using DoughDash.Platform.SolarEngine;

namespace DoughDash.App;

/// <summary>The analytics SDKs as the desktop runs them, over the ad simulation's clock.</summary>
public sealed class AnalyticsSimulations : IDisposable
{
    private readonly InterimFirebase _firebase;

    private AnalyticsSimulations(InterimFirebase firebase, IByteBrewSdk byteBrew, ISolarEngineSdk solarEngine)
    {
        _firebase = firebase;
        ByteBrew = byteBrew;
        SolarEngine = solarEngine;
    }

    public IFirebaseSdk Firebase => _firebase;
    public IByteBrewSdk ByteBrew { get; }
    public ISolarEngineSdk SolarEngine { get; }

    public static AnalyticsSimulations Create(AnalyticsSimSettings settings, AdSimulation simulation, MainThreadQueue mainThread, string? dataDirectory)
    {
        var clock = simulation.Clock;
        return new AnalyticsSimulations(
            new InterimFirebase(mainThread, () => clock.Now, settings.FirebaseDependency, settings.FirebaseDelaySeconds),
            new InterimByteBrew(() => clock.Now, settings.ByteBrewStartDelaySeconds, settings.ByteBrewStartFails),
            new SimulatedSolarEngine(() => clock.Now, settings.SolarEngineReady, settings.SolarEngineReadyAfterSeconds));
    }

    /// <summary>Completes the analytics work that has come due; once per host frame, after the ad simulation's tick.</summary>
    public void Tick() => _firebase.Tick();

    public void Dispose() { }

    /// <summary>The live stream for the mediation overlay: counts, then the latest events with what became of them.</summary>
    internal void DescribeStream(LineBuffer lines, int latest) => lines.Line("stream: no local store in this build");

    private sealed class InterimFirebase(MainThreadQueue mainThread, Func<double> clock, DependencyStatus status, double delay) : IFirebaseSdk
    {
        private readonly List<(double Due, Action<DependencyStatus> Then)> _checks = new();

        public void CheckAndFixDependenciesAsync(Action<DependencyStatus> continuation) => _checks.Add((clock() + delay, continuation));

        public void Tick()
        {
            for (var i = _checks.Count - 1; i >= 0; i--)
            {
                if (_checks[i].Due > clock()) continue;
                var then = _checks[i].Then;
                _checks.RemoveAt(i);
                mainThread.Post(() => then(status));
            }
        }

        public object GetDefaultInstance() => this;
        public void SetAnalyticsCollectionEnabled(bool enabled) { }
        public void LogEvent(string name) { }
        public void LogEvent(string name, Parameter[] parameters) { }
        public void SetUserProperty(string name, string? value) { }
    }

    private sealed class InterimByteBrew(Func<double> clock, double delay, bool fails) : IByteBrewSdk
    {
        private double? _startedAt;
        public void InitializeByteBrew() => _startedAt ??= clock();
        public bool IsByteBrewInitialized() => !fails && _startedAt is { } at && clock() >= at + delay;
        public void NewCustomEvent(string eventName) { }
        public void NewCustomEvent(string eventName, IReadOnlyDictionary<string, string> parameters) { }
    }
}

/// <summary>SolarEngine's readiness on the desktop: ready from the given simulation time, or never.</summary>
public sealed class SimulatedSolarEngine(Func<double> clock, bool ready, double readyAfterSeconds) : ISolarEngineSdk
{
    public bool IsReady => ready && clock() >= readyAfterSeconds;
}
