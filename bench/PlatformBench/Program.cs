using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/PlatformBench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(PlatformBench.ManifestDiff).Assembly).Run(args);
