using System.Diagnostics;
using DoughDash.Engine.Core;
using DoughDash.Engine.Physics;
using DoughDash.Game.Level;

namespace DoughDash.Bench.Game;

/// <summary>Prints, per shipped level, its objects and colliders and the time to build the game scene for it.</summary>
internal static class Probe
{
    public static void Run()
    {
        using var rig = new GameRig(0);
        var levels = GameManager.Instance!.levels;
        Console.WriteLine($"game scene: {rig.LiveObjects} live objects");
        var colliders = new List<Collider>();
        for (var i = 0; i < levels.Length; i++)
        {
            var root = levels[i].SceneObject;
            colliders.Clear();
            root.GetComponentsInChildren(colliders, includeInactive: true);
            Console.WriteLine($"level {i + 1,2} {root.Name,-28} objects {Count(root.Transform),6} colliders {colliders.Count,4}");
            if (i == levels.Length - 1)
            {
                var kinds = new Dictionary<string, int>();
                foreach (var child in root.Transform.Children)
                {
                    var key = child.SceneObject.Name.Split(' ')[0];
                    kinds[key] = kinds.GetValueOrDefault(key) + Count(child);
                }
                foreach (var (k, v) in kinds.OrderByDescending(p => p.Value)) Console.WriteLine($"    {k,-16} {v,6}");
            }
        }
        var sw = new Stopwatch();
        for (var i = 0; i < 5; i++)
        {
            sw.Restart();
            rig.Runtime.Scenes.LoadNow(1);
            Console.WriteLine($"reload: {sw.Elapsed.TotalMilliseconds:F1} ms, {rig.LiveObjects} live objects");
        }
    }

    /// <summary>Plays a level with the scripted drag and prints, each half second, where the runner is, its line, and the frames' cost.</summary>
    public static void Play(int level)
    {
        using var rig = new GameRig(level);
        rig.TapToPlay();
        var sw = new Stopwatch();
        for (var block = 0; block < 120 && rig.Running; block++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            rig.Step(30);
            var us = sw.Elapsed.TotalMicroseconds / 30;
            var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 30;
            Console.WriteLine($"t {block * 0.5f,5:F1}s z {rig.Hand.Position.Z,6:F1} line {DoughDash.Game.Donuts.DonutCollector.Instance!.donutList.Count,3} {us,8:F1} us/frame {bytes,8} B/frame");
        }
    }

    /// <summary>A quick look at the benchmarks' frames: mean time and bytes over 3,000 frames after their setup.</summary>
    public static void Steady()
    {
        // Tiered compilation takes a few hundred thousand frames to settle here: early figures run high.
        var frame = new GameFrameBench();
        frame.Setup();
        MeasureFrames($"game frame, level {GameFrameBench.BusiestLevel + 1}, line {frame.Rig.Line.Count}", frame.Frame);
        Console.WriteLine($"  line after: {frame.Rig.Line.Count}, running {frame.Rig.Running}");
        frame.Cleanup();
        if (Environment.GetEnvironmentVariable("DD_GAME_ONLY") is not null) return;
        foreach (var n in new[] { 200, 2000 })
        {
            var line = new LineBench { Donuts = n };
            line.Setup();
            MeasureFrames($"line of {n}", line.Frame);
            line.Cleanup();
        }
    }

    /// <summary>A quick look at the package's steady frame: mean time and bytes, and the frames that allocated
    /// (<c>DD_SERVING=AdMob</c> for the AdMob-only case).</summary>
    public static void Package()
    {
        var bench = new Monetization.PackageFrameBench { Serving = Environment.GetEnvironmentVariable("DD_SERVING") ?? "MAX" };
        bench.Setup();
        MeasureFrames("package frame", bench.Step, 20_000);
        // Allocating frames by size: how many, and the first (a sim hour is 216,000 frames).
        var sizes = new SortedDictionary<long, (int Count, int First)>();
        var frames = int.TryParse(Environment.GetEnvironmentVariable("DD_FRAMES"), out var f) ? f : 20_000;
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            bench.Step();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0) sizes[bytes] = sizes.TryGetValue(bytes, out var s) ? (s.Count + 1, s.First) : (1, i);
        }
        foreach (var (bytes, (count, first)) in sizes) Console.WriteLine($"  {bytes} B: {count} frames, first at {first}");
        bench.Cleanup();
    }

    /// <summary>
    /// The busiest level's frame without and with the package, alternating in one process (the order flips each
    /// round, so drift on the machine falls on both): each round builds the rig afresh, warms it, times it, and
    /// the medians of the rounds are compared.
    /// </summary>
    public static void PackageCost(int rounds)
    {
        var without = new List<double>();
        var with = new List<double>();
        for (var r = 0; r < rounds; r++)
            foreach (var package in r % 2 == 0 ? new[] { false, true } : new[] { true, false })
            {
                var bench = new GameFrameBench { Package = package };
                bench.Setup();
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalSeconds < 2.0) bench.Frame();
                var before = GC.GetAllocatedBytesForCurrentThread();
                var n = 0;
                sw.Restart();
                while (sw.Elapsed.TotalSeconds < 2.0) { bench.Frame(); n++; }
                var us = sw.Elapsed.TotalMicroseconds / n;
                var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)n;
                bench.Cleanup();
                (package ? with : without).Add(us);
                Console.WriteLine($"round {r + 1} {(package ? "with   " : "without")} the package: {us,7:F2} us/frame, {bytes:F1} B/frame");
            }
        var a = Median(without);
        var b = Median(with);
        Console.WriteLine($"median without {a:F2} us, with {b:F2} us: {(b / a - 1) * 100:+0.0;-0.0} %");
    }

    /// <summary>
    /// The main thread's cost of handing a burst of <paramref name="events"/> records to the store, the writer
    /// caught up before each round (Stopwatch; run with <c>DOTNET_TieredCompilation=0</c>).
    /// </summary>
    public static void StoreBurst(int rounds, int events = 10_000)
    {
        var dir = Directory.CreateTempSubdirectory("dd-bench-storeburst-").FullName;
        var times = new List<double>();
        using (var store = new DoughDash.Platform.Analytics.AnalyticsEventStore(dir))
        {
            store.WaitUntilOpen(TimeSpan.FromSeconds(10));
            var record = new DoughDash.Platform.Analytics.AnalyticsRecord(0, DoughDash.Platform.Analytics.AnalyticsChannel.Firebase, "levelCompleted",
                [new DoughDash.Platform.Firebase.Parameter("levNum", "3")], DoughDash.Platform.Analytics.EventFate.Accepted);
            var sw = new Stopwatch();
            for (var r = 0; r < rounds; r++)
            {
                store.Flush(TimeSpan.FromSeconds(30));
                var gcs = GC.CollectionCount(0);
                sw.Restart();
                for (var i = 0; i < events; i++) store.Record(record);
                times.Add(sw.Elapsed.TotalMilliseconds);
                Console.WriteLine($"round {r + 1}: {events} records in {times[^1]:F3} ms, {GC.CollectionCount(0) - gcs} collections");
            }
            store.Flush(TimeSpan.FromSeconds(30));
            Console.WriteLine($"median {Median(times):F3} ms; lost {store.LostCount}");
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Does a burst of tracked events stall the frames after it? The busiest level with the package steady: the
    /// longest of 600 frames before, then one frame that tracks <paramref name="events"/> level events (their
    /// records go to the store's writer), then the longest of the 600 frames after it, while the writer works.
    /// Repeated <paramref name="rounds"/> times on one rig. A Stopwatch look beside <c>EventsTrackerBench</c>: run it
    /// with <c>DOTNET_TieredCompilation=0</c>, or the first rounds time unoptimised code.
    /// </summary>
    public static void BurstStall(int rounds, int events = 10_000)
    {
        var bench = new GameFrameBench { Package = true };
        bench.Setup();
        var store = bench.Rig.Package!.Store;
        var tracker = DoughDash.Monetization.EventsTracking.EventsTracker.Instance!;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 3.0) bench.Frame();
        for (var r = 0; r < rounds; r++)
        {
            store.Flush(TimeSpan.FromSeconds(30));
            var before = LongestFrame(bench.Frame, 600, sw);
            var gcs = GC.CollectionCount(0);
            var (t1, t2) = (GC.CollectionCount(1), GC.CollectionCount(2));
            var paused = GC.GetTotalPauseDuration();
            sw.Restart();
            for (var i = 0; i < events; i++)
                tracker.TrackLevelProgressionStatus(DoughDash.Monetization.EventsTracking.ProgressionStatus.Completed, 30);
            var tracking = sw.Elapsed.TotalMilliseconds;
            if (Environment.GetEnvironmentVariable("DD_GCINFO") is not null)
                foreach (var kind in new[] { GCKind.Ephemeral, GCKind.FullBlocking, GCKind.Background })
                {
                    var info = GC.GetGCMemoryInfo(kind);
                    Console.WriteLine($"  {kind}: #{info.Index} gen {info.Generation} promoted {info.PromotedBytes / 1024} KB heap {info.HeapSizeBytes / 1024} KB pause {info.PauseDurations[0].TotalMilliseconds:F2} ms compacted {info.Compacted} gens " +
                        string.Join(" / ", info.GenerationInfo.ToArray().Select(g => $"{g.SizeBeforeBytes / 1024}->{g.SizeAfterBytes / 1024} KB")));
                }
            var gcNote = $"{GC.CollectionCount(0) - gcs}/{GC.CollectionCount(1) - t1}/{GC.CollectionCount(2) - t2} collections (gen 0/1/2), {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F2} ms paused";
            sw.Restart();
            bench.Frame();
            var next = sw.Elapsed.TotalMilliseconds;
            var pending = store.PendingCount;
            var allBytes = GC.GetTotalAllocatedBytes(precise: true);
            var mainBytes = GC.GetAllocatedBytesForCurrentThread();
            var (g0, g1, g2) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var pausedAfter = GC.GetTotalPauseDuration();
            var after = LongestFrame(bench.Frame, 600, sw);
            var afterGc = $"{GC.CollectionCount(0) - g0}/{GC.CollectionCount(1) - g1}/{GC.CollectionCount(2) - g2} collections (gen 0/1/2), {(GC.GetTotalPauseDuration() - pausedAfter).TotalMilliseconds:F2} ms paused";
            store.Flush(TimeSpan.FromSeconds(30));
            var others = GC.GetTotalAllocatedBytes(precise: true) - allBytes - (GC.GetAllocatedBytesForCurrentThread() - mainBytes);
            afterGc += $", other threads allocated {others / (double)pending:F0} B per pending record";
            Console.WriteLine($"round {r + 1}: {events} tracked in {tracking:F2} ms ({gcNote}); next frame {next:F3} ms with {pending} records pending; "
                + $"longest of 600 frames before {before:F3} ms, after {after:F3} ms ({afterGc}); lost {store.LostCount}");
        }
        bench.Cleanup();
    }

    private static double LongestFrame(Action frame, int n, Stopwatch sw)
    {
        var longest = 0.0;
        for (var i = 0; i < n; i++)
        {
            sw.Restart();
            frame();
            longest = Math.Max(longest, sw.Elapsed.TotalMilliseconds);
        }
        return longest;
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs.Count % 2 == 1 ? xs[xs.Count / 2] : (xs[xs.Count / 2 - 1] + xs[xs.Count / 2]) / 2;
    }

    /// <summary>Stopwatch look at how the engine frame and the line grow with their size.</summary>
    public static void Scale(string which, int only = 0)
    {
        if (which is "all" or "engine")
            foreach (var n in new[] { 100, 1000, 2000, 4000, 10000, 30000 })
            {
                if (only > 0 && n != only) continue;
                var bench = new Engine.EngineFrameBench { Bodies = n };
                bench.Setup();
                Measure($"engine frame, {n} bodies", bench.Frame);
                bench.Cleanup();
            }
        if (which is "all" or "line")
            foreach (var n in new[] { 200, 2000 })
            {
                if (only > 0 && n != only) continue;
                var line = new LineBench { Donuts = n };
                line.Setup();
                Measure($"line of {n}", line.Frame);
                line.Cleanup();
            }
    }

    /// <summary>
    /// Warms <paramref name="frame"/> for a second and a half (long enough for tiered compilation to put in its
    /// optimised code even for a cheap frame), then times frames for about a second.
    /// </summary>
    private static void Measure(string what, Action frame)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 1.5) frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var n = 0;
        sw.Restart();
        while (sw.Elapsed.TotalSeconds < 1.0 || n < 100) { frame(); n++; }
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMicroseconds / n:F1} us/frame, {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)n:F1} B/frame");
    }

    /// <summary>1,000 frames to warm, then the mean of <paramref name="n"/> more: the early figure.</summary>
    private static void MeasureFrames(string what, Action frame, int n = 3000)
    {
        for (var i = 0; i < 1000; i++) frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++) frame();
        Console.WriteLine($"{what}: {sw.Elapsed.TotalMicroseconds / n:F1} us/frame, {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)n:F1} B/frame");
    }

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.Children.Count; i++) n += Count(t.Children[i]);
        return n;
    }
}
