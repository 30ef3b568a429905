using BenchmarkDotNet.Running;

// Runs the benchmarks chosen on the command line (or asks which): dotnet run -c Release --project bench/DoughDash.Bench
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
