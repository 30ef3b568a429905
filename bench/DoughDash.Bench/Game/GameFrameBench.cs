using BenchmarkDotNet.Attributes;

namespace DoughDash.Bench.Game;

/// <summary>
/// One headless game frame (1/60 s) of the busiest shipped level, "Grand Bakery" (level 12: most objects and
/// colliders), with the runner running and a line of donuts it collected itself. The finger keeps dragging,
/// and the run is kept on the cleared stretch after the first donut rows, so every measured frame is steady.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    public const int BusiestLevel = 11;

    private GameRig _rig = null!;

    internal GameRig Rig => _rig;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new GameRig(BusiestLevel);
        _rig.PlayUntilLine(8);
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
    public void Cleanup() => _rig.Dispose();
}
