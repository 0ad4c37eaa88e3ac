using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Content.Boards;
using Content.Scenes;
using Content.Table;
using Engine;
using Engine.Logging;
using Engine.Persistence;
using Engine.UI;
using Xunit.Abstractions;

namespace Content.Tests.Boards;

/// <summary>
/// Boards in progress survive the process dying at any moment of a save. A child plays three boards
/// (two levels and a free one) over one records folder, saving after every drop through the
/// game's background writer, and is killed with SIGKILL at a random moment, again and again. After
/// every kill each record in the folder reads, holds the last save the writer finished or a newer
/// one the child had asked for, and the next child puts every board back exactly as the folder has it.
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

        // What each record holds by the child's word: moves saved, 0 for none or gone; and the latest
        // move handed to its writer, past which the folder cannot hold.
        var expected = new Dictionary<string, int>(StringComparer.Ordinal);
        var asked = new Dictionary<string, int>(StringComparer.Ordinal);
        int saves = 0, resumes = 0, caughtMidSave = 0, leftovers = 0, finished = 0, passedOver = 0;
        for (int kill = 0; kill < KILLS; kill++)
        {
            var lines = RunAndKill(random.Next(), random.Next(MAX_DELAY_MS));
            string what = Text.Format("kill {0} (seed {1})", kill, SEED);

            // Records whose delete the child had begun, with what they held then: the kill may have
            // come before the delete went through.
            var removing = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var line in lines)
            {
                var parts = line.Split(' ');
                string name = parts[1];
                switch (parts[0])
                {
                    case "removing":
                        removing[name] = expected.GetValueOrDefault(name);
                        expected.Remove(name);
                        break;
                    case "resumed":
                        // The board came back with what the folder held at the last check.
                        Assert.True(expected.GetValueOrDefault(name) == int.Parse(parts[2]), what + ": " + line + ", the folder held " + expected.GetValueOrDefault(name));
                        asked[name] = int.Parse(parts[2]);
                        resumes++;
                        break;
                    case "asked":
                        asked[name] = int.Parse(parts[2]);
                        break;
                    case "saved":
                        // The writer keeps each board's order: a save is newer than the last and was asked for.
                        int moves = int.Parse(parts[2]);
                        removing.Remove(name);
                        Assert.True(moves > expected.GetValueOrDefault(name) && moves <= asked.GetValueOrDefault(name), what + ": " + line + " after " + expected.GetValueOrDefault(name) + ", asked " + asked.GetValueOrDefault(name));
                        passedOver += moves - expected.GetValueOrDefault(name) - 1;
                        expected[name] = moves;
                        saves++;
                        break;
                    case "finished":
                        // The child waits for the writer before it says so: the delete was begun (and carried out).
                        Assert.True(removing.ContainsKey(name), what + ": " + line + " before its record was removed");
                        removing.Remove(name);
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
            foreach (var (name, held) in removing)
            {
                if (names.Contains(name))
                {
                    // Killed between saying so and the delete: the record stands as it was.
                    expected[name] = held;
                }
            }

            foreach (var name in names)
            {
                var save = BoardSave.Read(store, name, log);
                Assert.True(save is not null, what + ": " + name + " cannot be read: " + string.Join(" | ", sink.Entries.Select(e => e.Message)));
                int held = expected.GetValueOrDefault(name);
                int most = Math.Max(held, asked.GetValueOrDefault(name));
                Assert.True(save.moves >= held && save.moves <= most, what + ": " + name + " holds move " + save.moves + ", the child had saved " + held + " and asked for " + most);
                if (save.moves > held)
                {
                    // Killed after the save was in place but before the writer could say so.
                    caughtMidSave++;
                    expected[name] = save.moves;
                }
            }

            Assert.DoesNotContain(sink.Entries, e => e.Level >= LogLevel.Warning);
            foreach (var (name, held) in expected)
            {
                Assert.True(held == 0 || names.Contains(name), what + ": the record of " + name + " (move " + held + ") is gone");
            }

            asked.Clear();
        }

        ResumeEveryRecordInANewWorld(expected);
        output.WriteLine(Text.Format(
            "{0} kills (seed {1}): {2} saves, {3} boards put back, {4} finished; {5} kills came after a save was in place but before it was reported; {6} temporary files of cut-off writes seen; {7} moves passed over by a newer save of the same board",
            KILLS, SEED, saves, resumes, finished, caughtMidSave, leftovers, passedOver));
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

            // A level's loose piece left over the heads-up goes back to the tray; every other one is where the record has it.
            var plan = world.Find<LevelScreenLayout>()?.Current;
            bool OverHeadsUp(int i)
            {
                if (plan is null || save.home.Contains(i))
                {
                    return false;
                }

                var size = ((UiRect)pieces[i].Transform).sizeDelta * plan.Scale;
                var at = (new Vec2(save.positions[2 * i], save.positions[(2 * i) + 1]) * plan.Scale) + plan.BoardCentre - (size * 0.5f);
                return plan.HeadsUp().Any(h => MathF.Min(h.XMax, at.x + size.x) - MathF.Max(h.x, at.x) > 0.5f && MathF.Min(h.YMax, at.y + size.y) - MathF.Max(h.y, at.y) > 0.5f);
            }

            var exact = Enumerable.Range(0, pieces.Count).Where(i => !OverHeadsUp(i)).ToList();
            Assert.Equal(exact.SelectMany(i => new[] { save.positions[2 * i], save.positions[(2 * i) + 1] }), exact.SelectMany(i => new[] { pieces[i].GetPosition().x, pieces[i].GetPosition().y }));
            Assert.Equal(save.home.Order(), pieces.Where(p => p.isInCorrectPosition).Select(p => p.pieceID).Order());
        }
    }

    [Fact]
    public void Under_a_file_size_limit_every_save_fails_with_a_logged_error_and_the_process_plays_on()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A limit of nothing: each save's first byte is past it. Without the signal ignored the
        // child dies at once; with the failure not reported as an I/O error it stops at the first.
        var (lines, errors) = RunChild(1, TimeSpan.FromMilliseconds(200), fileSizeLimitKb: 0, ready: (_, err) => err.Count(IsFailedSave) >= 6);

        Assert.True(errors.Count(IsFailedSave) >= 6, "failed saves logged: " + string.Join("\n", errors));
        Assert.All(errors.Where(IsFailedSave), e => Assert.Contains("超过文件大小限制", e, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("saved ", StringComparison.Ordinal));
        // The three boards were resumed before the first save was asked for (a board finished later is
        // begun again and resumed once more, unless the kill comes first).
        Assert.Equal(3, lines.TakeWhile(l => !l.StartsWith("asked ", StringComparison.Ordinal)).Count(l => l.StartsWith("resumed ", StringComparison.Ordinal)));

        // Nothing half-written is left: the failed temporary files went with their writes. The one
        // write the kill may have cut off (one writer, one write at a time) can leave its own.
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToList();
        Assert.DoesNotContain(files, f => !f!.Contains(".tmp-", StringComparison.Ordinal));
        Assert.True(files.Count <= 1, "temporary files left: " + string.Join(", ", files));
    }

    private static bool IsFailedSave(string line) => line.Contains("[进行中的拼图] 无法保存", StringComparison.Ordinal);

    /// <summary>Starts the child, lets it save, kills it a random number of milliseconds later and returns what it said.</summary>
    private List<string> RunAndKill(int seed, int delayMs) =>
        RunChild(seed, TimeSpan.FromMilliseconds(delayMs), null, (output, _) => output.Any(l => l.StartsWith("saved ", StringComparison.Ordinal))).Lines;

    /// <summary>
    /// Runs the child (under a file-size limit if given) until <paramref name="ready"/> holds for
    /// what it has printed and <paramref name="after"/> more, then kills it with SIGKILL. Fails if it
    /// ended on its own or never got ready.
    /// </summary>
    private (List<string> Lines, List<string> Errors) RunChild(int seed, TimeSpan after, int? fileSizeLimitKb, Func<IReadOnlyCollection<string>, IReadOnlyCollection<string>, bool> ready)
    {
        var helper = typeof(BoardKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "BoardSaver").Value!;
        var psi = new ProcessStartInfo(fileSizeLimitKb is null ? "dotnet" : "bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (fileSizeLimitKb is int limit)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add("ulimit -f " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " && exec dotnet \"$@\"");
            psi.ArgumentList.Add("bash");

            // The runtime's own doubly mapped code memory is a file the limit would refuse.
            psi.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        }

        psi.ArgumentList.Add(helper);
        psi.ArgumentList.Add(Path.Combine(dir, "boards"));
        psi.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var lines = new ConcurrentQueue<string>();
        var errors = new ConcurrentQueue<string>();
        var readySignal = new ManualResetEventSlim();
        using var child = new Process { StartInfo = psi };
        void Heard(ConcurrentQueue<string> queue, string? line)
        {
            if (line is { Length: > 0 })
            {
                queue.Enqueue(line);
                if (ready(lines, errors))
                {
                    readySignal.Set();
                }
            }
        }

        child.OutputDataReceived += (_, e) => Heard(lines, e.Data);
        child.ErrorDataReceived += (_, e) => Heard(errors, e.Data);
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        // Watched while waiting: the child may end, or be ended by a signal, before it gets ready.
        var waited = Stopwatch.StartNew();
        bool gotReady;
        do
        {
            gotReady = readySignal.Wait(100);
        }
        while (!gotReady && !child.HasExited && waited.Elapsed < TimeSpan.FromSeconds(120));

        if (gotReady)
        {
            Thread.Sleep(after);
        }

        bool died = child.HasExited;
        child.Kill(); // SIGKILL: no handler, no flush, no clean-up of any kind
        child.WaitForExit();
        Assert.True(gotReady && !died, "the child " + (died ? "ended (exit " + child.ExitCode + ")" : "never got ready") + ":\n" + string.Join("\n", errors));
        return (lines.ToList(), errors.ToList());
    }

    private static Log NewLog(out MemoryLogSink sink)
    {
        var log = new Log();
        sink = new MemoryLogSink();
        log.AddSink(sink);
        return log;
    }
}
