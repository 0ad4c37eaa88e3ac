using System.Globalization;
using Content;
using Content.Boards;
using Content.Scenes;
using Content.Table;
using Engine;
using Engine.Persistence;
using TestSupport;

namespace BoardSaver;

/// <summary>
/// Plays boards in progress over one records folder, a drag at a time, each saved by its keeper
/// after the drop and written by the game's background writer, until the process is killed.
/// Every line it prints is a fact about the folder that holds from then on: "resumed NAME MOVES"
/// once a board is back as the folder had it, "asked NAME MOVES" before a save is handed to the
/// writer (the folder holds no later move of that board), "saved NAME MOVES" once the writer has
/// put a save in place, "removing NAME" just before a record is deleted, "finished NAME" once a
/// board is done and its record gone. Warnings and errors of the boards' worlds go to the standard
/// error. Arguments: the records folder, a seed.
/// </summary>
public static class Program
{
    private static readonly string[] levelScenes = ["EasyLevel", "HardLevel"];

    public static int Main(string[] args)
    {
        string folder = args[0];
        var random = new Random(int.Parse(args[1], CultureInfo.InvariantCulture));
        // The writer threads say their part too.
        var output = TextWriter.Synchronized(new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true });
        var boards = new List<Board>();
        foreach (var scene in levelScenes)
        {
            boards.Add(new Board(folder, scene, output));
        }

        boards.Add(new Board(folder, FreeTableScene.NAME, output));
        foreach (var b in boards)
        {
            output.WriteLine(b.Resumed());
        }

        while (true)
        {
            var b = boards[random.Next(boards.Count)];
            b.MoveAPiece(random);
            if (b.Finished)
            {
                // Its record's delete is carried out before the board is said to be finished.
                b.Flush();
                output.WriteLine("finished " + b.Keeper.recordName);
                b.StartAgain();
                output.WriteLine(b.Resumed());
            }
        }
    }

    /// <summary>One board in a world of its own, over the shared folder, as the game opens it.</summary>
    private sealed class Board
    {
        private readonly World world;
        private readonly string scene;

        public Board(string folder, string scene, TextWriter output)
        {
            this.scene = scene;
            world = World.CreateHeadless(seed: 7);
            world.Screen.SetSize(1920, 1080);
            world.Records = new SayingRecords(new BackgroundRecords(new SayingRecords(new RecordFolder(folder, world.Log), output, asking: false)), output, asking: true);

            // Warnings and errors (a save that failed, say) go to the standard error for the test to see.
            world.Log.AddSink(new Engine.Logging.ConsoleLogSink(Console.Error) { MinimumLevel = Engine.Logging.LogLevel.Warning });
            SceneTable.Register(world);
            if (scene == FreeTableScene.NAME
                && BoardSave.List(world.Records, world.Log).FirstOrDefault(s => s.Save.kind == BoardSave.FREE) is { Name: { } name })
            {
                // A free board left in progress reopens as the menu's list hands it over.
                BoardRequest.Leave(world, name);
            }

            world.Scenes.Load(scene);
            Frames(2);
        }

        private FreeTable? Table => world.Find<FreeTable>();

        public void Flush() => world.Records.Flush();

        public BoardKeeper Keeper => (Table?.Keeper ?? world.Find<BoardKeeper>())!;

        private PuzzleManager Pieces => Keeper.board!;

        public bool Finished => Pieces.isPuzzleCompleted;

        public string Resumed() => Text.Format("resumed {0} {1}", Keeper.recordName, Keeper.Moves);

        /// <summary>Drags a loose piece by its middle to somewhere on the screen.</summary>
        public void MoveAPiece(Random random)
        {
            var loose = Pieces.puzzlePieces.Where(p => !p.isInCorrectPosition && p.Object.ActiveInHierarchy).ToList();
            if (loose.Count == 0)
            {
                Frames(1);
                return;
            }

            var piece = loose[random.Next(loose.Count)];
            var from = Play.ScreenPointOf(piece.Object);
            var to = new Vec2(random.Next(200, 1720), random.Next(150, 930));
            Play.DragAlong(world, from, to);
            Frames(1);
        }

        /// <summary>A finished board gives way to a fresh one, as a player starting the next would.</summary>
        public void StartAgain()
        {
            if (Table is { } table)
            {
                table.NewBoard();
            }
            else
            {
                world.Scenes.Load(scene);
            }

            Frames(2);
        }

        private void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                world.Step(Play.FRAME);
            }
        }
    }
}
