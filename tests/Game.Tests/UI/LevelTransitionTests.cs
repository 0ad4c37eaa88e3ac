/*
 * Checks LevelTransition, the component that covers the screen, shows a loading display, changes
 * scene and opens the level-complete and level-failed panels. A test builds a headless world
 * through ScreenFixture, wires the component with Build, and adds a LevelManager with Manager when
 * level state matters. Time moves only when the test steps the world, directly or through Run and
 * Tap, so fades and delays are sampled at known frame lengths. Scene loads end up in one shared
 * list of names, which the tests compare with what a press or call should have loaded. Where a
 * test needs the component to react to a level being completed or failed, the manager has to exist
 * before Build and the level has to end after it.
 */
using System.Collections;
using System.Reflection;
using Engine;
using Engine.Logging;
using Engine.UI;
using Game.Tests.LevelSystem;
using PuzzleGame.LevelSystem;
using PuzzleGame.UI;

namespace Game.Tests.UI;

public sealed class LevelTransitionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the world and the list of loads
    /// start fresh and nothing carries over between tests.
    /// </summary>
    private readonly ScreenFixture fx = new();
    private readonly List<string> loads = new();

    public LevelTransitionTests()
    {
        // Only these three names can be loaded. "Nowhere", used further down, is left out on
        // purpose to stand for an unknown scene.
        foreach (var name in new[] { "MainMenu", "EasyLevel", "NormalLevel" })
        {
            fx.World.Scenes.Register(name, _ => loads.Add(name));
        }
    }

    public void Dispose() => fx.Dispose();

    /// <summary>The transition UI as a level scene builds it.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// The null! fields are placeholders that Build fills before it returns the rig.
        /// </summary>
        public LevelTransition Transition = null!;
        public CanvasGroup Cover = null!;
        public UiImage CoverImage = null!;
        public TextLabel Loading = null!;
        public Slider Bar = null!;
        public SceneObject Spinner = null!;
        public SceneObject Complete = null!;
        public SceneObject Failed = null!;
        public TextLabel Title = null!, Score = null!, Time = null!, Stars = null!, FailedTitle = null!;
        public Button Next = null!, Retry = null!, Menu = null!, RetryFailed = null!, MenuFailed = null!;
    }

    /// <summary>
    /// With cover set to false the CanvasGroup is still created and returned in the rig, but the
    /// transition gets no reference to it. A loading time of 0 makes the loading phase finish at
    /// once.
    /// </summary>
    private Rig Build(bool cover = true, float loading = 1f, Action<LevelTransition>? configure = null)
    {
        var r = new Rig();
        // The loading text, bar and spinner are children of this object, so hiding the cover hides
        // them too. The two panels are not under it and keep their own active state.
        var coverRect = fx.Rect("Cover", Vec2.Zero, new Vec2(1920f, 1080f));
        r.Cover = coverRect.Object.AddComponent<CanvasGroup>();
        r.CoverImage = coverRect.Object.AddComponent<UiImage>();
        r.Loading = fx.Rect("LoadingText", Vec2.Zero, new Vec2(600f, 60f), coverRect.Object).Object.AddComponent<TextLabel>();
        r.Bar = fx.Rect("Bar", new Vec2(0f, -80f), new Vec2(600f, 20f), coverRect.Object).Object.AddComponent<Slider>();
        r.Spinner = fx.Rect("Spinner", new Vec2(0f, -160f), new Vec2(60f, 60f), coverRect.Object).Object;
        // Switched off here so that a test finding it active knows the loading phase turned it on.
        r.Spinner.SetActive(false);

        // Complete panel on the left, failed panel on the right; buttons 100 x 60 in a row.
        r.Complete = fx.Rect("Complete", new Vec2(-500f, 0f), new Vec2(600f, 600f)).Object;
        r.Title = fx.Rect("Title", new Vec2(0f, 200f), new Vec2(500f, 60f), r.Complete).Object.AddComponent<TextLabel>();
        r.Score = fx.Rect("Score", new Vec2(0f, 120f), new Vec2(500f, 60f), r.Complete).Object.AddComponent<TextLabel>();
        r.Time = fx.Rect("Time", new Vec2(0f, 60f), new Vec2(500f, 60f), r.Complete).Object.AddComponent<TextLabel>();
        r.Stars = fx.Rect("Stars", new Vec2(0f, 0f), new Vec2(500f, 60f), r.Complete).Object.AddComponent<TextLabel>();
        // Buttons of 100 units placed 150 apart leave gaps of 50, so a tap at the centre of one
        // cannot hit its neighbour.
        r.Next = fx.Button("Next", new Vec2(-150f, -200f), new Vec2(100f, 60f), r.Complete);
        r.Retry = fx.Button("Retry", new Vec2(0f, -200f), new Vec2(100f, 60f), r.Complete);
        r.Menu = fx.Button("Menu", new Vec2(150f, -200f), new Vec2(100f, 60f), r.Complete);
        r.Failed = fx.Rect("Failed", new Vec2(500f, 0f), new Vec2(600f, 600f)).Object;
        r.FailedTitle = fx.Rect("Title", new Vec2(0f, 200f), new Vec2(500f, 60f), r.Failed).Object.AddComponent<TextLabel>();
        r.RetryFailed = fx.Button("Retry", new Vec2(-100f, -200f), new Vec2(100f, 60f), r.Failed);
        r.MenuFailed = fx.Button("Menu", new Vec2(100f, -200f), new Vec2(100f, 60f), r.Failed);

        // The references are set by field name in the AddComponent callback, ahead of the Step
        // below, so start-up work in that frame finds them in place. Renaming a field in
        // LevelTransition means changing its string here.
        r.Transition = new SceneObject(fx.World, "LevelTransition").AddComponent<LevelTransition>(t =>
        {
            if (cover)
            {
                LevelFixtures.Set(t, "fadeCanvas", r.Cover);
            }

            LevelFixtures.Set(t, "fadeImage", r.CoverImage);
            LevelFixtures.Set(t, "loadingText", r.Loading);
            LevelFixtures.Set(t, "loadingSlider", r.Bar);
            LevelFixtures.Set(t, "loadingSpinner", r.Spinner);
            LevelFixtures.Set(t, "loadingDuration", loading);
            LevelFixtures.Set(t, "levelCompletePanel", r.Complete);
            LevelFixtures.Set(t, "levelCompleteText", r.Title);
            LevelFixtures.Set(t, "scoreText", r.Score);
            LevelFixtures.Set(t, "timeText", r.Time);
            LevelFixtures.Set(t, "starsText", r.Stars);
            LevelFixtures.Set(t, "nextLevelButton", r.Next);
            LevelFixtures.Set(t, "retryButton", r.Retry);
            LevelFixtures.Set(t, "menuButton", r.Menu);
            LevelFixtures.Set(t, "levelFailedPanel", r.Failed);
            LevelFixtures.Set(t, "levelFailedText", r.FailedTitle);
            LevelFixtures.Set(t, "retryFailedButton", r.RetryFailed);
            LevelFixtures.Set(t, "menuFailedButton", r.MenuFailed);
            // Runs after the defaults above, so a test can override any of them.
            configure?.Invoke(t);
        });
        // One frame lets the component finish starting up. Tests rely on this: the cover and
        // panels are already hidden and the buttons respond when they get the rig.
        fx.World.Step(ScreenFixture.FRAME);
        return r;
    }

    /// <summary>A manager over levels 1..count (scenes EasyLevel, NormalLevel alternating) with level <paramref name="current"/> current.</summary>
    private LevelManager Manager(int count, int current)
    {
        var config = LevelFixtures.Chain(count);
        foreach (var l in config.levels)
        {
            // Odd ids get EasyLevel and even ids NormalLevel, so the loaded scene's name tells
            // neighbouring levels apart: level 2 loads NormalLevel, level 3 loads EasyLevel.
            l.sceneName = l.levelID % 2 == 1 ? "EasyLevel" : "NormalLevel";
        }

        var manager = LevelFixtures.StartedManager(fx.World, config);
        // Plays through the levels before the wanted one in order. Manager(4, 3) completes levels
        // 1 and 2; with current at 1 the loop does not run.
        for (int id = 1; id < current; id++)
        {
            manager.MakeLevelCurrent(id);
            manager.CompleteLevel(900, 20f, 0);
        }

        // The loop stops with level current - 1 as the last one made current, so the wanted level
        // still has to be selected. It is left uncompleted for the test to finish or fail.
        manager.MakeLevelCurrent(current);
        return manager;
    }

    /// <summary>
    /// Finds a non-public instance method by name and returns its enumerator for StartTask to run.
    /// The name is only checked at run time: if the method is renamed, GetMethod returns null and
    /// the test fails with a null reference.
    /// </summary>
    private static IEnumerator Private(LevelTransition t, string method, params object?[] args) =>
        (IEnumerator)typeof(LevelTransition).GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(t, args)!;

    private static float Ease(string method, float t) =>
        (float)typeof(LevelTransition).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, [t])!;

    /// <summary>
    /// Reads the button's position from its picture, which fx.Button adds. The canvas has one unit
    /// per pixel, so the result can go straight to Tap as a screen point.
    /// </summary>
    private static Vec2 On(Button b) => new(b.GetComponent<UiPicture>()!.Rect.Position.x, b.GetComponent<UiPicture>()!.Rect.Position.y);

    /// <summary>
    /// Build leaves the cover and both panels active, so finding them inactive proves that start-up
    /// hid them.
    /// </summary>
    [Fact]
    public void Start_up_hides_the_cover_and_both_panels_and_tints_the_cover()
    {
        var r = Build(configure: t => LevelFixtures.Set(t, "fadeColor", new Rgba(0.1f, 0.2f, 0.3f, 1f)));
        Assert.Equal(0f, r.Cover.alpha);
        Assert.False(r.Cover.Object.ActiveSelf);
        Assert.False(r.Complete.ActiveSelf);
        Assert.False(r.Failed.ActiveSelf);
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f, 1f), r.CoverImage.color);
    }

    [Fact]
    public void The_alpha_tween_follows_the_smoothing_curve_at_a_steady_tenth_of_a_second()
    {
        var r = Build();
        // The tween takes its first step inside StartTask, using the length of the frame just
        // past. Without this 0.1 s frame that step would be Build's 1/60 s and the expected values
        // would not match.
        fx.World.Step(0.1f);
        var seen = new List<float>();
        var task = r.Transition.StartTask(Private(r.Transition, "TweenCanvasGroupAlpha", r.Cover, 0f, 1f, 0.5f));
        seen.Add(r.Cover.alpha);
        while (!task.IsDone)
        {
            fx.World.Step(0.1f);
            seen.Add(r.Cover.alpha);
        }

        static float S(float t) => t * t * (3f - (2f * t));
        Assert.Equal(6, seen.Count);
        // Steps of 0.1 s over 0.5 s give fractions 0.2, 0.4, 0.6, 0.8 and 1; S(0.2) is 0.04 * 2.6
        // = 0.104. The second 1 is the extra frame in which the task notices it is done.
        float[] expected = [S(0.2f), S(0.4f), S(0.6f), S(0.8f), 1f, 1f];
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], seen[i], 5);
        }

        // Compared without a tolerance, unlike the loop above: the tween has to land on exactly 1.
        Assert.Equal(1f, seen[4]);
    }

    [Fact]
    public void The_loading_screen_counts_up_to_a_hundred_percent_and_no_further()
    {
        var r = Build(loading: 1f);
        // Sets the frame length that the first loading step will use, which is why the text
        // already reads 30% before the loop runs.
        fx.World.Step(0.3f);
        var texts = new List<string>();
        var task = r.Transition.StartTask(Private(r.Transition, "ShowLoadingScreen"));
        Assert.True(r.Spinner.ActiveSelf);
        texts.Add(r.Loading.text);
        while (!task.IsDone)
        {
            fx.World.Step(0.3f);
            texts.Add(r.Loading.text);
        }

        // The fourth step reaches 1.2 s of a 1 s duration, so the percentage has to be capped at
        // 100 instead of showing 120. The fifth sample is the finished text.
        Assert.Equal(["加载中... 30%", "加载中... 60%", "加载中... 90%", "加载中... 100%", "加载完成！"], texts);
        Assert.Equal(1f, r.Bar.Value);

        // With no loading time it finishes inside the call.
        var quick = Build(loading: 0f);
        var done = quick.Transition.StartTask(Private(quick.Transition, "ShowLoadingScreen"));
        Assert.True(done.IsDone);
        Assert.Equal("加载完成！", quick.Loading.text);
        Assert.Equal(1f, quick.Bar.Value);
        // The loading phase leaves the spinner on; it is put away later, when a whole transition
        // ends.
        Assert.True(quick.Spinner.ActiveSelf);
    }

    [Fact]
    public void A_transition_fades_in_loads_in_the_background_and_ignores_a_second_call()
    {
        var r = Build(loading: 0.5f);
        r.Transition.StartLevelTransition(2, "NormalLevel");
        Assert.True(r.Transition.IsTransitioning);
        Assert.True(r.Cover.Object.ActiveSelf);
        r.Transition.StartLevelTransition(3, "EasyLevel"); // ignored

        var alphas = new List<float>();
        var bars = new List<float>();
        // Loading the scene destroys the transition, which ends the loop. The 10 s limit keeps a
        // transition that never loads from hanging the test run.
        while (!r.Transition.IsDestroyed && fx.World.Time.Time < 10f)
        {
            fx.World.Step(0.05f);
            alphas.Add(r.Cover.alpha);
            bars.Add(r.Bar.Value);
        }

        Assert.Equal(["NormalLevel"], loads);
        Assert.Equal(1f, alphas.Max());
        // Compares each alpha with the one after it and stops at the first pair that starts at
        // full cover, so nothing after the fade-in is judged.
        Assert.True(alphas.Zip(alphas.Skip(1)).TakeWhile(p => p.First < 1f).All(p => p.Second >= p.First), "the cover only grows while fading in");

        // The bar runs up to 1 in the timed phase, then drops to the load's own progress (below 0.9).
        int full = bars.IndexOf(1f);
        // IndexOf gives -1 when the bar never reached 1 and 0 when it was full from the first
        // sample; both must fail.
        Assert.True(full > 0);
        Assert.Contains(bars.Skip(full), b => b < 0.9f);
    }

    /// <summary>
    /// Accepts a scene change by returning true but loads nothing, so the old scene stays and the
    /// test can watch the time between the request and the scene going.
    /// </summary>
    private sealed class TakingCover : ISceneChangeCover
    {
        public List<string> Taken { get; } = new();

        public bool Cover(string sceneName)
        {
            Taken.Add(sceneName);
            return true;
        }
    }

    [Fact]
    public void A_change_the_game_covers_itself_counts_as_running_until_the_scene_goes()
    {
        var cover = new TakingCover();
        fx.World.Scenes.Cover = cover;
        var manager = Manager(4, 2);
        // Completed before Build, so the transition is not yet listening and does not open its
        // panel. The test opens the panel and the Next button by hand below.
        manager.CompleteLevel(1000, 10f, 0);
        var r = Build(loading: 0.1f);
        r.Complete.SetActive(true);
        r.Next.Object.SetActive(true);

        fx.Tap(On(r.Next));
        Assert.True(r.Transition.IsTransitioning);
        Assert.False(r.Cover.Object.ActiveSelf); // the game's own cover plays instead
        for (int i = 0; i < 20; i++)
        {
            fx.World.Step(ScreenFixture.FRAME);
            // Alternates Next and Menu for 20 frames. If either press got through, Taken would
            // gain a second name or the current level would move past 3.
            fx.Tap(On(i % 2 == 0 ? r.Next : r.Menu));
        }

        Assert.Equal(["EasyLevel"], cover.Taken);
        Assert.Equal(3, manager.CurrentLevelID);
        Assert.True(r.Transition.IsTransitioning);

        // A name the game does not know is not covered: the transition plays and ends by itself.
        var other = Build(loading: 0.1f);
        other.Transition.StartLevelTransition(1, "Nowhere");
        fx.Run(3f, 0.05f);
        Assert.False(other.Transition.IsTransitioning);
        // Still one entry: the cover was not asked about the unknown name.
        Assert.Equal(["EasyLevel"], cover.Taken);
    }

    [Fact]
    public void An_empty_or_unknown_scene_ends_with_the_cover_faded_out_and_a_new_transition_possible()
    {
        var r = Build(loading: 0.2f);
        // Both names run on the same rig, so the second pass also shows that the first left the
        // transition ready for use.
        foreach (var scene in new[] { string.Empty, "Nowhere" })
        {
            r.Transition.StartLevelTransition(1, scene);
            fx.Run(3f, 0.05f);
            Assert.False(r.Transition.IsTransitioning, scene);
            Assert.False(r.Cover.Object.ActiveSelf);
            Assert.Equal(0f, r.Cover.alpha);
            Assert.False(r.Spinner.ActiveSelf);
            Assert.False(r.Transition.IsDestroyed);
        }

        Assert.Empty(loads);
        // Exactly one error must mention the unknown name. The filter leaves out whatever may be
        // logged for the empty one.
        Assert.Single(fx.World.Memory!.Of(LogLevel.Error), e => e.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void The_start_card_shows_the_current_level_for_two_seconds_then_fades_out()
    {
        Manager(4, 3);
        var r = Build();
        r.Transition.PlayLevelStartAnimation();
        Assert.True(r.Cover.Object.ActiveSelf);
        Assert.Equal(1f, r.Cover.alpha);
        Assert.Equal("关卡 3 开始！", r.Loading.text);
        // The checks fall at 1.9 s (still full), 2.3 s (part way through the fade) and 2.8 s
        // (gone), which brackets the two-second hold without fixing the exact fade length.
        fx.Run(1.9f, 0.1f);
        Assert.Equal(1f, r.Cover.alpha);
        fx.Run(0.4f, 0.1f);
        Assert.True(r.Cover.alpha is > 0f and < 1f);
        fx.Run(0.5f, 0.1f);
        Assert.False(r.Cover.Object.ActiveSelf);
    }

    [Fact]
    public void The_start_card_without_a_manager_or_a_cover_still_shows_its_text()
    {
        // No Manager call here, and ScreenFixture destroys any leftover instance, so the text has
        // no level number to show.
        var r = Build(cover: false);
        r.Transition.PlayLevelStartAnimation();
        Assert.Equal("关卡开始！", r.Loading.text);
        Assert.Equal(1f, r.Cover.alpha); // not the transition's cover: left alone
        fx.Run(2.1f, 0.1f);
        Assert.Empty(fx.World.Memory!.Of(LogLevel.Error));
    }

    [Fact]
    public void The_back_easings_overshoot_about_ten_percent()
    {
        Assert.Equal(0f, Ease("EaseOutBack", 0f), 5);
        Assert.Equal(1f, Ease("EaseOutBack", 1f), 5);
        // The two curves mirror each other: 0.42 is 1 - 0.58, and -0.1 is 1 - 1.1. Both extremes
        // are checked to two decimals.
        Assert.Equal(1.1f, Ease("EaseOutBack", 0.58f), 2);
        Assert.Equal(0f, Ease("EaseInBack", 0f), 5);
        Assert.Equal(1f, Ease("EaseInBack", 1f), 5);
        Assert.Equal(-0.1f, Ease("EaseInBack", 0.42f), 2);
    }

    [Fact]
    public void A_completed_level_pops_its_panel_in_then_fills_it_from_the_record()
    {
        var manager = Manager(4, 3);
        var r = Build();
        // A marker text. The loop below runs until it changes, which shows that the panel is
        // filled only after the pop has played.
        r.Title.text = "old";
        manager.CompleteLevel(1234, 7.24f, 0);
        fx.Run(0.95f, 0.05f);
        Assert.False(r.Complete.ActiveSelf);

        var scales = new List<float>();
        while (r.Title.text == "old" && fx.World.Time.Time < 5f)
        {
            // Small frames are needed to catch the brief peak near 1.1; coarse ones could step
            // over it.
            fx.World.Step(0.02f);
            if (r.Complete.ActiveSelf)
            {
                scales.Add(r.Complete.Transform.localScale.x);
            }
        }

        Assert.Equal(1.1f, scales.Max(), 1);
        // The last scale is taken in the frame the title changed, so the panel is exactly full
        // size by the time its text appears.
        Assert.Equal(1f, scales[^1]);
        Assert.Equal("关卡 3 完成！", r.Title.text);
        Assert.Equal("分数: 1234", r.Score.text);
        Assert.Equal("时间: 7.2s", r.Time.text);
        Assert.Equal($"星星: {manager.Config!.GetLevel(3)!.starsEarned}/3", r.Stars.text);
        Assert.True(r.Next.Object.ActiveSelf);
    }

    [Fact]
    public void The_last_level_or_one_before_a_locked_level_has_no_next_button()
    {
        // The catalogue ends at level 3, so there is no next level to offer.
        var manager = Manager(3, 3);
        var r = Build();
        manager.CompleteLevel(1000, 10f, 0);
        fx.Run(2f, 0.05f);
        Assert.Equal("关卡 3 完成！", r.Title.text);
        Assert.Equal("时间: 10.0s", r.Time.text);
        Assert.False(r.Next.Object.ActiveSelf);

        // Level 2 of a catalogue where level 3 needs 99 stars.
        fx.World.Memory!.Clear();
        // Manager has already taken the player to level 3, so it is locked again by hand, with
        // more stars required than this short catalogue has given.
        manager.Config!.GetLevel(3)!.status = LevelStatus.Locked;
        manager.Config!.GetLevel(3)!.requiredStars = 99;
        manager.MakeLevelCurrent(2);
        // The first half left the button hidden. Showing it again makes the final check prove that
        // the second completion hid it.
        r.Next.Object.SetActive(true);
        manager.CompleteLevel(1000, 0f, 0);
        fx.Run(2f, 0.05f);
        Assert.Equal("关卡 2 完成！", r.Title.text);
        Assert.False(r.Next.Object.ActiveSelf);
    }

    [Fact]
    public void A_failed_level_pops_the_failed_panel_and_names_the_level()
    {
        var manager = Manager(6, 5);
        var r = Build();
        manager.FailLevel();
        // The panel is still hidden after 0.9 s and fully open at 1.6 s, so the delay and the pop
        // both fit between those times.
        fx.Run(0.9f, 0.1f);
        Assert.False(r.Failed.ActiveSelf);
        fx.Run(0.7f, 0.1f);
        Assert.True(r.Failed.ActiveSelf);
        Assert.Equal(1f, r.Failed.Transform.localScale.x);
        Assert.Equal("关卡 5 失败", r.FailedTitle.text);
    }

    [Fact]
    public void Closing_a_panel_swells_it_a_little_then_shrinks_it_to_nothing_and_hides_it()
    {
        var r = Build();
        r.Complete.SetActive(true);
        r.Complete.Transform.localScale = Vec3.One;
        // Makes the last frame 0.02 s long, so the first step of the closing animation matches the
        // later ones.
        fx.World.Step(0.02f);
        r.Transition.CloseLevelCompletePanel();
        var scales = new List<float> { r.Complete.Transform.localScale.x };
        fx.Run(0.32f, 0.02f);
        while (r.Complete.ActiveSelf && scales.Count < 40)
        {
            scales.Add(r.Complete.Transform.localScale.x);
            fx.World.Step(0.02f);
        }

        Assert.False(r.Complete.ActiveSelf);
        Assert.Equal(Vec3.Zero, r.Complete.Transform.localScale);
        r.Transition.CloseLevelFailedPanel(); // closing a hidden panel is harmless
        fx.Run(0.4f, 0.02f);
        Assert.False(r.Failed.ActiveSelf);

        var during = new List<float>();
        var again = Build();
        again.Complete.SetActive(true);
        again.Complete.Transform.localScale = Vec3.One;
        fx.World.Step(0.02f);
        again.Transition.CloseLevelCompletePanel();
        // Samples after each step, so the last value is the scale in the frame that hid the panel.
        // The limit of 40 stops the loop if the panel never closes.
        while (again.Complete.ActiveSelf && during.Count < 40)
        {
            fx.World.Step(0.02f);
            during.Add(again.Complete.Transform.localScale.x);
        }

        Assert.Equal(1.1f, during.Max(), 1);
        Assert.Equal(0f, during[^1]);
        // At 0.02 s a frame, 15 to 17 samples mean the closing takes about 0.3 s, with a frame of
        // slack either way.
        Assert.InRange(during.Count, 15, 17);
    }

    [Fact]
    public void The_menu_buttons_take_the_player_to_the_menu()
    {
        Manager(4, 2);
        var r = Build(loading: 0.1f);
        // Opened by hand, because the button sits under the panel that start-up hid.
        r.Complete.SetActive(true);
        fx.Tap(On(r.Menu));
        Assert.True(r.Transition.IsTransitioning);
        fx.Run(3f, 0.05f);
        Assert.Equal(["MainMenu"], loads);
    }

    [Fact]
    public void Retry_replays_the_current_level()
    {
        var manager = Manager(4, 2);
        var r = Build(loading: 0.1f);
        r.Failed.SetActive(true);
        fx.Tap(On(r.RetryFailed));
        fx.Run(3f, 0.05f);
        // Level 2 has an even id, so its scene is NormalLevel; the current level stays at 2.
        Assert.Equal(["NormalLevel"], loads);
        Assert.Equal(2, manager.CurrentLevelID);
    }

    [Fact]
    public void Next_makes_the_next_level_current_before_it_loads_it()
    {
        var manager = Manager(4, 2);
        var started = new List<int>();
        // Added after Manager has set up the earlier levels, so only starts caused by the Next
        // button are recorded.
        manager.OnLevelStarted.AddListener(started.Add);
        manager.CompleteLevel(1000, 10f, 0);
        var r = Build(loading: 0.1f);
        r.Complete.SetActive(true);
        r.Next.Object.SetActive(true);
        fx.Tap(On(r.Next));
        // Checked right after the frame of the tap, before the fade and loading have had time to
        // run, so the level must change at the press and not at the load.
        Assert.Equal(3, manager.CurrentLevelID);
        Assert.Equal([3], started);
        fx.Tap(On(r.Next)); // a second press while the transition runs changes nothing
        Assert.Equal(3, manager.CurrentLevelID);
        fx.Run(3f, 0.05f);
        Assert.Equal(["EasyLevel"], loads);
    }

    [Fact]
    public void Next_on_a_locked_or_missing_level_and_retry_of_an_unknown_level_do_nothing()
    {
        var manager = Manager(2, 2);
        var r = Build(loading: 0.1f);
        r.Complete.SetActive(true);
        fx.Tap(On(r.Next)); // no level 3
        Assert.False(r.Transition.IsTransitioning);

        // Index 1 holds level 2. The manager still reports 2 as current, but looking it up in the
        // catalogue finds nothing to replay.
        manager.Config!.levels.RemoveAt(1); // the current level is gone from the catalogue
        fx.Tap(On(r.Retry));
        Assert.False(r.Transition.IsTransitioning);
        Assert.Equal(2, manager.CurrentLevelID);
        fx.Run(1f);
        Assert.Empty(loads);
    }

    [Fact]
    public void Destroying_the_transition_lets_go_of_the_manager_and_the_buttons()
    {
        var manager = Manager(2, 1);
        // The baseline is taken before Build, so listeners the transition did not add do not
        // affect the result; it should add one and later remove one.
        int completed = manager.OnLevelCompleted.ListenerCount;
        var r = Build();
        Assert.Equal(completed + 1, manager.OnLevelCompleted.ListenerCount);
        r.Transition.Object.Destroy();
        fx.World.Step(ScreenFixture.FRAME);
        Assert.Equal(completed, manager.OnLevelCompleted.ListenerCount);

        // The panel and its buttons are separate objects and outlive the transition. A handler
        // left on the Menu button would therefore still run on this tap and load the menu.
        r.Complete.SetActive(true);
        fx.Tap(On(r.Menu));
        fx.Run(2f);
        Assert.Empty(loads);
    }
}
