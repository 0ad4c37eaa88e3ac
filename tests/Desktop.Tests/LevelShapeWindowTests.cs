using Content;
using Content.Boards;
using Content.Scenes;
using Engine;
using Engine.Persistence;
using Engine.Render;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>A level scene in windows of other shapes: its heads-up shows and answers, and a piece dragged out of the window stays in it.</summary>
public class LevelShapeWindowTests
{
    /// <summary>The level as the game lays it out in a window of that size, worked out headlessly (window pixels, y down).</summary>
    private sealed class Layout : IDisposable
    {
        public Layout(string scene, int width, int height)
        {
            Width = width;
            Height = height;
            World = Engine.World.CreateHeadless();
            World.Screen.SetSize(width, height);

            // As the game starts it, with the catalogue, so the title is the level's own.
            GameContent.Install(World);
            GameContent.Begin(World, scene);
            for (int i = 0; i < 600 && World.Find<PuzzleManager>() is null; i++)
            {
                World.Step(1f / 60f);
            }

            World.Step(1f / 60f);
            Board = World.Find<PuzzleManager>()!;
        }

        public World World { get; }

        public PuzzleManager Board { get; }

        public int Width { get; }

        public int Height { get; }

        /// <summary>A part of the level's own heads-up (the result panels have a menu button of their own).</summary>
        public Rect Hud(string name)
        {
            static SceneObject? Search(SceneObject o, string name) =>
                o.Name == name ? o : o.Children.Select(c => Search(c, name)).FirstOrDefault(f => f is not null);

            return Window(((UiRect)Search(World.FindObject("Canvas")!, name)!.Transform).WorldRect);
        }

        /// <summary>A piece's rectangle were it at <paramref name="position"/> in the board's space.</summary>
        public Rect PieceAt(PuzzlePiece piece, Vec2 position)
        {
            var container = piece.Transform.Parent!;
            float k = container.LossyScale.x;
            var size = ((UiRect)piece.Transform).sizeDelta * k;
            var centre = (Vec2)container.Position + (position * k);
            return Window(new Rect(centre - (size * 0.5f), size));
        }

        public Rect Window(Rect r) => new(r.x, Height - r.y - r.height, r.width, r.height);

        public void Dispose() => World.Dispose();
    }

    /// <summary>A hint press answers with a hint, or with a line that the level's hints are used up.</summary>
    private static bool IsHint(string l) => l.Contains("使用提示", StringComparison.Ordinal) || l.Contains("提示已用完", StringComparison.Ordinal);

    private static bool Inside(Rect r, int width, int height, float slack = 1.5f) =>
        r.x >= -slack && r.y >= -slack && r.XMax <= width + slack && r.YMax <= height + slack;

    public static TheoryData<int, int, string> Drags() => new()
    {
        { 1280, 720, "left" },
        { 1280, 720, "right" },
        { 1600, 560, "top" },
        { 640, 1000, "bottom" },
        { 640, 1000, "right" },
    };

    [WindowTheory]
    [MemberData(nameof(Drags))]
    public void APieceDraggedOutOfTheWindowAndReleasedThereEndsWholeInViewOnThatSide(int width, int height, string edge)
    {
        using var layout = new Layout("NormalLevel", width, height);
        var board = layout.Board;

        // The pointer goes 150 px past the edge, outside the window, and lets go there.
        Vec2 Beyond(Rect r) => edge switch
        {
            "left" => new Vec2(-150f, r.Center.y),
            "right" => new Vec2(width + 150f, r.Center.y),
            "top" => new Vec2(r.Center.x, -150f),
            _ => new Vec2(r.Center.x, height + 150f),
        };

        // A piece whose neighbours all lie away from that edge, so it does not line up beside one where it lands.
        float Clearance(PuzzlePiece p)
        {
            var start = layout.PieceAt(p, p.GetPosition()).Center;
            var end = Beyond(layout.PieceAt(p, p.GetPosition()));
            var landing = p.GetPosition() + (new Vec2(end.x - start.x, start.y - end.y) / p.Transform.Parent!.LossyScale.x);
            return p.GetAllNeighborIDs().Min(id => Vec2.Distance(landing, board.puzzlePieces[id].GetPosition()));
        }

        var piece = board.puzzlePieces.Where(p => !p.isFixed).OrderByDescending(Clearance).First();
        var from = layout.PieceAt(piece, piece.GetPosition());
        var to = Beyond(from);

        using var game = new RunningGame("--scene", "NormalLevel", "--window", Engine.Text.Format("{0}x{1}", width, height), "--verbose");
        var records = new RecordFolder(Path.Combine(game.DataDir, "boards"));
        string name = PuzzleScene.RecordName(PuzzleScene.Levels.Single(l => l.SceneName == "NormalLevel"), 6);

        // The window can be up before the level runs: tap H until a hint answers, then drag once.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!game.Lines.Any(IsHint) && clock.ElapsedMilliseconds < 30_000)
        {
            game.Tap("h", ms: 30);
            game.WaitForLines(IsHint, 1, timeoutMs: 500);
        }

        Assert.True(game.Lines.Any(IsHint), "the level never answered a key\n" + game.Errors);
        game.Drag(from.Center.x, from.Center.y, to.x, to.y, ms: 400, steps: 16);
        BoardSave? saved = null;
        for (clock.Restart(); saved is not { moves: > 0 } && clock.ElapsedMilliseconds < 10_000; Thread.Sleep(100))
        {
            saved = BoardSave.Read(records, name, new Engine.Logging.Log());
        }

        Assert.True(saved is { moves: > 0 }, $"no drop was saved: piece {piece.pieceID} from {from} to {to}\n" + game.Errors);
        var at = new Vec2(saved!.positions[2 * piece.pieceID], saved.positions[(2 * piece.pieceID) + 1]);
        var rect = layout.PieceAt(piece, at);
        Assert.True(Inside(rect, width, height), $"{edge} at {width}x{height}: {rect} not whole in the window");
        bool onThatSide = edge switch
        {
            "left" => rect.Center.x < width * 0.25f,
            "right" => rect.Center.x > width * 0.75f,
            "top" => rect.Center.y < height * 0.25f,
            _ => rect.Center.y > height * 0.75f,
        };
        Assert.True(onThatSide, $"{edge} at {width}x{height}: ended at {rect.Center}");
    }

    public static TheoryData<int, int> Shapes() => new()
    {
        { 1600, 560 },
        { 640, 1000 },
        { 1024, 768 },
    };

    [WindowTheory]
    [MemberData(nameof(Shapes))]
    public void TheHeadsUpShowsInTheWindowAndItsButtonsAnswerClicks(int width, int height)
    {
        using var layout = new Layout("EasyLevel", width, height);
        var hint = layout.Hud("HintButton");
        var replay = layout.Hud("ReplayButton");
        var menu = layout.Hud("MenuButton");
        foreach (var (part, r) in new[] { ("HintButton", hint), ("ReplayButton", replay), ("MenuButton", menu), ("Title", layout.Hud("Title")), ("Progress", layout.Hud("Progress")) })
        {
            Assert.True(Inside(r, width, height, 0f), $"{part} at {width}x{height}: {r}");
        }

        // What shows, once the opening switch-on is over: the buttons' own colours where the layout puts them.
        // Timed in seconds: the switch-on's frames cost little, and a count of frames can end inside it.
        string dir = DesktopProcess.TempDir();
        string shot = Path.Combine(dir, "hud.png"), script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, "3 end\n");
        var run = DesktopProcess.Run(["--data-dir", dir, "--scene", "EasyLevel", "--window", Engine.Text.Format("{0}x{1}", width, height), "--screenshot", shot, "--frames", "1000000", "--script", script]);
        Assert.Equal(0, run.ExitCode);
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        foreach (var (part, r, blue) in new[] { ("HintButton", hint, true), ("ReplayButton", replay, false), ("MenuButton", menu, true) })
        {
            // Near the left end of the button, clear of its caption.
            var (red, _, b, _) = image[(int)(r.x + (r.width * 0.08f)), (int)r.Center.y];
            Assert.True(blue ? b > red + 40 : red > b + 40, $"{part} at {width}x{height}: colour {red},{b} at {r}");
        }

        // What answers: a hint, then a new shuffle, from clicks where they show.
        using var game = new RunningGame("--scene", "EasyLevel", "--window", Engine.Text.Format("{0}x{1}", width, height), "--verbose");
        static bool IsShuffle(string l) => l.Contains("个本地坐标打乱拼图", StringComparison.Ordinal);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!game.Lines.Any(IsHint) && clock.ElapsedMilliseconds < 30_000)
        {
            game.Click(hint.Center.x, hint.Center.y, ms: 30);
            game.WaitForLines(IsHint, 1, timeoutMs: 500);
        }

        Assert.True(game.Lines.Any(IsHint), "the hint button never answered\n" + game.Errors);
        int shuffles = game.Lines.Count(IsShuffle);
        game.Click(replay.Center.x, replay.Center.y, ms: 30);
        Assert.True(game.WaitForLines(IsShuffle, shuffles + 1, timeoutMs: 10_000), "the reshuffle button never answered\n" + game.Errors);
    }
}
