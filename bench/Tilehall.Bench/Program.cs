using BenchmarkDotNet.Running;

// Run one suite with: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*Name*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
