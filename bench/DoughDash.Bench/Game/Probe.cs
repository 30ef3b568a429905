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

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.Children.Count; i++) n += Count(t.Children[i]);
        return n;
    }
}
