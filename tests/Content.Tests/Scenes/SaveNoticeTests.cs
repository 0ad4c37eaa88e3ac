/*
 * Checks that the line put up by SaveNotice outlives two scene loads, stays at the top centre at
 * three window sizes, and leaves the pointer to the board beneath it. Both tests begin with
 * ShowThenChangeScenes, and xUnit builds a fresh world for each case.
 */
using Content.Scenes;
using Engine;
using Engine.UI;
using TestSupport;

namespace Content.Tests.Scenes;

public sealed class SaveNoticeTests : IDisposable
{
    private readonly World world = World.CreateHeadless(seed: 3);

    public void Dispose() => world.Dispose();

    private TextLabel ShowThenChangeScenes(int width, int height)
    {
        world.Screen.SetSize(width, height);
        SceneTable.Register(world);
        var label = SaveNotice.Show(world, "进度不会被保存: 测试");
        world.Scenes.Load("NormalLevel");
        world.Step(Play.FRAME);
        world.Scenes.Load("EasyLevel");
        world.Step(Play.FRAME);
        return label;
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(900, 1000)]
    [InlineData(640, 360)]
    public void TheLineStaysAlongTheTopThroughSceneChangesAndTakesNoPointer(int width, int height)
    {
        var label = ShowThenChangeScenes(width, height);

        Assert.Same(label, world.FindObject("Line")?.GetComponent<TextLabel>());
        var at = Play.ScreenPointOf(label.Object);
        Assert.True(at.y > height * 0.95f && MathF.Abs(at.x - (width / 2f)) < 1f, "line at " + at); // y up: the top edge
        // A hit here would mean the notice swallows presses meant for what lies under it.
        Assert.Null(world.FindObject(SaveNotice.NAME)!.GetComponent<PointerHitTester>()!.HitTest(at));
    }

    [Fact]
    public void PlayUnderTheLineGoesOn()
    {
        ShowThenChangeScenes(1920, 1080);
        var board = world.Find<PuzzleManager>()!;
        // Neighbour IDs serve as indexes into puzzlePieces, so the search relies on the list being
        // in ID order.
        var piece = board.puzzlePieces.First(p => !p.isFixed && p.GetAllNeighborIDs().Any(id => board.puzzlePieces[id].isFixed));
        // Drawn last among its siblings, the piece takes the press even where another overlaps it.
        piece.Object.SetAsLastSibling();

        PieceSteps.DragHome(world, piece);

        Assert.True(piece.isInCorrectPosition);
    }
}
