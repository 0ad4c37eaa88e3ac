/*
 * Checks the Button component through ScreenFixture, which supplies the world, places buttons
 * about the screen's centre and taps at screen positions. Results are read from the button's
 * clicked state, click time and Clicked event, and from the in-memory log, whose Chinese message
 * texts are matched literally, so rewording a message breaks these tests. A button tests presses
 * against its own picture. Its timing follows the world's clock, so the step lengths chosen in the
 * tests decide what is seen.
 */
using Engine;
using Engine.Animation;
using Engine.Logging;

namespace Game.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly ScreenFixture fx = new();

    public void Dispose() => fx.Dispose();

    private static Vec2 Screen(float x, float y) => ScreenFixture.Centre + new Vec2(x, y);

    [Fact]
    public void A_press_outside_the_picture_logs_its_position_and_changes_nothing()
    {
        var button = fx.Button("Play", Vec2.Zero, new Vec2(200f, 100f));
        int clicks = 0;
        button.Clicked += () => clicks++;
        fx.World.Step(ScreenFixture.FRAME);

        fx.Tap(Screen(150f, 0f));

        var log = fx.World.Memory!;
        // The logged position is in screen pixels: the centre (960, 540) plus the offset of 150.
        // The picture reaches only 100 to the right of the centre, so the press misses it by 50.
        Assert.Contains("[按钮] 鼠标点击位置: (1110.00, 540.00)", log.Messages);
        Assert.Contains("[按钮] 点击不在RawImage范围内", log.Messages);
        Assert.False(button.GetButtonClicked());
        Assert.Equal(0f, button.GetClickTime());
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// The picture is 200 x 100 about the centre, so it ends 100 sideways and 50 up or down: (90,
    /// -40) is inside, while 101 and 51 are one unit beyond.
    /// </summary>
    [Theory]
    [InlineData(90f, -40f, true)] // inside, near a corner
    [InlineData(0f, 0f, true)]
    [InlineData(101f, 0f, false)] // just right of the picture
    [InlineData(0f, 51f, false)] // just above it
    public void A_press_at_five_seconds_stays_clicked_for_a_tenth_of_a_second(float x, float y, bool inside)
    {
        var button = fx.Button("Play", Vec2.Zero, new Vec2(200f, 100f));
        int clicks = 0;
        button.Clicked += () => clicks++;
        for (int i = 0; i < 10; i++)
        {
            // The press is queued before the tenth half-second step, so it is handled when the
            // clock reads 10 x 0.5 = 5, and that becomes the click time.
            if (i == 9)
            {
                fx.World.Input.QueuePointerDown(Screen(x, y));
            }

            fx.World.Step(0.5f);
        }

        Assert.Equal(5f, fx.World.Time.Time);
        var log = fx.World.Memory!;
        Assert.Equal(1, log.Count("[按钮] 鼠标点击位置"));
        Assert.Equal(inside, button.GetButtonClicked());
        Assert.Equal(inside ? 5f : 0f, button.GetClickTime());
        Assert.Equal(inside ? 1 : 0, clicks);
        Assert.Equal(inside, log.Messages.Contains("[按钮] 点击在RawImage范围内！"));
        Assert.Equal(inside, log.Messages.Contains("[按钮] 被点击 - 时间: 5"));
        Assert.Equal(!inside, log.Messages.Contains("[按钮] 点击不在RawImage范围内"));

        // Held and then released: nothing more happens; the click lasts up to and including 5.1.
        for (int i = 0; i < 4; i++)
        {
            if (i == 2)
            {
                fx.World.Input.QueuePointerUp(Screen(x, y));
            }

            fx.World.Step(0.025f);
            Assert.True(button.GetButtonClicked() == inside, "at " + fx.World.Time.Time);
        }

        // The four steps above end at 5.1, still clicked; this fifth brings the clock to 5.125,
        // past the tenth of a second, and clears the state without another click or log line.
        fx.World.Step(0.025f);
        Assert.False(button.GetButtonClicked());
        Assert.Equal(inside ? 1 : 0, clicks);
        Assert.Equal(inside ? 1 : 0, log.Count("[按钮] 被点击"));
        Assert.Equal(1, log.Count("[按钮] 鼠标点击位置"));
    }

    /// <summary>
    /// Lower spans x from -100 to 100 and Upper from -20 to 180, so 50 lies on both, while Far
    /// starts at 550. The full-screen image added last does not block the press, since buttons do
    /// not take part in front-to-back hit testing. All three log the position, hit or not.
    /// </summary>
    [Fact]
    public void One_press_clicks_every_button_under_it_whatever_lies_above()
    {
        var lower = fx.Button("Lower", Vec2.Zero, new Vec2(200f, 200f));
        var upper = fx.Button("Upper", new Vec2(80f, 0f), new Vec2(200f, 200f));
        var far = fx.Button("Far", new Vec2(600f, 0f), new Vec2(100f, 100f));
        fx.Rect("Cover", Vec2.Zero, new Vec2(1920f, 1080f)).Object.AddComponent<Engine.UI.UiImage>();
        fx.World.Step(ScreenFixture.FRAME);
        fx.World.Memory!.Clear();

        fx.Tap(Screen(50f, 0f));

        Assert.True(lower.GetButtonClicked());
        Assert.True(upper.GetButtonClicked());
        Assert.False(far.GetButtonClicked());
        Assert.Equal(3, fx.World.Memory!.Count("[按钮] 鼠标点击位置"));
    }

    /// <summary>
    /// The scroll view shows y from -100 to 100 and the picture spans -170 to -70. So -150 is on
    /// the picture but clipped away, while -85 falls in the strip from -100 to -70 that shows.
    /// </summary>
    [Fact]
    public void A_press_where_a_scroll_view_clips_the_picture_is_not_on_it()
    {
        var scroll = fx.Rect("Scroll", Vec2.Zero, new Vec2(400f, 200f));
        scroll.Object.AddComponent<Engine.UI.ScrollView>();
        var content = fx.Rect("Content", Vec2.Zero, new Vec2(400f, 600f), scroll.Object);
        scroll.Object.GetComponent<Engine.UI.ScrollView>()!.content = content;
        var button = fx.Button("Level", new Vec2(0f, -120f), new Vec2(200f, 100f), content.Object);
        fx.World.Step(ScreenFixture.FRAME);

        fx.Tap(Screen(0f, -150f)); // on the picture, below the visible list
        Assert.False(button.GetButtonClicked());

        fx.Tap(Screen(0f, -85f)); // the part of it that shows
        Assert.True(button.GetButtonClicked());
    }

    [Fact]
    public void A_click_sets_move1_whatever_the_parameter_field_says_and_logs_each_step()
    {
        var animatorObject = new SceneObject(fx.World, "Animated");
        var animator = animatorObject.AddComponent<Animator>();
        animator.AddParameter("move1");
        var button = fx.Button("Play", Vec2.Zero, new Vec2(200f, 100f), configure: b =>
        {
            // The animator declares only move1 while the button names another parameter. The click
            // must still set move1 and leave the named one false.
            b.targetAnimator = animator;
            b.clickParameter = "other";
        });
        fx.World.Step(ScreenFixture.FRAME);
        var log = fx.World.Memory!;
        Assert.Contains("[按钮] Animator组件找到", log.Messages);
        Assert.Contains("[按钮] move1参数存在", log.Messages);
        Assert.Contains("[按钮] RawImage组件找到，位置: (960.00, 540.00, 0.00)", log.Messages);

        fx.Tap(Screen(0f, 0f));
        Assert.True(animator.GetBool("move1"));
        Assert.False(animator.GetBool("other"));
        Assert.Contains("[按钮] move1参数设置结果: True", log.Messages);

        // It stays set until reset.
        fx.Run(1f);
        Assert.True(animator.GetBool("move1"));
        button.ResetAnimationParameter("move1");
        Assert.False(animator.GetBool("move1"));
        Assert.Contains("[按钮] 重置动画参数 move1", log.Messages);
        button.SetAnimationParameter("glow", true);
        Assert.Contains("[按钮] 设置动画参数 glow = True", log.Messages);
    }

    /// <summary>
    /// The warnings come from different buttons: the bare one lacks both picture and animator,
    /// while the other has an animator on which move1 was never declared. Both cover the tapped
    /// point, so the picture alone decides which one clicks.
    /// </summary>
    [Fact]
    public void Missing_companions_are_warned_about_and_a_button_without_a_picture_never_clicks()
    {
        var obj = fx.Rect("Bare", Vec2.Zero, new Vec2(200f, 100f)).Object;
        var bare = obj.AddComponent<Button>();
        var withAnimator = fx.Button("Plain", Vec2.Zero, new Vec2(200f, 100f), configure: b => b.targetAnimator = new SceneObject(fx.World, "A").AddComponent<Animator>());
        fx.World.Step(ScreenFixture.FRAME);
        var warnings = fx.World.Memory!.Of(LogLevel.Warning).ToList();
        Assert.Contains("[按钮] 未找到Animator组件！", warnings);
        Assert.Contains("[按钮] 未找到RawImage组件！", warnings);
        Assert.Contains("[按钮] move1参数不存在！", warnings);

        fx.Tap(ScreenFixture.Centre);
        Assert.False(bare.GetButtonClicked());
        Assert.True(withAnimator.GetButtonClicked());
        Assert.Contains("[按钮] move1参数设置结果: False", fx.World.Memory!.Messages); // an undeclared parameter is not set
    }

    /// <summary>
    /// The first press is handled at clock 0.2, so its load is due at 0.2 + 0.5 = 0.7: nothing has
    /// loaded at 0.6. Loading destroys the button, and the load from the second press, due at 0.8,
    /// never runs, so the list keeps one entry.
    /// </summary>
    [Fact]
    public void A_named_scene_loads_half_a_second_after_the_press_and_a_second_press_changes_nothing()
    {
        var loads = new List<string>();
        fx.World.Scenes.Register("Next", w =>
        {
            loads.Add("Next");
            new SceneObject(w, "Marker");
        });
        var button = fx.Button("Play", Vec2.Zero, new Vec2(200f, 100f), configure: b => b.targetSceneName = "Next");
        fx.World.Step(0.1f);

        fx.Tap(ScreenFixture.Centre, 0.1f); // clock 0.2
        Assert.Contains("[按钮] 将在 0.5 秒后跳转到场景: Next", fx.World.Memory!.Messages);
        Assert.Contains("[按钮] Animator组件未找到！", fx.World.Memory!.Of(LogLevel.Warning));
        fx.Tap(ScreenFixture.Centre, 0.1f); // clock 0.3: a second load is scheduled
        fx.World.Step(0.3f); // 0.6
        Assert.Empty(loads);
        fx.World.Step(0.1f); // 0.7: the first load
        Assert.Equal(["Next"], loads);
        Assert.Contains("[按钮] 跳转到场景: Next", fx.World.Memory!.Messages);
        fx.Run(1f);
        Assert.Equal(["Next"], loads);
        Assert.True(button.IsDestroyed);
    }

    [Fact]
    public void Jumping_to_an_empty_scene_name_warns_and_loads_nothing()
    {
        var button = fx.Button("Play", Vec2.Zero, new Vec2(200f, 100f));
        fx.World.Step(ScreenFixture.FRAME);
        // Empty and null take the same path: a warning and an early return, with the button left
        // alive.
        button.JumpToScene(string.Empty);
        button.JumpToScene(null);
        Assert.Equal(2, fx.World.Memory!.Count("[按钮] 场景名称为空，无法跳转"));
        Assert.False(button.IsDestroyed);
    }
}
