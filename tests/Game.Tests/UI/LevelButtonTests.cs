/*
 * Checks how a LevelButton turns a LevelData record into colours, texts, stars and icons, and how
 * a press reaches its callback. Template builds the button's object tree and wires its fields; it
 * is public because the level-select tests use it too. Copy instantiates that template under the
 * fixture's root, and TextOf, Shown and StarsShown look children up by the names Template gave
 * them, so renaming a child means changing both ends. A test calls Initialize with a Record and
 * reads the children.
 */
using Engine;
using Engine.Render;
using Engine.UI;
using Game.Tests.LevelSystem;
using PuzzleGame.LevelSystem;
using PuzzleGame.UI;

namespace Game.Tests.UI;

public sealed class LevelButtonTests : IDisposable
{
    /// <summary>
    /// Compared with the background colour for exact equality, so these must match the button's own
    /// values to the last digit. Unlocked has no entry, as it uses plain white.
    /// </summary>
    private static readonly Rgba grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Rgba green = new(0f, 1f, 0f, 1f);
    private static readonly Rgba yellow = new(1f, 0.92156863f, 0.015686275f, 1f);

    private readonly ScreenFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>A level button template as the level-select scene authors it, with <paramref name="stars"/> star images.</summary>
    public static SceneObject Template(World world, int stars = 3)
    {
        var t = world.CreateTemplate("LevelButton");
        t.AddComponent<UiRect>(r => r.sizeDelta = new Vec2(200f, 200f));
        t.AddComponent<UiPicture>();
        t.AddComponent<Button>();
        UiImage Image(string name) => new SceneObject(world, name, t).AddComponent<UiRect>().Object.AddComponent<UiImage>();
        TextLabel Label(string name) => new SceneObject(world, name, t).AddComponent<UiRect>().Object.AddComponent<TextLabel>();
        var background = Image("Background");
        var thumbnail = Image("Thumbnail");
        var number = Label("Number");
        var name = Label("Name");
        var score = Label("Score");
        var time = Label("Time");
        // Holds the star images and nothing else, because StarsShown reports each child of this
        // row in order.
        var starRow = new SceneObject(world, "Stars", t);
        var starList = new List<UiImage?>();
        for (int i = 0; i < stars; i++)
        {
            starList.Add(new SceneObject(world, "Star" + i, starRow).AddComponent<UiImage>());
        }

        var lockIcon = new SceneObject(world, "Lock", t);
        var perfect = new SceneObject(world, "Perfect", t);
        var completed = new SceneObject(world, "Completed", t);
        // Fields are set by name in a string, so renaming one in LevelButton still compiles and
        // shows up only when the tests run. The children must exist by now, as the references are
        // handed over here.
        t.AddComponent<LevelButton>(b =>
        {
            LevelFixtures.Set(b, "backgroundImage", background);
            LevelFixtures.Set(b, "thumbnailImage", thumbnail);
            LevelFixtures.Set(b, "levelNumberText", number);
            LevelFixtures.Set(b, "levelNameText", name);
            LevelFixtures.Set(b, "lockIcon", lockIcon);
            LevelFixtures.Set(b, "starContainer", starRow);
            LevelFixtures.Set(b, "starImages", starList);
            LevelFixtures.Set(b, "bestScoreText", score);
            LevelFixtures.Set(b, "bestTimeText", time);
            LevelFixtures.Set(b, "perfectIcon", perfect);
            LevelFixtures.Set(b, "completedIcon", completed);
        });
        return t;
    }

    private LevelButton Copy(int stars = 3) => fx.World.Instantiate(Template(fx.World, stars), fx.Root).GetComponent<LevelButton>()!;

    private static string TextOf(LevelButton b, string child) => b.Object.Find(child)!.GetComponent<TextLabel>()!.text;

    private static bool Shown(LevelButton b, string child) => b.Object.Find(child)!.ActiveSelf;

    /// <summary>
    /// Reads each star's own active flag, not whether it is visible: a star may be on while the row
    /// around it is hidden. The row's flag is therefore checked separately.
    /// </summary>
    private static bool[] StarsShown(LevelButton b) => b.Object.Find("Stars")!.Children.Select(c => c.ActiveSelf).ToArray();

    private static LevelData Record(LevelStatus status, int stars = 0, int score = 0, float time = 0f) => new()
    {
        levelID = 7,
        levelName = "星空",
        status = status,
        starsEarned = stars,
        bestScore = score,
        bestTime = time,
    };

    /// <summary>
    /// Stars light from the left, so 2 earned out of 3 gives true, true, false. The empty icon name
    /// matches none of the three, which makes the test expect lock, perfect and completed all
    /// hidden.
    /// </summary>
    public static TheoryData<LevelStatus, int, bool[], string, bool> Looks() => new()
    {
        // status, stars earned, star images shown, which of lock / perfect / completed shows, star row shown
        { LevelStatus.Locked, 0, [false, false, false], "Lock", false },
        { LevelStatus.Unlocked, 0, [false, false, false], "", false },
        { LevelStatus.Completed, 2, [true, true, false], "Completed", true },
        { LevelStatus.Completed, 3, [true, true, true], "Completed", true }, // a weaker replay keeps the stars
        { LevelStatus.Perfect, 3, [true, true, true], "Perfect", true },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_status_has_its_colour_stars_and_icon(LevelStatus status, int stars, bool[] starsShown, string icon, bool starRow)
    {
        var button = Copy();
        button.Initialize(Record(status, stars), null);

        var colour = status switch
        {
            LevelStatus.Locked => grey,
            LevelStatus.Completed => green,
            LevelStatus.Perfect => yellow,
            _ => Rgba.White,
        };
        Assert.Equal(colour, button.Object.Find("Background")!.GetComponent<UiImage>()!.color);
        Assert.Equal(starRow, Shown(button, "Stars"));
        Assert.Equal(starsShown, StarsShown(button));
        foreach (var name in new[] { "Lock", "Perfect", "Completed" })
        {
            Assert.Equal(name == icon, Shown(button, name));
        }

        Assert.Equal("7", TextOf(button, "Number"));
        Assert.Equal("星空", TextOf(button, "Name"));
    }

    [Fact]
    public void Results_show_as_best_score_and_time_and_no_results_as_empty_texts()
    {
        var button = Copy();
        var record = Record(LevelStatus.Perfect, 3, 1500, 41.5f);
        var thumb = new Picture(new Texture(4, 4), "thumb");
        record.thumbnail = thumb;
        button.Initialize(record, null);
        Assert.Equal("最佳: 1500", TextOf(button, "Score"));
        Assert.Equal("时间: 41.5s", TextOf(button, "Time"));
        Assert.Same(thumb, button.Object.Find("Thumbnail")!.GetComponent<UiImage>()!.picture);

        // The same button is initialised again with a score and time of zero, so the old texts
        // must be cleared and not merely left unset. A record without a thumbnail is handled
        // differently: the earlier picture stays.
        var fresh = Record(LevelStatus.Unlocked);
        button.Initialize(fresh, null);
        Assert.Equal(string.Empty, TextOf(button, "Score"));
        Assert.Equal(string.Empty, TextOf(button, "Time"));
        Assert.Same(thumb, button.Object.Find("Thumbnail")!.GetComponent<UiImage>()!.picture); // left as it was
    }

    /// <summary>
    /// More stars earned than images wired: lighting must stop at the end of the list, since
    /// indexing by starsEarned would reach for a third image and throw.
    /// </summary>
    [Fact]
    public void Two_star_images_for_three_stars_show_both_without_failing()
    {
        var button = Copy(stars: 2);
        button.Initialize(Record(LevelStatus.Perfect, 3), null);
        Assert.Equal([true, true], StarsShown(button));
    }

    /// <summary>
    /// The button is 200 x 200 about the centre, so (90, 90) is within its reach of 100 and (120,
    /// 0) is 20 beyond it. Locked levels are passed on as well; deciding whether one may start is
    /// left to whoever supplied the callback.
    /// </summary>
    [Fact]
    public void A_press_on_the_button_hands_its_level_to_the_callback_once_even_when_locked()
    {
        var button = Copy();
        var record = Record(LevelStatus.Locked);
        var seen = new List<LevelData>();
        button.Initialize(record, seen.Add);
        fx.World.Step(ScreenFixture.FRAME);

        fx.Tap(ScreenFixture.Centre + new Vec2(90f, 90f));
        fx.Tap(ScreenFixture.Centre + new Vec2(120f, 0f)); // beside it
        Assert.Equal([record], seen);
    }

    /// <summary>
    /// With no record, UpdateDisplay must leave the template's state alone: the number stays empty
    /// and the lock, active from the start, stays on. The inner Button still registers the press,
    /// so the level button has to cope with a click that has no level or callback behind it.
    /// </summary>
    [Fact]
    public void A_button_never_initialised_shows_nothing_new_and_ignores_presses()
    {
        var button = Copy();
        fx.World.Step(ScreenFixture.FRAME);
        button.UpdateDisplay();
        Assert.Equal(string.Empty, TextOf(button, "Number"));
        Assert.True(Shown(button, "Lock"));
        fx.Tap(ScreenFixture.Centre);
        Assert.True(button.GetComponent<Button>()!.GetButtonClicked());
    }
}
