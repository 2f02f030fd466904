using BenchmarkDotNet.Running;

// Pick benchmarks by class or method name: dotnet run -c Release --project bench/Tavrelo.Bench -- --filter '*ContentHost*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
