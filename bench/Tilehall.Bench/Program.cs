using BenchmarkDotNet.Running;
using Tilehall.Bench;

// Run one suite with: dotnet run -c Release --project bench/Tilehall.Bench -- --filter '*Name*'
// The server's defences against hostile peers: dotnet run -c Release --project bench/Tilehall.Bench -- slow-peer
if (args is ["slow-peer"]) return await SlowPeerMeasurement.RunAsync();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
