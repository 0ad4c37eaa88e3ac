/*
 * Runs AutoPlayer over a headless world and checks it from three sides: the state at each
 * screenshot, the player's own report and the stored progress. Game builds the world; PlayThrough
 * then repeats Feed, Step and TakeShot until the player is finished, turning each shot into a Seen
 * record. One test follows the whole route, and two others force a failure and expect a reason and
 * a closing failure screenshot. The last test needs no world: it writes preference files and
 * checks the verdict LevelCompletedInSave gives on them.
 */
using Content;
using Content.Scenes;
using Desktop.Input;
using Engine;
using Engine.Persistence;
using PuzzleGame.Effects;
using PuzzleGame.LevelSystem;

namespace Desktop.Tests;

/// <summary>The built-in player of --autoplay, headless: the game as the host builds it, the pointer only through the input router.</summary>
public sealed class AutoPlayerTests
{
    /// <summary>
    /// Seconds per simulated frame. The cap in PlayThrough relies on this rate: 60 * 180 = 10800
    /// frames of 1/60 s make 180 s of game time.
    /// </summary>
    private const float FRAME = 1f / 60f;

    /// <summary>What the screen showed when a screenshot was taken.</summary>
    private sealed record Seen(string Shot, string Scene, float Progress, bool ChangingScene, int Level, int Home);

    /// <summary>
    /// The caller keeps the store, so a test can read the save after the run. A null scene leaves
    /// the choice to Begin, and the full-route test then finds the main menu first. The fixed seed
    /// keeps runs comparable.
    /// </summary>
    private static World Game(int width, int height, PreferencesStore store, string? scene = null)
    {
        var world = World.CreateHeadless(seed: 5, preferences: store);
        world.Screen.SetSize(width, height);
        GameContent.Install(world);
        Assert.True(GameContent.Begin(world, scene));
        return world;
    }

    /// <summary>Runs the player to its end, a frame at a time as the host does; what each screenshot showed.</summary>
    private static List<Seen> PlayThrough(World world, AutoPlayer player, Action? everyFrame = null)
    {
        var seen = new List<Seen>();
        for (int frame = 0; !player.Finished; frame++)
        {
            // Without this cap a player that never finishes would hang the test run instead of
            // failing it.
            Assert.True(frame < 60 * 180, "the player was still going after three minutes of game time");
            // The hook runs before Feed, so whatever it changes is already in place when the
            // player acts in this frame.
            everyFrame?.Invoke();
            player.Feed();
            world.Step(FRAME);
            if (player.TakeShot() is string shot)
            {
                // The shot is taken after Step, so the values recorded here belong to the frame
                // just simulated. Outside a level there may be no LevelPlay or board, and level
                // and piece count are then recorded as 0.
                var tv = OldTVSceneTransition.Instance!;
                var play = world.Find<LevelPlay>();
                seen.Add(new Seen(Path.GetFileName(shot), world.Scenes.ActiveSceneName, tv.Controller!.GetProgress(), tv.IsChangingScene,
                    play?.levelID ?? 0, play?.board?.correctPiecesCount ?? 0));
            }
        }

        return seen;
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void FromTheMenuThroughLevelOneAndItsPanelIntoLevelTwoAndBackWithAScreenshotAtEachStep(int width, int height)
    {
        var store = new MemoryPreferencesStore();
        using var world = Game(width, height, store);
        var player = new AutoPlayer(world, new InputRouter(world.Input), "shots");

        var seen = PlayThrough(world, player);

        Assert.Null(player.Failure);
        Assert.Equal(
            ["01-menu.png", "02-switch-off.png", "03-level-select.png", "04-level-1.png", "05-level-1-half.png", "06-complete.png", "07-level-2.png", "08-menu-again.png"],
            seen.Select(s => s.Shot));
        Assert.Equal(seen.Select(s => Path.Combine("shots", s.Shot)), player.Shots);

        // Each shot shows its step: the screen on, except the one taken half-way through a switch-off.
        var byName = seen.ToDictionary(s => s.Shot[3..^4]);
        // The keys drop the three-character number prefix and the four-character extension:
        // 01-menu.png becomes menu.
        Assert.Equal(MainMenuScene.NAME, byName["menu"].Scene);
        // The scene must still be the menu here: the shot falls after the switch-off has visibly
        // begun and before the level select has replaced it.
        Assert.True(byName["switch-off"] is { ChangingScene: true, Scene: MainMenuScene.NAME, Progress: > 0.25f and < 1f }, byName["switch-off"].ToString());
        Assert.Equal(LevelSelectScene.NAME, byName["level-select"].Scene);
        Assert.Equal((1, 1), (byName["level-1"].Level, byName["level-1"].Home)); // only the fixed piece home
        Assert.Equal(1, byName["level-1-half"].Level);
        // The count includes the fixed piece. Of nine pieces, 5 means four drags have landed and 8
        // means one piece is still loose, so the board is past half but not complete.
        Assert.InRange(byName["level-1-half"].Home, 5, 8);
        Assert.Equal((1, 9), (byName["complete"].Level, byName["complete"].Home));
        Assert.Equal(2, byName["level-2"].Level);
        Assert.Equal(MainMenuScene.NAME, byName["menu-again"].Scene);
        foreach (var s in seen.Where(s => s.Shot != "02-switch-off.png"))
        {
            Assert.True(s is { ChangingScene: false, Progress: 0f }, s.ToString());
        }

        // Eight loose pieces around a fixed one, each dragged once it can meet a placed neighbour.
        Assert.Equal(8, player.Drags);
        Assert.True(LevelManager.Instance!.Config!.GetLevel(1)!.IsCompleted());
        // Reads the progress back from the store, as completion must have reached the preferences
        // and not just the LevelManager in memory.
        var saved = JsonRecords.FromJson<LevelProgressData>(store.GetString(LevelManager.SAVE_KEY_PROGRESS));
        // Single also fails if level 1 is missing from the save or listed twice.
        Assert.Equal(LevelStatus.Perfect, saved.levels!.Single(l => l.levelID == 1).status); // no hint, well inside the time
        Assert.Equal(MainMenuScene.NAME, world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void AScreenThatNeverComesEndsTheRunWithTheReasonAndAScreenshotInsteadOfWaitingForever()
    {
        // Opened on the level select, the player waits for the main menu in vain.
        using var world = Game(1280, 720, new MemoryPreferencesStore(), LevelSelectScene.NAME);
        var player = new AutoPlayer(world, new InputRouter(world.Input), "shots");

        var seen = PlayThrough(world, player);

        Assert.Contains("主菜单", player.Failure);
        Assert.Contains(LevelSelectScene.NAME, player.Failure);
        Assert.Equal(["01-failed.png"], seen.Select(s => s.Shot));
        // The player may not give up before the limit, and has one second of game time, 60 frames,
        // to notice the time-out and take its failure shot.
        Assert.InRange(world.Time.PreciseTime, AutoPlayer.STEP_LIMIT, AutoPlayer.STEP_LIMIT + 1f);
    }

    [Fact]
    public void AStepThatFailsRightAfterItsScreenshotShowsTheFailureAndListsOnlyWhatWasDrawn()
    {
        using var world = Game(1280, 720, new MemoryPreferencesStore());
        var player = new AutoPlayer(world, new InputRouter(world.Input), "shots");

        // The level select comes without its cards: the player finds none right after its screenshot.
        var seen = PlayThrough(world, player, () =>
        {
            // Checked each frame, because the cards exist only once the level select is active.
            // The pattern passes over a missing object as well as one already destroyed.
            if (world.Scenes.ActiveSceneName == LevelSelectScene.NAME && world.FindObject("Content") is { IsDestroyed: false } cards)
            {
                cards.Destroy();
            }
        });

        Assert.Contains("关卡卡片", player.Failure);
        // Number 03 is skipped: the level select shot had taken it, but the step failed before
        // that picture was drawn. Shots must therefore leave it out too.
        Assert.Equal(["01-menu.png", "02-switch-off.png", "04-failed.png"], seen.Select(s => s.Shot));
        Assert.Equal(seen.Select(s => Path.Combine("shots", s.Shot)), player.Shots);
        Assert.Equal(LevelSelectScene.NAME, seen[^1].Scene);
    }

    /// <summary>
    /// Each row holds the saved progress, the expected verdict and a part of the expected reason.
    /// Null means no file at all, and an empty string a file without the progress key. Statuses 2
    /// and 3 both count as completed, while 1 does not. The row listing level 2 first shows that
    /// the level is found by its levelID, not by its position; the last row is JSON cut off in the
    /// middle.
    /// </summary>
    public static TheoryData<string?, bool, string> Saves => new()
    {
        { null, false, "没有存档文件" },
        { string.Empty, false, "没有关卡进度" },
        { "{\"levels\":[{\"levelID\":1,\"status\":2}]}", true, string.Empty },
        { "{\"levels\":[{\"levelID\":2,\"status\":2},{\"levelID\":1,\"status\":3}]}", true, string.Empty },
        { "{\"levels\":[{\"levelID\":1,\"status\":1}]}", false, "状态是 Unlocked" },
        { "{\"levels\":[{\"levelID\":2,\"status\":2}]}", false, "没有第 1 关" },
        { "{\"levels\":[{\"levelID\":1,", false, "无法读取" },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void LevelOneCountsAsCompletedOnlyWhenTheSaveFileSaysSo(string? progress, bool completed, string why)
    {
        string path = Path.Combine(DesktopProcess.TempDir(), "preferences.json");
        if (progress is not null)
        {
            var store = new FilePreferencesStore(path);
            // An unrelated entry gives the file some content even when no progress is stored,
            // which keeps that case apart from the missing file.
            store.SetString("Other", "x");
            if (progress.Length > 0)
            {
                store.SetString(LevelManager.SAVE_KEY_PROGRESS, progress);
            }

            // LevelCompletedInSave reads from the path, not from this store, so the entries have
            // to be on disk first.
            store.Flush();
        }

        Assert.Equal(completed, AutoPlayer.LevelCompletedInSave(path, 1, out string? reason));
        if (completed)
        {
            Assert.Null(reason);
        }
        else
        {
            Assert.Contains(why, reason);
        }
    }
}
