using DoughDash.Bench.Game;

// Custom modes first; anything else goes to BenchmarkDotNet.
switch (args.Length > 0 ? args[0] : "")
{
    case "probe":
        Probe.Run();
        break;
    default:
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        break;
}

public partial class Program;
