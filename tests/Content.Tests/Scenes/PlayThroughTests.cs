/*
 * Plays the game from the main menu in a headless world, using taps, drags and keys, and checks
 * levels, panels, unlocks, hints, the timer and pausing. Tests reach a level either through the
 * menu or by making it current and loading its scene, then call WaitForLevel before touching
 * anything. LevelManager holds the progress that outlives a scene, while LevelPlay holds the run
 * in hand and is looked up again after a change. Input only takes effect when the world is
 * stepped, so every check depends on the frames run before it.
 */
using Content.Scenes;
using Engine;
using Engine.Input;
using Engine.Logging;
using Engine.Persistence;
using PuzzleGame.LevelSystem;

using TestSupport;

namespace Content.Tests.Scenes;

/// <summary>The game played from the menu through the real event system, as a player moves through it.</summary>
public sealed class PlayThroughTests : IDisposable
{
    /// <summary>
    /// Preferences kept in memory. xUnit builds this class anew for each test case, so nothing
    /// stored here carries over to the next.
    /// </summary>
    private readonly MemoryPreferencesStore store = new();
    private readonly World world;

    public PlayThroughTests()
    {
        world = World.CreateHeadless(seed: 7, preferences: store);
        world.Screen.SetSize(1920, 1080);
        GameContent.Install(world);
        GameContent.Begin(world);
        // Runs a first frame before a test looks for the menu's buttons.
        world.Step(Play.FRAME);
    }

    public void Dispose() => world.Dispose();

    private LevelManager Manager => LevelManager.Instance!;

    /// <summary>
    /// Being the active scene is not enough: the cover must be gone and the switch-on finished
    /// before taps are meaningful. A missing Cover counts as not ready yet, so the wait goes on
    /// instead of throwing.
    /// </summary>
    private void WaitForScene(string scene) =>
        Play.Until(world, () => world.Scenes.ActiveSceneName == scene && world.FindObject("Cover") is { ActiveSelf: false } && Effects.TVEffect.Settled(), 15f, scene);

    /// <summary>
    /// Waits for the run with this id, not for a scene name. The conditions are tested left to
    /// right, so Cover is only looked up once the right LevelPlay exists.
    /// </summary>
    private void WaitForLevel(int levelID)
    {
        Play.Until(world, () => world.Find<LevelPlay>() is { } p && p.levelID == levelID && !world.FindObject("Cover")!.ActiveSelf && Effects.TVEffect.Settled(), 15f, "level " + levelID);
    }

    /// <summary>Records levels 1 to <paramref name="last"/> as played, without playing them.</summary>
    private void CompleteLevelsUpTo(int last)
    {
        // CompleteLevel takes no id, so each level has to be made current first. Completing up to
        // 2 leaves level 3 open and level 4 locked. No scene is loaded, so the menu stays on
        // screen.
        for (int id = 1; id <= last; id++)
        {
            Manager.MakeLevelCurrent(id);
            Manager.CompleteLevel(2000, 20f, 0);
        }
    }

    /// <summary>
    /// Finds the board afresh on each call, as a test may have moved on to another level. A board
    /// left unsolved fails here rather than in a later wait for the complete panel.
    /// </summary>
    private void SolveCurrentBoard()
    {
        var board = world.Find<PuzzleManager>()!;
        Boards.SolveByDragging(world, board);
        world.Step(Play.FRAME);
        Assert.True(board.isPuzzleCompleted);
    }

    [Fact]
    public void Continue_solve_next_solve_and_back_to_the_menu_with_the_totals_updated()
    {
        // With an empty store, Continue leads to level 1.
        Play.Tap(world, "ContinueButton");
        WaitForLevel(1);
        Assert.Equal("第 1 关 · " + Manager.Config!.GetLevel(1)!.levelName, Boards.Label(world, "Title"));
        Assert.True(world.FindObject("HowToPlay")!.ActiveInHierarchy);

        SolveCurrentBoard();
        Play.Until(world, () => Boards.Label(world, "CompleteTitle") == "关卡 1 完成！", what: "the complete panel");
        // This is the level's first completed run, so the stored bests are the figures of this run
        // and can be compared with the panel.
        var first = Manager.Config!.GetLevel(1)!;
        Assert.Equal(Text.Format("分数: {0}", first.bestScore), Boards.Label(world, "ScoreText"));
        Assert.Equal(Text.Format("时间: {0:F1}s", first.bestTime), Boards.Label(world, "TimeText"));
        Assert.Equal(Text.Format("星星: {0}/3", first.starsEarned), Boards.Label(world, "StarsText"));
        Assert.Equal(Text.Format("金币 +{0}      共 {1}", first.coinReward, Manager.TotalCoins), Boards.Label(world, "CoinsText"));

        // The complete panel sits beside the finished picture, not over it.
        var panel = ((Engine.UI.UiRect)world.FindObject("LevelCompletePanel")!.Transform).WorldRect;
        var picture = ((Engine.UI.UiRect)world.FindObject("PuzzleContainer")!.Transform).WorldRect;
        // Compares the panel's left edge with the picture's right edge. If the picture ends at x
        // 1000, a panel starting at 1000 passes and one at 999 fails.
        Assert.True(panel.x >= picture.XMax, "panel " + panel + " over the picture " + picture);

        Play.Tap(world, "NextLevelButton");
        // The level number changes with the tap itself, before the next board is on screen.
        Assert.Equal(2, Manager.CurrentLevelID);
        WaitForLevel(2);
        Assert.Null(world.FindObject("HowToPlay")); // the first level's line only
        SolveCurrentBoard();
        Play.Until(world, () => Boards.Label(world, "CompleteTitle") == "关卡 2 完成！", what: "level 2's panel");
        Assert.True(Manager.Config.GetLevel(2)!.IsCompleted());

        Play.Tap(world, "MenuButton"); // the complete panel's own
        WaitForScene(MainMenuScene.NAME);
        Assert.Equal(Text.Format("★ {0}      金币 {1}      已完成 2 / 20", Manager.TotalStars, Manager.TotalCoins), Boards.Label(world, "Totals"));
        // Levels 1 and 2 are done, so Continue now offers the third.
        Assert.Equal("继续 · 第 3 关", Boards.Caption(world, "ContinueButton"));
        Assert.Empty(world.Memory!.Of(LogLevel.Error));
    }

    /// <summary>
    /// The gap between the two taps is 1, 5 or 20 frames, roughly 0.02 to 0.33 seconds, to try
    /// different moments of the switch-off.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(20)]
    public void Next_pressed_twice_while_the_screen_switches_off_plays_the_next_level_only(int framesApart)
    {
        // Level 3 has to be open: a second press that got through could then really move on to it,
        // and would not be stopped by a lock.
        CompleteLevelsUpTo(3);

        // Level 1 again, from the menu's level select, solved and then left by its next button.
        Manager.MakeLevelCurrent(1);
        // The helper's loop ended on level 3, so level 1 is made current before its scene is
        // loaded.
        world.Scenes.Load(Manager.Config!.GetLevel(1)!.sceneName);
        WaitForLevel(1);
        SolveCurrentBoard();
        Play.Until(world, () => Boards.Label(world, "CompleteTitle") == "关卡 1 完成！", what: "the complete panel");
        Play.Tap(world, "NextLevelButton");
        for (int i = 0; i < framesApart; i++)
        {
            world.Step(Play.FRAME);
        }

        Play.Tap(world, Play.ScreenPointOf(world.FindObject("NextLevelButton")!));
        // Checked right after the second tap and again once the level is up, so neither an
        // immediate nor a delayed second advance goes unnoticed.
        Assert.Equal(2, Manager.CurrentLevelID);
        WaitForLevel(2);
        Assert.True(world.Find<LevelPlay>()!.Tracked);
        Assert.Equal(2, Manager.CurrentLevelID);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Two_level_cards_pressed_while_the_screen_switches_off_open_the_first(int framesApart)
    {
        // Opens both cards used below, so the second tap is not refused for being on a locked
        // level.
        CompleteLevelsUpTo(6);

        Play.Tap(world, "LevelSelectButton");
        WaitForScene(LevelSelectScene.NAME);
        Play.Until(world, Content.Effects.TVEffect.Settled, what: "the screen to switch on");
        var cards = world.FindObject("Content")!.Children;
        // Cards count from 0, so index 5 is level 6 and index 4 is level 5. The point is taken
        // before the first tap, while the list is at rest.
        var sixth = Play.ScreenPointOf(cards[5]);
        Play.Tap(world, Play.ScreenPointOf(cards[4]));
        for (int i = 0; i < framesApart; i++)
        {
            world.Step(Play.FRAME);
        }

        Play.Tap(world, sixth);
        Assert.Equal(5, Manager.CurrentLevelID);
        WaitForLevel(5);
        Assert.True(world.Find<LevelPlay>()!.Tracked);
        // Exactly one choice may be logged, which shows that the second tap never reached the
        // point of choosing a level.
        Assert.Equal(1, world.Memory!.Messages.Count(m => m.StartsWith("选择关卡: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Level_three_is_chosen_in_the_level_select_once_it_is_unlocked()
    {
        CompleteLevelsUpTo(2);

        Play.Tap(world, "LevelSelectButton");
        WaitForScene(LevelSelectScene.NAME);
        var cards = world.FindObject("Content")!.Children;
        // Either badge counts as completed; the test does not depend on how well the recorded run
        // was rated.
        Assert.True(cards[1].Find("CompletedBadge")!.ActiveSelf || cards[1].Find("PerfectBadge")!.ActiveSelf);
        Assert.False(cards[2].Find("Lock")!.ActiveSelf);
        Assert.True(cards[3].Find("Lock")!.ActiveSelf);

        // A locked card starts nothing; the unlocked third one starts level 3.
        Play.Tap(world, Play.ScreenPointOf(cards[3]));
        Assert.Contains("关卡 4 未解锁", world.Memory!.Messages);
        Assert.Equal(LevelSelectScene.NAME, world.Scenes.ActiveSceneName);
        Play.Tap(world, Play.ScreenPointOf(cards[2]));
        Assert.Equal(3, Manager.CurrentLevelID);
        WaitForLevel(3);
        Assert.StartsWith("第 3 关", Boards.Label(world, "Title"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_timed_level_that_runs_out_shows_the_failed_panel_and_retry_plays_it_again()
    {
        // Takes the first level that has a time limit from the configuration, so no level number
        // is fixed here.
        var timed = Manager.GetLevels().First(l => l.timeLimit > 0f);
        Manager.UnlockAllLevels();
        Manager.MakeLevelCurrent(timed.levelID);
        world.Scenes.Load(timed.sceneName);
        WaitForLevel(timed.levelID);
        Assert.Equal(Text.Format("剩余 {0} 秒", (int)timed.timeLimit), Boards.Label(world, "Timer"));
        Play.Seconds(world, 1.5f);
        // A limit of 90 leaves about 88.5 seconds and must show 89, as a part of a second counts
        // as a whole one. Stopping halfway through a second keeps a frame more or less from
        // changing the text.
        Assert.Equal(Text.Format("剩余 {0} 秒", (int)timed.timeLimit - 1), Boards.Label(world, "Timer"));

        // Skip most of the wait: take the run up two seconds before its end.
        world.Find<LevelPlay>()!.Resume(timed.timeLimit - 2f, 0);
        Play.Until(world, () => world.Find<LevelPlay>()!.Failed, 10f, "the time to run out");
        Assert.Equal("剩余 0 秒", Boards.Label(world, "Timer"));
        Play.Until(world, () => Boards.Label(world, "FailedTitle") == Text.Format("关卡 {0} 失败", timed.levelID), what: "the failed panel");
        // Unlocking all levels does not complete them, and neither does a failed run.
        Assert.False(timed.IsCompleted());

        // The HUD's reshuffle is off once the run has its result: the panel's retry is the way on.
        Assert.False(world.FindObject("ReplayButton")!.GetComponent<Engine.UI.UiButton>()!.interactable);
        // Taps the disabled button all the same and lets a second pass, so a restart that came
        // late would also be caught.
        Play.Tap(world, "ReplayButton");
        Play.Seconds(world, 1f);
        Assert.True(world.Find<LevelPlay>()!.Failed);
        Assert.True(world.FindObject("LevelFailedPanel")!.ActiveSelf);

        Play.Tap(world, "RetryFailedButton");
        // The failed run cannot match, because Failed must be false. Elapsed is exactly 0 only
        // until the new clock starts, which the check on every frame is there to catch.
        Play.Until(world, () => world.Find<LevelPlay>() is { Failed: false, Elapsed: 0f }, 15f, "a fresh run");
        Assert.Equal(timed.levelID, world.Find<LevelPlay>()!.levelID);
        Play.Until(world, () => world.FindObject("ReplayButton")!.GetComponent<Engine.UI.UiButton>()!.interactable, what: "the reshuffle to answer again");
    }

    [Fact]
    public void Hints_stop_at_the_level_allowance_and_the_button_counts_down()
    {
        Play.Tap(world, "ContinueButton");
        WaitForLevel(1);
        var play = world.Find<LevelPlay>()!;
        // Reads the label at each call, so the same function serves before and after the taps.
        string Caption() => world.FindObject("HintButton")!.Find("Caption")!.GetComponent<Engine.UI.TextLabel>()!.text;
        Assert.Equal(Text.Format("提示 ({0})", play.maxHints), Caption());
        // Taps twice more than allowed. With an allowance of 3 that makes five taps, of which
        // three count and the caption ends at 0.
        for (int i = 0; i < play.maxHints + 2; i++)
        {
            Play.Tap(world, "HintButton");
        }

        Assert.Equal(play.maxHints, play.HintsUsed);
        Assert.Equal("提示 (0)", Caption());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fresh_shuffle_before_any_move_in_a_new_data_folder_plays_on(bool fromPause)
    {
        // The boards folder is made by the first save only: a fresh shuffle before any move has no record to forget.
        string data = Directory.CreateTempSubdirectory("fresh-data-").FullName;
        // The finally block removes the temporary folder even when a check fails.
        try
        {
            // Only the parent folder exists at this point; "boards" does not. The records are
            // swapped before the level opens, so the whole run uses the new folder.
            world.Records = new RecordFolder(Path.Combine(data, "boards"), world.Log);
            Play.Tap(world, "ContinueButton");
            WaitForLevel(1);
            var play = world.Find<LevelPlay>()!;
            if (fromPause)
            {
                world.Input.QueueKeyDown(Key.Escape);
                world.Step(Play.FRAME);
                Play.Tap(world, "RestartButton");
            }
            else
            {
                Play.Tap(world, "ReplayButton");
            }

            // Gives the fresh shuffle time to finish, and any error from the missing folder time
            // to reach the log, before the checks.
            Play.Seconds(world, 3f);
            Assert.False(play.Paused);
            Assert.Equal(1, world.Find<LevelPlay>()!.levelID);
            Assert.Empty(world.Memory!.Of(LogLevel.Error));
            // Solving the board proves that it still takes drags after the shuffle.
            SolveCurrentBoard();
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Esc_pauses_the_clock_and_the_pause_panel_leads_back_or_to_the_menu()
    {
        Play.Tap(world, "ContinueButton");
        WaitForLevel(1);
        var play = world.Find<LevelPlay>()!;
        world.Input.QueueKeyDown(Key.Escape);
        world.Step(Play.FRAME);
        Assert.True(play.Paused);
        Assert.True(world.FindObject("PausePanel")!.ActiveSelf);
        // The paused clock must not move at all, hence the exact comparison after a full second.
        float at = play.Elapsed;
        Play.Seconds(world, 1f);
        Assert.Equal(at, play.Elapsed);

        Play.Tap(world, "ResumeButton");
        Assert.False(play.Paused);
        Play.Seconds(world, 0.5f);
        Assert.True(play.Elapsed > at);

        world.Input.QueueKeyDown(Key.Escape);
        world.Step(Play.FRAME);
        Play.Tap(world, "PauseMenuButton");

        // On the way out the level is over: Esc opens nothing and the clock stands.
        Assert.False(play.Paused);
        // Read again because the clock ran on after the resume. The checks below come before the
        // wait for the menu, as they look at the pause panel of the level being left.
        at = play.Elapsed;
        world.Input.QueueKeyDown(Key.Escape);
        world.Step(Play.FRAME);
        Assert.False(play.Paused);
        Assert.False(world.FindObject("PausePanel")!.ActiveSelf);
        Play.Seconds(world, 0.2f);
        Assert.Equal(at, play.Elapsed);
        WaitForScene(MainMenuScene.NAME);
    }

    [Fact]
    public void The_last_level_ends_with_the_end_card_and_its_way_to_the_level_select()
    {
        var levels = Manager.GetLevels();
        Manager.UnlockAllLevels();
        // Takes whichever level comes last in the list, so the test still holds if levels are
        // added.
        var last = levels[^1];
        Manager.MakeLevelCurrent(last.levelID);
        world.Scenes.Load(last.sceneName);
        WaitForLevel(last.levelID);
        SolveCurrentBoard();
        Play.Until(world, () => Boards.Label(world, "CompleteTitle") == Text.Format("关卡 {0} 完成！", last.levelID), what: "the last panel");
        // There is no level to go on to, so the next button is hidden and the end card offers the
        // way out.
        Assert.False(world.FindObject("NextLevelButton")!.ActiveSelf);
        Assert.True(world.FindObject("EndCard")!.ActiveSelf);
        Play.Tap(world, "EndLevelSelectButton");
        WaitForScene(LevelSelectScene.NAME);
    }
}
