using BenchmarkDotNet.Running;

// Pick benchmarks on the command line, e.g. `dotnet run -c Release --project bench -- --filter '*Frame*'`;
// `-- scene-changes` prints the memory figures of 100 scene changes instead.
if (args is ["scene-changes"])
{
    Bench.SceneChangeFigures.Run();
    return;
}

// `photo FILE [W H]` writes the photo-like test JPEG the table benchmarks use, for measurement runs of the built game.
if (args is ["photo", var path, ..])
{
    int width = args.Length > 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 4000;
    int height = args.Length > 3 ? int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 3000;
    File.WriteAllBytes(path, Bench.FreeTableBenchmarks.Photo(width, height));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
