using BenchmarkDotNet.Running;

// Pick benchmarks on the command line, e.g. `dotnet run -c Release --project bench -- --filter '*Frame*'`;
// `-- scene-changes` prints the memory figures of 100 scene changes instead.
if (args is ["scene-changes"])
{
    Bench.SceneChangeFigures.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
