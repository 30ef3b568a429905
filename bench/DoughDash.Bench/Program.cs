/*
 * Routes the first argument to one hand-written measuring run, or hands the command line to
 * BenchmarkDotNet. Later arguments set the size of some runs and have a default when left out;
 * they go through int.Parse, which throws on text that is not a number.
 */
using DoughDash.Bench.Game;

// Custom modes first; anything else goes to BenchmarkDotNet.
switch (args.Length > 0 ? args[0] : "")
{
    case "probe":
        Probe.Run();
        break;
    case "play":
        Probe.Play(args.Length > 1 ? int.Parse(args[1]) : 11);
        break;
    case "reloads":
        Reloads.Run(args.Length > 1 ? int.Parse(args[1]) : 500);
        break;
    case "scale":
        Probe.Scale(args.Length > 1 ? args[1] : "all", args.Length > 2 ? int.Parse(args[2]) : 0);
        break;
    case "floor":
        DoughDash.Bench.Engine.MemoryFloor.Run();
        break;
    case "steady":
        Probe.Steady();
        break;
    case "packagecost":
        Probe.PackageCost(args.Length > 1 ? int.Parse(args[1]) : 6);
        break;
    case "storeburst":
        Probe.StoreBurst(args.Length > 1 ? int.Parse(args[1]) : 20);
        break;
    case "burststall":
        Probe.BurstStall(args.Length > 1 ? int.Parse(args[1]) : 5);
        break;
    case "package":
        Probe.Package();
        break;
    default:
        // Gets args whole, first word included, so BenchmarkDotNet's own options reach it
        // unchanged.
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        break;
}

public partial class Program;
