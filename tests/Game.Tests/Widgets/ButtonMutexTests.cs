/*
 * Exercises ButtonMutex, which lets one button of a group be chosen and locks the rest. The tests
 * build a scene on a WidgetFixture, step it once so that the component collects and binds its
 * buttons, then tap through the event system and compare the interactable flags, the selected
 * button and the log. Group holds the shared scene of three live buttons and one switched off. The
 * tests that set buttonGroup themselves build their own scene instead.
 */
using Engine;
using Engine.Designer;
using Engine.Logging;
using Engine.UI;

namespace Game.Tests.Widgets;

public class ButtonMutexTests
{
    private sealed class Group : IDisposable
    {
        public Group(bool showDebugInfo = true)
        {
            // The four buttons are children of this object, which also carries the mutex. With no
            // buttonGroup set, the mutex finds them from there.
            var root = Fixture.AddGroup("Choices");
            A = Fixture.AddButton("A", new Vec2(-300f, 0f), root);
            B = Fixture.AddButton("B", new Vec2(0f, 0f), root);
            C = Fixture.AddButton("C", new Vec2(300f, 0f), root);
            Off = Fixture.AddButton("Off", new Vec2(0f, -200f), root);
            // Switched off before the first Step, which is why start-up collects 3 buttons and not
            // 4.
            Off.Object.SetActive(false);
            Mutex = root.AddComponent<ButtonMutex>(m => m.showDebugInfo = showDebugInfo);
            Fixture.Step();
        }

        public WidgetFixture Fixture { get; } = new();

        public UiButton A { get; }

        public UiButton B { get; }

        public UiButton C { get; }

        public UiButton Off { get; }

        public ButtonMutex Mutex { get; }

        /// <summary>
        /// Read afresh on each access, in the order A, B, C. Off is left out because it is no
        /// member of the group.
        /// </summary>
        public bool[] Interactable => [A.interactable, B.interactable, C.interactable];

        public void Dispose() => Fixture.Dispose();
    }

    [Fact]
    public void Choosing_B_locks_A_and_C_a_repeat_is_ignored_and_a_reset_frees_the_group()
    {
        using var g = new Group();
        var log = g.Fixture.Log;
        // The whole log is compared in order, so one extra or missing start-up line fails the
        // test.
        Assert.Equal(
            new[]
            {
                "[ButtonMutex] 自动收集到 3 个按钮",
                "[ButtonMutex] 已为按钮 A 绑定点击事件",
                "[ButtonMutex] 已为按钮 B 绑定点击事件",
                "[ButtonMutex] 已为按钮 C 绑定点击事件",
            },
            log.Messages);

        log.Clear();
        g.Fixture.Tap(g.B);
        Assert.Same(g.B, g.Mutex.GetSelectedButton());
        Assert.Equal(new[] { false, true, false }, g.Interactable);
        Assert.Equal(
            new[]
            {
                "[ButtonMutex] ✅ 按钮 B 被选中",
                "[ButtonMutex] 禁用按钮: A",
                "[ButtonMutex] 禁用按钮: C",
                "[ButtonMutex] 其他按钮已禁用",
            },
            log.Messages);

        // A locked button is no longer clicked at all; the chosen one is, and is ignored.
        log.Clear();
        g.Fixture.Tap(g.A);
        Assert.Empty(log.Messages);
        g.Fixture.Tap(g.B);
        Assert.Equal(new[] { "[ButtonMutex] 按钮 B 已被选中，忽略重复点击" }, log.Messages);

        log.Clear();
        // Run by its label, so the test also breaks if the command is renamed in the designer.
        Assert.True(DesignerInfo.Run(g.Mutex, "重置所有按钮"));
        Assert.Equal(new[] { true, true, true }, g.Interactable);
        Assert.Null(g.Mutex.GetSelectedButton());
        Assert.Equal(new[] { "[ButtonMutex] 所有按钮已启用" }, log.Messages);

        // C was locked by the choice of B. Tapping it now shows that the reset freed the group for
        // a new choice as well as unlocking the buttons.
        g.Fixture.Tap(g.C);
        Assert.Same(g.C, g.Mutex.GetSelectedButton());
        Assert.Equal(new[] { false, false, true }, g.Interactable);
    }

    [Fact]
    public void A_button_switched_off_at_start_up_never_takes_part()
    {
        using var g = new Group();
        // Start-up has already collected the group inside the Group constructor, so switching this
        // button on now comes too late for it to be bound.
        g.Off.Object.SetActive(true);
        g.Fixture.Step();
        g.Fixture.Tap(g.Off);
        Assert.Null(g.Mutex.GetSelectedButton());

        g.Fixture.Tap(g.A);
        Assert.True(g.Off.interactable); // not in the group, so not locked either
        Assert.Equal(3, g.Mutex.buttonGroup!.Length);
    }

    [Fact]
    public void Without_debug_info_the_group_still_works_and_writes_nothing()
    {
        using var g = new Group(showDebugInfo: false);
        g.Fixture.Tap(g.B);
        g.Fixture.Tap(g.B);
        // Without this call A would still be locked by the choice of B and the tap below would not
        // reach it.
        g.Mutex.EnableAllButtons();
        g.Fixture.Tap(g.A);
        Assert.Same(g.A, g.Mutex.GetSelectedButton());
        Assert.Equal(new[] { true, false, false }, g.Interactable);
        Assert.Empty(g.Fixture.Log.Messages);
    }

    /// <summary>
    /// The first expected line comes from start-up, the second from the reset. The one button is
    /// switched off, hence the count 0.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "[ButtonMutex] 自动收集到 0 个按钮", "[ButtonMutex] 所有按钮已启用" })]
    [InlineData(false, new string[0])]
    public void A_group_without_buttons_reports_the_count_0_and_does_nothing(bool showDebugInfo, string[] expected)
    {
        using var f = new WidgetFixture();
        var holder = f.AddGroup("Empty");
        var off = f.AddButton("Off", Vec2.Zero, holder);
        off.Object.SetActive(false);
        var mutex = holder.AddComponent<ButtonMutex>(m =>
        {
            // An empty array is treated like an unset one: the collection still runs and reports
            // its count.
            m.buttonGroup = [];
            m.showDebugInfo = showDebugInfo;
        });
        f.Step();
        mutex.ResetAllButtons();
        Assert.Empty(mutex.buttonGroup!);
        Assert.Null(mutex.GetSelectedButton());
        Assert.Equal(expected, f.Log.Messages);
    }

    [Fact]
    public void A_set_group_skips_empty_entries_and_destruction_clears_every_run_time_listener()
    {
        using var f = new WidgetFixture();
        var a = f.AddButton("A", new Vec2(-200f, 0f));
        var b = f.AddButton("B", new Vec2(200f, 0f));
        int other = 0;
        int bound = 0;
        // Two kinds of listener on one button: AddListener adds one at run time, Bind one that
        // counts as stored with the scene. The two counters tell them apart after the destruction.
        a.onClick.AddListener(() => other++);
        a.onClick.Bind(() => bound++);
        var holder = new SceneObject(f.World, "Mutex");
        // The null sits between the buttons, so b is bound just if the loop carries on past it. A
        // filled array also turns the automatic collection off.
        var mutex = holder.AddComponent<ButtonMutex>(m => m.buttonGroup = [a, null, b]);
        f.Step();
        Assert.DoesNotContain(f.Log.Messages, m => m.Contains("自动收集", StringComparison.Ordinal));
        Assert.Equal(2, f.Log.Count("绑定点击事件"));

        f.Tap(b);
        Assert.False(a.interactable);
        // Needed before the destruction: a is locked by the choice of b, and a locked button would
        // not pass the later tap on to its stored listener.
        mutex.EnableAllButtons();

        // Its destruction takes every listener added at run time, another component's too; the
        // listener stored with the scene stays.
        holder.Destroy();
        f.Step();
        f.Tap(a);
        Assert.Equal(0, other);
        Assert.Equal(1, bound);
        // The one left is the Bind listener. Those of the mutex and of this test's AddListener are
        // gone.
        Assert.Equal(1, a.onClick.ListenerCount);
        Assert.DoesNotContain(f.Log.Entries, e => e.Level != LogLevel.Info);
    }
}
