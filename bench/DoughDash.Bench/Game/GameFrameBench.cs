using BenchmarkDotNet.Attributes;

namespace DoughDash.Bench.Game;

/// <summary>
/// One headless game frame (1/60 s) of the busiest shipped level, "Grand Bakery" (level 30: most objects and
/// colliders, as the <c>probe</c> mode lists them), with the runner running and a line of donuts it collected itself. The finger keeps dragging,
/// and the run is kept on the cleared stretch after the first donut rows, so every measured frame is steady.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    public const int BusiestLevel = 29;

    private GameRig _rig = null!;

    internal GameRig Rig => _rig;

    /// <summary>With the ad package started beside the game: banner and MREC on screen, full-screen ads loaded, nothing due.</summary>
    [Params(false, true)]
    public bool Package { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = new GameRig(BusiestLevel, Package);
        _rig.PlayUntilLine(8);
        _rig.Package?.Settle(Frame);
        // Settle: coin flights of the pick-ups land, buffers grow.
        for (var i = 0; i < 300; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _rig.Step();
        _rig.KeepOnStretch(frontLimit: 32f, back: 10f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var left = _rig.Package is { Steady: false } package ? package.Describe() : null;
        var running = _rig.Running;
        _rig.Dispose();
        if (left is not null) throw new InvalidOperationException($"the package left its steady state during the run: {left}");
        if (!running) throw new InvalidOperationException("the runner stopped during the run");
    }
}
