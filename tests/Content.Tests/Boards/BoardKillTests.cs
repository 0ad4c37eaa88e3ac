using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Content.Boards;
using Content.Table;
using Engine;
using Engine.Logging;
using Engine.Persistence;
using Xunit.Abstractions;

namespace Content.Tests.Boards;

/// <summary>
/// Boards in progress survive the process dying at any moment of a save. A child plays three boards
/// (two levels and a free one) over one records folder, saving after every drop, and is killed
/// with SIGKILL at a random moment, again and again. After every kill each record in the folder
/// reads, holds the last save the child finished or the one it was making, and the next child puts
/// every board back exactly as the folder has it.
/// </summary>
public sealed class BoardKillTests(ITestOutputHelper output) : IDisposable
{
    private const int KILLS = 100;
    private const int SEED = 20261223;

    /// <summary>The longest a kill waits after the child's first save of the run.</summary>
    private const int MAX_DELAY_MS = 60;

    private readonly string dir = Directory.CreateTempSubdirectory("board-kills-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Killing_the_saving_process_at_random_moments_never_leaves_a_board_that_cannot_be_resumed()
    {
        var random = new Random(SEED);

        // What each record holds by the child's word: moves saved, 0 for none or gone.
        var expected = new Dictionary<string, int>(StringComparer.Ordinal);
        int saves = 0, resumes = 0, caughtMidSave = 0, leftovers = 0, finished = 0;
        for (int kill = 0; kill < KILLS; kill++)
        {
            var lines = RunAndKill(random.Next(), random.Next(MAX_DELAY_MS));
            string what = Text.Format("kill {0} (seed {1})", kill, SEED);
            foreach (var line in lines)
            {
                var parts = line.Split(' ');
                string name = parts[1];
                switch (parts[0])
                {
                    case "resumed":
                        // The board came back with what the folder held at the last check.
                        Assert.True(expected.GetValueOrDefault(name) == int.Parse(parts[2]), what + ": " + line + ", the folder held " + expected.GetValueOrDefault(name));
                        resumes++;
                        break;
                    case "saved":
                        Assert.True(expected.GetValueOrDefault(name) + 1 == int.Parse(parts[2]), what + ": " + line + " after " + expected.GetValueOrDefault(name));
                        expected[name] = int.Parse(parts[2]);
                        saves++;
                        break;
                    case "finished":
                        expected.Remove(name);
                        finished++;
                        break;
                    default:
                        Assert.Fail(what + ": " + line);
                        break;
                }
            }

            leftovers += Directory.GetFiles(dir, "*.tmp-*", SearchOption.AllDirectories).Length;
            var log = NewLog(out var sink);
            var store = new RecordFolder(Path.Combine(dir, "boards"), log);
            var names = store.Names();
            foreach (var name in names)
            {
                var save = BoardSave.Read(store, name, log);
                Assert.True(save is not null, what + ": " + name + " cannot be read: " + string.Join(" | ", sink.Entries.Select(e => e.Message)));
                int held = expected.GetValueOrDefault(name);
                Assert.True(save.moves == held || save.moves == held + 1, what + ": " + name + " holds move " + save.moves + ", the child had saved " + held);
                if (save.moves == held + 1)
                {
                    // Killed after the save was in place but before the child could say so.
                    caughtMidSave++;
                    expected[name] = save.moves;
                }
            }

            Assert.DoesNotContain(sink.Entries, e => e.Level >= LogLevel.Warning);
            foreach (var (name, held) in expected)
            {
                Assert.True(held == 0 || names.Contains(name), what + ": the record of " + name + " (move " + held + ") is gone");
            }
        }

        ResumeEveryRecordInANewWorld(expected);
        output.WriteLine(Text.Format(
            "{0} kills (seed {1}): {2} saves, {3} boards put back, {4} finished; {5} kills came after a save was in place but before it was reported; {6} temporary files of cut-off writes seen",
            KILLS, SEED, saves, resumes, finished, caughtMidSave, leftovers));
        Assert.True(saves >= KILLS, "the child saved too little for the kills to land in its saves: " + saves);
        Assert.True(resumes >= 3 * KILLS, "boards put back: " + resumes);
    }

    /// <summary>Every record left by the last kill opens on its board with every piece where the record has it.</summary>
    private void ResumeEveryRecordInANewWorld(Dictionary<string, int> expected)
    {
        var store = new RecordFolder(Path.Combine(dir, "boards"));
        foreach (var name in store.Names())
        {
            var save = BoardSave.Read(store, name, new Log())!;
            using var world = World.CreateHeadless(seed: 7);
            world.Screen.SetSize(1920, 1080);
            world.Records = new RecordFolder(store.Directory, world.Log);
            SceneTable.Register(world);
            if (save.kind == BoardSave.FREE)
            {
                BoardRequest.Leave(world, name);
            }

            Assert.True(world.Scenes.Load(save.kind == BoardSave.FREE ? FreeTableScene.NAME : save.sceneName));
            world.Step(1f / 60f);
            world.Step(1f / 60f);
            Assert.Contains(world.Memory!.Messages, m => m.StartsWith("[进行中的拼图] 已恢复 " + name, StringComparison.Ordinal));

            var keeper = world.Find<FreeTable>()?.Keeper ?? world.Find<BoardKeeper>()!;
            Assert.Equal(expected.GetValueOrDefault(name), keeper.Moves);
            var pieces = keeper.board!.puzzlePieces;
            Assert.Equal(save.positions, pieces.SelectMany(p => new[] { p.GetPosition().x, p.GetPosition().y }));
            Assert.Equal(save.home.Order(), pieces.Where(p => p.isInCorrectPosition).Select(p => p.pieceID).Order());
        }
    }

    /// <summary>Starts the child, lets it save, kills it a random number of milliseconds later and returns what it said.</summary>
    private List<string> RunAndKill(int seed, int delayMs)
    {
        var helper = typeof(BoardKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "BoardSaver").Value!;
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(helper);
        psi.ArgumentList.Add(Path.Combine(dir, "boards"));
        psi.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var lines = new ConcurrentQueue<string>();
        var firstSave = new ManualResetEventSlim();
        using var child = new Process { StartInfo = psi };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line)
            {
                lines.Enqueue(line);
                if (line.StartsWith("saved ", StringComparison.Ordinal))
                {
                    firstSave.Set();
                }
            }
        };
        var errors = new ConcurrentQueue<string>();
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                errors.Enqueue(e.Data);
            }
        };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        bool saving = firstSave.Wait(TimeSpan.FromSeconds(120));
        if (saving)
        {
            Thread.Sleep(delayMs);
        }

        bool died = child.HasExited;
        child.Kill(); // SIGKILL: no handler, no flush, no clean-up of any kind
        child.WaitForExit();
        Assert.True(saving && !died, "the child did not get to saving: " + string.Join("\n", errors));
        return lines.ToList();
    }

    private static Log NewLog(out MemoryLogSink sink)
    {
        var log = new Log();
        sink = new MemoryLogSink();
        log.AddSink(sink);
        return log;
    }
}
