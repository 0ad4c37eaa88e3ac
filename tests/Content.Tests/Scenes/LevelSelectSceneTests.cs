using Content.Scenes;
using Engine;
using Engine.Persistence;
using Engine.UI;
using PuzzleGame.LevelSystem;
using TestSupport;

namespace Content.Tests.Scenes;

/// <summary>The level select as a player uses it: the wheel and the bar scroll the list, a press does not drag it, and only what shows of a card answers.</summary>
public sealed class LevelSelectSceneTests : IDisposable
{
    private readonly World world;

    public LevelSelectSceneTests()
    {
        world = World.CreateHeadless(seed: 5, preferences: new MemoryPreferencesStore());
        world.Screen.SetSize(1920, 1080);
        GameContent.Install(world);
        Assert.True(GameContent.Begin(world, LevelSelectScene.NAME));
        world.Step(Play.FRAME);
        Play.Until(world, () => world.FindObject("Cover") is { ActiveSelf: false }, what: "the cover to lift");
    }

    public void Dispose() => world.Dispose();

    private ScrollView Scroll => world.FindObject("LevelList")!.GetComponent<ScrollView>()!;

    private SceneObject Card(int index) => world.FindObject("Content")!.Children[index];

    /// <summary>A screen point (y up) on the card, <paramref name="fromTop"/> canvas units below its top edge.</summary>
    private Vec2 OnCard(int index, float fromTop)
    {
        world.UpdateLayout();
        var r = ((UiRect)Card(index).Transform).WorldRect;
        return RectMath.WorldToScreenPoint(null, new Vec3(r.x + (r.width / 2f), r.YMax - fromTop, 0f));
    }

    private float ViewBottom()
    {
        world.UpdateLayout();
        var r = ((UiRect)world.FindObject("LevelList")!.Transform).WorldRect;
        return RectMath.WorldToScreenPoint(null, new Vec3(r.x, r.y, 0f)).y;
    }

    private int Said(string line) => world.Memory!.Messages.Count(m => m == line);

    [Fact]
    public void A_press_on_a_card_below_the_list_is_not_on_it_until_the_wheel_brings_it_up()
    {
        // The third row's cards hang out of the bottom of the list: their lower part is clipped.
        Assert.Equal(1f, Scroll.VerticalNormalizedPosition);
        float cardHeight = LevelSelectScene.Card.y;
        var hidden = OnCard(8, cardHeight - 10f);
        Assert.True(hidden.y < ViewBottom() - 1f, "the point " + hidden + " should lie below the list's bottom " + ViewBottom());
        Play.Tap(world, hidden);
        Assert.Equal(0, Said("关卡 9 未解锁"));

        // Wheel towards the player: the list moves up and the same part of the card shows.
        var below = OnCard(8, cardHeight - 10f);
        world.Input.QueueScroll(Play.ScreenPointOf(world.FindObject("LevelList")!), -5f);
        world.Step(Play.FRAME);
        Assert.True(Scroll.VerticalNormalizedPosition < 1f);
        var now = OnCard(8, cardHeight - 10f);
        Assert.True(now.y > below.y + 200f, "the card should have moved up: " + below + " -> " + now);
        Play.Tap(world, now);
        Assert.Equal(1, Said("关卡 9 未解锁"));
        Assert.Equal(LevelSelectScene.NAME, world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_drag_on_a_card_does_not_scroll_and_the_bar_does()
    {
        var start = OnCard(4, 100f); // level 5, locked
        var content = (UiRect)world.FindObject("Content")!.Transform;
        var rest = content.anchoredPosition;
        Play.DragAlong(world, start, start + new Vec2(0f, -200f), start + new Vec2(0f, -400f));
        Assert.Equal(1f, Scroll.VerticalNormalizedPosition);
        Assert.Equal(1, Said("关卡 5 未解锁")); // answered once, on the press
        Assert.Equal(rest, content.anchoredPosition);

        // A press near the bottom of the bar jumps the list towards its end; the handle follows.
        var bar = ((UiRect)world.FindObject("ScrollBar")!.Transform).WorldRect;
        var handle = Play.ScreenPointOf(world.FindObject("ScrollBar")!.Find("Handle")!);
        var low = RectMath.WorldToScreenPoint(null, new Vec3(bar.x + (bar.width / 2f), bar.y + 5f, 0f));
        Play.Tap(world, low);
        Assert.True(Scroll.VerticalNormalizedPosition < 0.05f, "at " + Scroll.VerticalNormalizedPosition);
        var moved = Play.ScreenPointOf(world.FindObject("ScrollBar")!.Find("Handle")!);
        Assert.True(moved.y < handle.y - 300f, handle + " -> " + moved);

        // The last card now shows and answers.
        var last = world.FindObject("Content")!.Children.Count - 1;
        Play.Tap(world, Play.ScreenPointOf(Card(last)));
        Assert.Equal(1, Said(Text.Format("关卡 {0} 未解锁", LevelManager.Instance!.GetLevels()[last].levelID)));
    }

    private SceneObject? HintShowing => world.FindObject("UnlockHint") is { ActiveInHierarchy: true } hint ? hint : null;

    [Theory]
    [InlineData(1)] // level 2: needs the first level only
    [InlineData(7)] // level 8: needs level 7 and some stars
    public void A_tap_on_a_locked_card_shows_what_it_needs_for_a_while_and_starts_nothing(int index)
    {
        var level = LevelManager.Instance!.GetLevels()[index];
        Assert.Equal(LevelStatus.Locked, level.status);
        var required = LevelManager.Instance.GetLevels().Single(l => l.levelID == level.requiredLevelID);
        Assert.Null(HintShowing);

        Play.Tap(world, Play.ScreenPointOf(Card(index)));
        Assert.Equal(1, Said(Text.Format("关卡 {0} 未解锁", level.levelID)));
        var hint = Assert.IsType<SceneObject>(HintShowing);
        string line = Play.TextOf(world, "UnlockHintText");
        Assert.StartsWith(Text.Format("第 {0} 关未解锁：", level.levelID), line);
        Assert.Contains("需要完成关卡: " + required.levelName, line);
        Assert.Equal(level.requiredStars > 0, line.Contains(Text.Format("需要星星: {0} (当前: 0)", level.requiredStars)));

        // On screen, and not in the way: a tap on it reaches the card below.
        world.UpdateLayout();
        var r = ((UiRect)hint.Transform).WorldRect;
        Assert.True(r.x >= 0f && r.y >= 0f && r.XMax <= 1920f && r.YMax <= 1080f, "hint at " + r);
        var under = world.FindObject("Canvas")!.GetComponent<PointerHitTester>()!.HitTest(Play.ScreenPointOf(hint));
        Assert.NotNull(under);
        Assert.False(under == hint || under.Transform.Parent == hint.Transform, "the hint took the press");
        Assert.Equal(LevelSelectScene.NAME, world.Scenes.ActiveSceneName);

        Play.Seconds(world, UnlockHint.SECONDS - 0.5f);
        Assert.NotNull(HintShowing);
        Play.Seconds(world, 1f);
        Assert.Null(HintShowing);
    }

    [Fact]
    public void A_second_locked_tap_replaces_the_line_and_keeps_it_up_for_its_own_time()
    {
        Play.Tap(world, Play.ScreenPointOf(Card(1)));
        Play.Seconds(world, UnlockHint.SECONDS - 1f);
        Play.Tap(world, Play.ScreenPointOf(Card(2)));
        Assert.StartsWith("第 3 关未解锁：", Play.TextOf(world, "UnlockHintText"));
        Play.Seconds(world, UnlockHint.SECONDS - 0.5f);
        Assert.NotNull(HintShowing);
        Play.Seconds(world, 1f);
        Assert.Null(HintShowing);
    }

    [Fact]
    public void A_tap_on_an_unlocked_card_shows_no_line_and_starts_the_level()
    {
        var first = LevelManager.Instance!.GetLevels()[0];
        Assert.NotEqual(LevelStatus.Locked, first.status);
        Play.Tap(world, Play.ScreenPointOf(Card(0)));
        Assert.Null(HintShowing);
        Assert.Equal(1, Said(Text.Format("选择关卡: {0} - {1}", first.levelID, first.levelName)));
        Assert.Equal(first.levelID, LevelManager.Instance.CurrentLevelID);
        Play.Until(world, () => world.Scenes.ActiveSceneName == first.sceneName, what: "the first level");
    }
}
