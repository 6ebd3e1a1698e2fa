using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/UiFrameBench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(UiFrameBench.LaunchInterfaceFrame).Assembly).Run(args);
