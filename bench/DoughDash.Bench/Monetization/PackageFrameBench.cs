using BenchmarkDotNet.Attributes;
using DoughDash.Engine.Core;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;

namespace DoughDash.Bench.Monetization;

/// <summary>
/// One steady host frame of the started package and nothing else: the networks initialized, the banner and the
/// MREC loaded and on screen, an interstitial and a rewarded ad loaded, nothing due. <see cref="Serving"/> "MAX":
/// both networks started, MAX's banner and MREC up (AdMob's loaded and hidden); "AdMob": a 2 GB device, AdMob alone. A frame is the simulations'
/// tick and the runtime's step (the ads manager's, the adapters' and the tracker's per-frame work). Target: 0 B.
/// </summary>
[MemoryDiagnoser]
public class PackageFrameBench
{
    private const float Frame = 1f / 60f;

    private Runtime _runtime = null!;
    private PackageRig _package = null!;

    [Params("MAX", "AdMob")]
    public string Serving { get; set; } = "MAX";

    [GlobalSetup]
    public void Setup()
    {
        Game.GameRig.ResetStatics();
        Log.SetSinks();
        var prefs = new MemoryPreferenceStore();
        _runtime = new Runtime(new RuntimeOptions { Prefs = prefs, Audio = new Game.SilentAudio() });
        _package = new PackageRig(_runtime, _runtime.Scenes.Current, maxServes: Serving == "MAX");
        _package.Settle(Step);
    }

    [Benchmark]
    public void Step()
    {
        _package.Tick(Frame);
        _runtime.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var steady = _package.Steady;
        var state = _package.Describe();
        _runtime.Shutdown();
        _package.Dispose();
        Game.GameRig.ResetStatics();
        // A frame that showed or lost an ad measured something else.
        if (!steady) throw new InvalidOperationException($"the package left its steady state during the run: {state}");
    }
}
