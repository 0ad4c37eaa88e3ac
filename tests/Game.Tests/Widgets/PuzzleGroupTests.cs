/*
 * Exercises PressChange, which on a button click hides one group of objects and shows another, and
 * PuzzleManager_segment, which holds such a group. Swap wires two groups, a button and a
 * PressChange together and steps once, so that the click is bound before a test taps. The tests
 * follow a tap from the button through PressChange to the active flags of the members and the log.
 * The last two drive the segments through their designer commands and field edits.
 */
using Engine;
using Engine.Designer;
using Engine.Logging;
using Engine.UI;

namespace Game.Tests.Widgets;

public class PuzzleGroupTests
{
    private sealed class Swap : IDisposable
    {
        /// <summary>
        /// The wire flags leave a group reference null to test a missing one. configure runs after
        /// them and can override them, and all of it happens before the Step that starts the
        /// component.
        /// </summary>
        public Swap(Action<PressChange>? configure = null, bool wireFirst = true, bool wireSecond = true)
        {
            // The first group starts shown and the second hidden, so a swap changes both.
            First = Members("First", 2, active: true);
            Second = Members("Second", 2, active: false);
            Shared = new SceneObject(Fixture.World, "Shared");
            // The null checks that empty entries are passed over. Shared is in both groups, so its
            // final state reveals which group is switched last.
            FirstGroup = Segment("FirstGroup", [.. First, null, Shared]);
            SecondGroup = Segment("SecondGroup", [.. Second, Shared]);
            Button = Fixture.AddButton("SwapButton", new Vec2(0f, -300f));
            // Placed on the button's own object, so start-up finds the button there without
            // targetButton being set.
            Press = Button.Object.AddComponent<PressChange>(p =>
            {
                p.puzzleManagerInitial = wireFirst ? FirstGroup : null;
                p.puzzleManager2 = wireSecond ? SecondGroup : null;
                configure?.Invoke(p);
            });
            Fixture.Step();
        }

        public WidgetFixture Fixture { get; } = new();

        public SceneObject[] First { get; }

        public SceneObject[] Second { get; }

        public SceneObject Shared { get; }

        public PuzzleManager_segment FirstGroup { get; }

        public PuzzleManager_segment SecondGroup { get; }

        public UiButton Button { get; }

        public PressChange Press { get; }

        /// <summary>
        /// True when all members are shown. A false result proves that at least one is hidden, not
        /// that all are.
        /// </summary>
        public bool FirstShown => First.All(o => o.ActiveSelf);

        public bool SecondShown => Second.All(o => o.ActiveSelf);

        public void Dispose() => Fixture.Dispose();

        private SceneObject[] Members(string prefix, int count, bool active)
        {
            var list = new SceneObject[count];
            for (int i = 0; i < count; i++)
            {
                list[i] = new SceneObject(Fixture.World, prefix + i);
                list[i].SetActive(active);
            }

            return list;
        }

        private PuzzleManager_segment Segment(string name, SceneObject?[] members) =>
            new SceneObject(Fixture.World, name).AddComponent<PuzzleManager_segment>(s => s.targetGameObjects = members);
    }

    /// <summary>
    /// Logged whether or not debug info is on, which is why two tests share them. The groups' own
    /// lines for showing and hiding are not among them.
    /// </summary>
    private static readonly string[] actionLines =
    [
        "[Button] === 开始执行拼图显示切换操作 ===",
        "[Button] ✅ FirstGroup - showPuzzles 已设置为 false",
        "[Button] ✅ SecondGroup - showPuzzles 已设置为 true",
        "[Button] === 操作完成 ===",
    ];

    [Fact]
    public void The_first_tap_swaps_the_groups_once_until_the_click_state_is_reset()
    {
        using var s = new Swap();
        var log = s.Fixture.Log;
        Assert.Equal(new[] { "[Button] 找到按钮: SwapButton", "[Button] 按钮点击事件已绑定" }, log.Messages);

        log.Clear();
        s.Fixture.Tap(s.Button);
        Assert.False(s.FirstShown);
        Assert.True(s.SecondShown);
        Assert.True(s.Shared.ActiveSelf); // in both groups: hidden first, then shown
        Assert.False(s.FirstGroup.showPuzzles);
        Assert.True(s.SecondGroup.showPuzzles);
        // Exact and in order: the click line, the four action lines, then the state of the flag
        // that blocks repeats.
        Assert.Equal(["[Button] ✅ 按钮被点击", .. actionLines, "[Button] 操作已执行，hasBeenClicked = True"], log.Messages);

        // Switch the first group back by hand: a repeat tap must not swap again.
        foreach (var o in s.First)
        {
            o.SetActive(true);
        }

        log.Clear();
        s.Fixture.Tap(s.Button);
        Assert.True(s.FirstShown);
        Assert.Equal(new[] { "[Button] 按钮已点击过，忽略此次点击" }, log.Messages);
        // The repeat is stopped by the component's own flag. The button is not locked, so it still
        // takes clicks and the component has to ignore them.
        Assert.True(s.Button.interactable);

        log.Clear();
        // The reset clears the flag and switches nothing, so the swap comes with the tap that
        // follows.
        Assert.True(DesignerInfo.Run(s.Press, "重置点击状态"));
        Assert.Equal(new[] { "[Button] 已重置点击状态" }, log.Messages);
        s.Fixture.Tap(s.Button);
        Assert.False(s.FirstShown);
    }

    [Fact]
    public void Without_debug_info_a_tap_logs_only_the_four_action_lines()
    {
        using var s = new Swap(p => p.showDebugInfo = false);
        Assert.Empty(s.Fixture.Log.Messages);
        s.Fixture.Tap(s.Button);
        Assert.Equal(actionLines, s.Fixture.Log.Messages);
        s.Fixture.Log.Clear();
        s.Fixture.Tap(s.Button);
        // Even the line about an ignored repeat is debug output, so the second tap leaves no
        // trace.
        Assert.Empty(s.Fixture.Log.Messages);
    }

    [Fact]
    public void With_repeats_allowed_every_tap_switches_again()
    {
        using var s = new Swap(p => p.disableAfterClick = false);
        for (int i = 0; i < 3; i++)
        {
            // One member of each group is put back before each tap. Without that, the second and
            // third taps would have nothing to change and the checks would pass anyway.
            s.First[0].SetActive(true);
            s.Second[0].SetActive(false);
            s.Fixture.Tap(s.Button);
            Assert.False(s.First[0].ActiveSelf);
            Assert.True(s.Second[0].ActiveSelf);
        }

        Assert.Equal(3, s.Fixture.Log.Count("=== 操作完成 ==="));
    }

    [Fact]
    public void A_missing_group_is_reported_and_the_other_is_still_switched()
    {
        using var s = new Swap(wireFirst: false);
        s.Fixture.Tap(s.Button);
        Assert.True(s.FirstShown);
        // Both groups are now shown: the first was never hidden, and its error did not stop the
        // second from being switched.
        Assert.True(s.SecondShown);
        Assert.Equal(new[] { "[Button] ❌ puzzleManagerInitial 未设置！请在 Inspector 中拖入对象" }, s.Fixture.Log.Of(LogLevel.Error));

        // The designer's test command runs the actions whatever the click state.
        s.Fixture.Log.Clear();
        // Now the second reference is the missing one. The click state is still set from the tap
        // above and is not reset, yet the command runs.
        s.Press.puzzleManagerInitial = s.FirstGroup;
        s.Press.puzzleManager2 = null;
        Assert.True(DesignerInfo.Run(s.Press, "测试执行操作"));
        Assert.False(s.FirstShown);
        Assert.Equal("[Button] 手动测试触发", s.Fixture.Log.Messages.First());
        Assert.Equal(new[] { "[Button] ❌ puzzleManager2 未设置！请在 Inspector 中拖入对象" }, s.Fixture.Log.Of(LogLevel.Error));
    }

    [Fact]
    public void Without_a_button_it_reports_once_and_never_reacts_and_once_destroyed_it_stops_listening()
    {
        using var f = new WidgetFixture();
        var lone = new SceneObject(f.World, "Lone").AddComponent<PressChange>();
        f.Step();
        Assert.Equal(new[] { "[Button] 当前 GameObject Lone 没有 Button 组件！" }, f.Log.Of(LogLevel.Error));
        // Nothing but the error is logged, so the line about a bound click must not appear either.
        Assert.Single(f.Log.Messages);

        var button = f.AddButton("Other", Vec2.Zero);
        // Here the button is on another object and is handed over through targetButton, set before
        // start-up binds the click.
        var press = new SceneObject(f.World, "Listener").AddComponent<PressChange>(p => p.targetButton = button);
        f.Step();
        Assert.Equal(1, button.onClick.ListenerCount);
        press.Object.Destroy();
        // The destruction is given a frame before the listener count is read.
        f.Step();
        Assert.Equal(0, button.onClick.ListenerCount);
        _ = lone;
    }

    [Fact]
    public void Segment_commands_switch_members_on_their_own_flags_and_leave_the_tick_box()
    {
        using var f = new WidgetFixture();
        var parent = new SceneObject(f.World, "Parent");
        var on = new SceneObject(f.World, "On", parent);
        var off = new SceneObject(f.World, "Off", parent);
        off.SetActive(false);
        parent.SetActive(false); // hides both, but each keeps its own flag
        var segment = new SceneObject(f.World, "Group").AddComponent<PuzzleManager_segment>(s => s.targetGameObjects = [on, null, off]);
        f.Step();

        // Toggling reads each member's own flag. If it went by what is visible under the inactive
        // parent, both members would count as hidden and both would be switched on.
        Assert.True(DesignerInfo.Run(segment, "切换拼图显示状态"));
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);

        segment.showPuzzles = false;
        segment.ShowAllPuzzles();
        Assert.True(on.ActiveSelf && off.ActiveSelf);
        // The commands act on the members alone. The tick box stays false although everything is
        // now shown.
        Assert.False(segment.showPuzzles);
        segment.HideAllPuzzles();
        Assert.False(on.ActiveSelf || off.ActiveSelf);
        // One line per command, in the order they ran. The null member adds nothing to the log.
        Assert.Equal(new[] { "切换拼图显示状态", "显示所有拼图", "隐藏所有拼图" }, f.Log.Messages);

        // No list at all warns; an empty list is no error.
        f.Log.Clear();
        segment.targetGameObjects = null;
        segment.ShowAllPuzzles();
        segment.HideAllPuzzles();
        segment.ToggleAllPuzzles();
        // One warning from each of the three commands, and no exception.
        Assert.Equal(3, f.Log.Of(LogLevel.Warning).Count(m => m == "targetGameObjects 为空"));
        segment.targetGameObjects = [];
        segment.ToggleAllPuzzles();
        Assert.Equal("切换拼图显示状态", f.Log.Messages.Last());
    }

    [Fact]
    public void A_designer_edit_applies_the_tick_box_only_when_it_differs_from_the_last_one_applied()
    {
        using var s = new Swap();
        var second = s.SecondGroup;
        // The tick box is already true, and true counts as the last value applied, so the edit
        // leaves the second group hidden.
        DesignerInfo.Edit(second, nameof(PuzzleManager_segment.showPuzzles), true);
        Assert.False(s.SecondShown); // same as the last applied: nothing switched
        // Going to false differs from the last applied true, so it is applied and remembered. Only
        // then does the return to true count as a change and show the group.
        DesignerInfo.Edit(second, nameof(PuzzleManager_segment.showPuzzles), false);
        DesignerInfo.Edit(second, nameof(PuzzleManager_segment.showPuzzles), true);
        Assert.True(s.SecondShown);

        // The swap writes the first group's tick box but not its last applied state, so the next
        // edit of any of its fields applies the tick box once more, and only once.
        s.Fixture.Tap(s.Button);
        // Shown by hand, so that the next edit has something visible to undo. At this point the
        // tick box is false after the swap, while the last applied value is still true.
        s.First[0].SetActive(true);
        var members = s.FirstGroup.targetGameObjects;
        // Writes back the same list. The field itself does not change, but the edit makes the
        // component compare false with true, hide the members and remember false.
        DesignerInfo.Edit(s.FirstGroup, nameof(PuzzleManager_segment.targetGameObjects), members);
        Assert.False(s.First[0].ActiveSelf);
        s.First[0].SetActive(true);
        DesignerInfo.Edit(s.FirstGroup, nameof(PuzzleManager_segment.targetGameObjects), members);
        // The second edit finds false on both sides and leaves the member shown.
        Assert.True(s.First[0].ActiveSelf);
    }
}
