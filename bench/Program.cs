using BenchmarkDotNet.Running;

// Pick benchmarks on the command line, e.g. `dotnet run -c Release --project bench -- --filter '*Frame*'`;
// `-- scene-changes` prints the memory figures of 100 scene changes instead.
if (args is ["scene-changes"])
{
    Bench.SceneChangeFigures.Run();
    return;
}

// `photo FILE [W H [THEME SEED]]` writes the photo-like test JPEG the table benchmarks use (or another
// theme's), for measurement runs and screenshots of the built game.
if (args is ["photo", var path, ..])
{
    int Arg(int i, int fallback) => args.Length > i ? int.Parse(args[i], System.Globalization.CultureInfo.InvariantCulture) : fallback;
    var theme = args.Length > 4 ? Enum.Parse<Content.Pictures.PictureTheme>(args[4], ignoreCase: true) : Content.Pictures.PictureTheme.Landscape;
    File.WriteAllBytes(path, Bench.FreeTableBenchmarks.Photo(Arg(2, 4000), Arg(3, 3000), theme, Arg(5, 11)));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
