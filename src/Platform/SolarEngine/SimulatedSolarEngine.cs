namespace DoughDash.Platform.SolarEngine;

/// <summary>The desktop stand-in for SolarEngine: ready (optionally after a delay from its creation) or never.</summary>
public sealed class SimulatedSolarEngine : ISolarEngineSdk
{
    private readonly Func<double> _clock;
    private readonly bool _ready;
    private readonly double _readyAt;

    /// <param name="clock">Simulation seconds; nothing here reads wall time.</param>
    /// <param name="ready">False: the SDK never becomes ready.</param>
    /// <param name="readyAfterSeconds">Simulation seconds from creation until ready.</param>
    public SimulatedSolarEngine(Func<double> clock, bool ready = true, double readyAfterSeconds = 0)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _ready = ready;
        _readyAt = clock() + (double.IsFinite(readyAfterSeconds) && readyAfterSeconds > 0 ? readyAfterSeconds : 0);
    }

    public bool IsReady => _ready && _clock() >= _readyAt;
}
