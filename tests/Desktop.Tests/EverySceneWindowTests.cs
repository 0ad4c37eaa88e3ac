using Content;

namespace Desktop.Tests;

/// <summary>
/// Every scene of the table opens and plays in the executable under test. CI points this at the
/// shipped, ahead-of-time compiled build, where reflection that the headless tests take for granted
/// can be missing.
/// </summary>
public class EverySceneWindowTests
{
    public static TheoryData<string> Scenes => new(SceneTable.Names);

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void TheSceneOpensAndPlaysWithoutAnError(string scene)
    {
        string shot = Path.Combine(DesktopProcess.TempDir(), "shot.png");
        var r = DesktopProcess.Run(["--data-dir", DesktopProcess.TempDir(), "--scene", scene, "--window", "640x360", "--frames", "40", "--screenshot", shot]);

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("[错误]", r.Stdout + r.Stderr, StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot");
    }
}
