using Content;
using Engine;
using Engine.Render;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>A level scene in a real window, played with real pointer and key events.</summary>
public class LevelWindowTests
{
    /// <summary>Where a named object of a level scene lies in a window of the given size: its window-pixel rectangle (y down).</summary>
    private static Rect WindowRect(string scene, string name, int width, int height)
    {
        using var world = World.CreateHeadless();
        world.Screen.SetSize(width, height);
        SceneTable.Register(world);
        world.Scenes.Load(scene);
        world.Step(1f / 60f);
        var r = ((UiRect)world.FindObject(name)!.Transform).WorldRect;
        return new Rect(r.x, height - r.y - r.height, r.width, r.height);
    }

    [WindowFact]
    public void ClicksAndKeyTapsOfFiveMillisecondsReachTheGame()
    {
        const int TAPS = 4;
        var hint = WindowRect("EasyLevel", "HintButton", 1280, 720);
        using var game = new RunningGame("--scene", "EasyLevel", "--window", "1280x720", "--verbose");
        // A hint press answers with a hint, or with a line that the level's hints are used up.
        static bool IsHint(string l) => l.Contains("使用提示", StringComparison.Ordinal) || l.Contains("提示已用完", StringComparison.Ordinal);

        // The window can be on screen before the scene takes input (a busy machine starts slowly):
        // tap until the first hint answers, then count only the taps after it.
        game.MoveTo(hint.x + (hint.width / 2), hint.y + (hint.height / 2));
        var ready = System.Diagnostics.Stopwatch.StartNew();
        while (!game.Lines.Any(IsHint) && ready.ElapsedMilliseconds < 20_000)
        {
            game.Tap("h", ms: 30);
            game.WaitForLines(IsHint, 1, timeoutMs: 500);
        }

        int before = game.Lines.Count(IsHint);
        Assert.True(before > 0, "the level never answered a key");
        for (int i = 0; i < TAPS; i++)
        {
            game.Click(hint.x + (hint.width / 2), hint.y + (hint.height / 2), ms: 5);
            Thread.Sleep(120);
            game.Tap("h", ms: 5);
            Thread.Sleep(120);
        }

        bool all = game.WaitForLines(IsHint, before + (2 * TAPS), timeoutMs: 15_000);
        Assert.True(all, "hints seen after the first: " + (game.Lines.Count(IsHint) - before) + " of " + (2 * TAPS) + "\n" + game.Errors);
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsInformationLinesOnlyWhenVerbose(bool verbose)
    {
        var args = new List<string> { "--data-dir", DesktopProcess.TempDir(), "--scene", "EasyLevel", "--window", "640x360", "--frames", "3" };
        if (verbose)
        {
            args.Add("--verbose");
        }

        var r = DesktopProcess.Run(args);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(verbose, r.Stdout.Contains("[打乱]", StringComparison.Ordinal)); // a line for each shuffled piece
        Assert.Equal(verbose, r.Stdout.Contains("成功收集到", StringComparison.Ordinal));
    }
}
