using BenchmarkDotNet.Running;

// Run one benchmark class with `dotnet run -c Release --project bench -- --filter '*FrameLoop*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
