using BenchmarkDotNet.Running;

// Pick benchmarks on the command line, e.g. --filter '*Frame*' --job short.
BenchmarkSwitcher.FromAssembly(typeof(Steelbay.Bench.BenchHost).Assembly).Run(args);
// Rows compared across their processes (the backend ones); nothing when none ran.
Steelbay.Bench.LatencyReport.PrintAndForget();
