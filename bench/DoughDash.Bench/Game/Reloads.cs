using System.Diagnostics;
using DoughDash.Game.UI;

namespace DoughDash.Bench.Game;

/// <summary>
/// Reloads the game scene many times in a row, alternating the retry button and the next level (so the levels
/// come round every 24 reloads), with a short run between reloads. Prints the live objects and the managed
/// memory against the figures after the first 10 reloads, compared on the same level (every 96 reloads).
/// </summary>
internal static class Reloads
{
    private const int Cycle = 24;

    public static void Run(int count)
    {
        using var rig = new GameRig(0);
        var objectsByLevel = new Dictionary<int, int>();
        var memoryAt = new Dictionary<int, long>();
        var worstObjects = 0;
        var reloadTime = new Stopwatch();
        var total = Stopwatch.StartNew();
        for (var i = 1; i <= count; i++)
        {
            rig.TapToPlay();
            rig.Step(30);
            reloadTime.Start();
            if (!rig.Reload(nextLevel: i % 2 == 0)) throw new InvalidOperationException($"reload {i} never happened");
            reloadTime.Stop();
            var level = PrefsManager.UserLevel;
            var live = rig.LiveObjects;
            if (i <= 10 || !objectsByLevel.ContainsKey(level)) objectsByLevel[level] = live;
            else worstObjects = Math.Max(worstObjects, Math.Abs(live - objectsByLevel[level]));
            if (i >= 10 && (i - 10) % (Cycle * 4) == 0)
            {
                var memory = GC.GetTotalMemory(forceFullCollection: true);
                memoryAt[i] = memory;
                var vs10 = memory - memoryAt[10];
                Console.WriteLine($"reload {i,4}: level {level + 1,2}, {live,5} live objects, managed memory {memory / 1024.0 / 1024.0,7:F2} MiB ({vs10 / 1024.0,+8:F1} KiB against reload 10)");
            }
        }
        Console.WriteLine($"{count} reloads in {total.Elapsed.TotalSeconds:F1} s; stepping through the loading panel and the load: {reloadTime.Elapsed.TotalMilliseconds / count:F1} ms per reload");
        Console.WriteLine($"faults: {rig.Runtime.Faults.Count}");
        Console.WriteLine($"largest change of live objects against the same level after the first 10 reloads: {worstObjects}");
    }
}
