using Content.Scenes;
using Engine;
using Engine.Logging;
using Engine.Render;
using TestSupport;

namespace Content.Tests.Scenes;

public sealed class WidgetsDemoSceneTests : IDisposable
{
    private readonly World world = World.CreateHeadless(seed: 6);

    public WidgetsDemoSceneTests()
    {
        world.Screen.SetSize(1920, 1080);
        SceneTable.Register(world);
        Assert.True(world.Scenes.Load(WidgetsDemoScene.NAME));
        world.Step(Play.FRAME);
    }

    public void Dispose() => world.Dispose();

    // A tap, then a frame for what it made to start.
    private void Tap(string name)
    {
        Play.Tap(world, name);
        world.Step(Play.FRAME);
    }

    [Fact]
    public void The_swap_button_trades_the_first_puzzle_for_the_second_once()
    {
        var first = world.FindObject("PuzzleA")!;
        var second = world.FindObject("PuzzleB")!;
        Assert.True(first.ActiveSelf);
        Assert.False(second.ActiveSelf);

        Tap("SwapButton");
        Assert.False(first.ActiveSelf);
        Assert.True(second.ActiveSelf);

        // The second board started on its own pieces, scattered round its pinned centre.
        var board = Assert.Single(world.FindAll<PuzzleManager>());
        Assert.Equal("PuzzleBManager", board.Name);
        Assert.Equal(9, board.puzzlePieces.Count);
        Assert.All(board.puzzlePieces, p => Assert.True(p.Object.IsDescendantOf(second)));
        Assert.Equal(1, board.correctPiecesCount);

        // Solve it by dragging each piece home through the event system.
        foreach (var piece in board.puzzlePieces.Where(p => !p.isInCorrectPosition).ToList())
        {
            PieceSteps.DragHome(world, piece);
        }

        world.Step(Play.FRAME);
        Assert.True(board.isPuzzleCompleted);

        world.Memory!.Clear();
        Tap("SwapButton");
        Assert.True(second.ActiveSelf);
        Assert.False(first.ActiveSelf);
        Assert.Equal(new[] { "[Button] 按钮已点击过，忽略此次点击" }, world.Memory.Messages);
    }

    [Fact]
    public void The_star_buttons_toggle_each_star_and_show_or_hide_them_all()
    {
        bool[] Stars() => Enumerable.Range(0, 5).Select(i => world.FindObject("Star" + i)!.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, false, true, false, true }, Stars());
        Tap("ToggleStars");
        Assert.Equal(new[] { false, true, false, true, false }, Stars());
        Tap("ShowStars");
        Assert.All(Stars(), Assert.True);
        Tap("HideStars");
        Assert.All(Stars(), Assert.False);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_crate_follows_the_pointer_in_perspective_and_stops_at_its_bound(int index)
    {
        var authored = WidgetsDemoScene.Crates[index];
        var crate = world.FindObject(authored.Name)!;
        var camera = world.MainCamera!;
        Assert.False(camera.orthographic);
        Vec2 Screen(Vec3 p)
        {
            var s = camera.WorldToScreen(p);
            return new Vec2(s.x, s.y);
        }

        // Grabbed off-centre, moved a little: the crate keeps the grab point under the pointer.
        var start = crate.Transform.Position;
        var grab = start + new Vec3(0.3f, -0.2f, 0f);
        Play.DragAlong(world, Screen(grab), Screen(grab + new Vec3(0.5f, 0.4f, 0f)));
        var moved = crate.Transform.Position;
        Assert.Equal(start.x + 0.5f, moved.x, 2);
        Assert.Equal(start.y + 0.4f, moved.y, 2);

        // Dragged far past the top right, it stops at the corner of its bounds, at its own depth.
        Play.DragAlong(world, Screen(moved), Screen(moved + new Vec3(40f, 40f, 0f)));
        var end = crate.Transform.Position;
        Assert.Equal(authored.Max.x, end.x, 3);
        Assert.Equal(authored.Max.y, end.y, 3);
        Assert.Equal(authored.Position.z, end.z);
        Assert.DoesNotContain(world.Memory!.Entries, e => e.Level == LogLevel.Error);
        Assert.NotNull(crate.GetComponent<WorldSprite>()); // drawn in the world, not on the canvas
    }
}
