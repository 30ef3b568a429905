using System.Numerics;
using BenchmarkDotNet.Attributes;
using DoughDash.Game.Content;
using DoughDash.Game.Donuts;

namespace DoughDash.Bench.Game;

/// <summary>
/// One game frame of the busiest level with a long line on the runner: <see cref="Donuts"/> copies of a donut
/// template, each joined through <see cref="DonutCollector.AddNewDonut"/>. The runner runs on open ground
/// before the track's start, so the cost is the line's and the scene's, not the level's events.
/// </summary>
[MemoryDiagnoser]
public class LineBench
{
    private GameRig _rig = null!;
    private float _frontLimit;
    private float _back;

    [Params(200, 2000)]
    public int Donuts;

    [GlobalSetup]
    public void Setup()
    {
        _rig = new GameRig(GameFrameBench.BusiestLevel);
        _rig.TapToPlay();
        var collector = DonutCollector.Instance!;
        var length = Donuts * 3.5f;
        _frontLimit = -40f;
        _back = 60f;
        var hand = _rig.Hand;
        hand.Position = new Vector3(0f, hand.Position.Y, _frontLimit - length - 20f);
        var template = collector.Donuts[WorldCatalog.FlatDoughIndex + 1];
        for (var i = 0; i < Donuts; i++)
        {
            var at = collector.donutList[^1].Transform.Position;
            var copy = collector.Instantiate(template, new Vector3(at.X, WorldCatalog.DonutHeight, at.Z));
            copy.Tag = "Coin";
            var donut = copy.GetComponent<DonutController>()!;
            donut.collector = collector;
            collector.AddNewDonut(donut);
        }
        // Settle: the line closes up, the coin flights of the joins land, buffers grow.
        for (var i = 0; i < 600; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        _rig.Step();
        _rig.KeepOnStretch(_frontLimit, _back);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();
}
