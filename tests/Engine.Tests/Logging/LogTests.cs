/*
 * Checks the log and its two kinds of sink. A headless world comes with a memory sink, which tests
 * read back by message, level or substring. The console sink writes to a text writer, marks
 * warnings and errors with a prefix, and is flushed when a frame is stepped. Tests of console
 * output therefore log first, step the world, and only then read the target.
 */
using Engine.Logging;

namespace Engine.Tests.Logging;

public class LogTests
{
    [Fact]
    public void TheMemorySinkKeepsEveryLineWithItsLevel()
    {
        using var world = World.CreateHeadless();
        world.Log.Info("[按钮] 点击");
        world.Log.Warning("缺少引用");
        world.Log.Error("没有配置");
        var memory = world.Memory!;
        Assert.Equal(["[按钮] 点击", "缺少引用", "没有配置"], memory.Messages);
        // Filtering by level matches exactly that level, so the error is not included.
        Assert.Equal(["缺少引用"], memory.Of(LogLevel.Warning));
        Assert.True(memory.Contains("点击"));
        // Matching is by substring: only the error message contains this text.
        Assert.Equal(1, memory.Count("配置"));
        memory.Clear();
        Assert.Empty(memory.Entries);
    }

    [Fact]
    public void TheConsoleSinkMarksLevelsAndWritesOutOncePerFrame()
    {
        var target = new StringWriter();
        // The buffer stands between the sink and the target, so text reaches the target only on a
        // flush; the empty check before the step depends on that.
        var buffered = new BufferedWriter(target);
        using var world = new World(sink: new ConsoleLogSink(buffered));
        world.Log.Info("信息");
        world.Log.Warning("警告内容");
        world.Log.Error("错误内容");
        Assert.Equal(string.Empty, target.ToString());

        world.Step(0.1f);
        Assert.Equal("信息\n[警告] 警告内容\n[错误] 错误内容\n", target.ToString());
    }

    [Fact]
    public void AConsoleSinkFromWarningsUpLeavesInformationToTheOtherSinks()
    {
        var target = new StringWriter();
        using var world = World.CreateHeadless();
        // The minimum level belongs to this sink alone, so the information line is missing here
        // but still counted among the three in memory.
        world.Log.AddSink(new ConsoleLogSink(target) { MinimumLevel = LogLevel.Warning });
        world.Log.Info("[打乱] 拼图块 1");
        world.Log.Warning("警告内容");
        world.Log.Error("错误内容");
        world.Step(0.1f);

        Assert.Equal("[警告] 警告内容\n[错误] 错误内容\n", target.ToString());
        Assert.Equal(3, world.Memory!.Entries.Count); // the log itself keeps every line
    }

    [Fact]
    public void ManyLinesInOneFrameAreKeptInOrder()
    {
        using var world = World.CreateHeadless();
        // A large batch checks that the memory sink drops nothing; the last index is 49999 because
        // counting starts at 0.
        for (int i = 0; i < 50_000; i++)
        {
            world.Log.Info(Text.Format("line {0}", i));
        }

        world.Step(0.1f);
        Assert.Equal(50_000, world.Memory!.Entries.Count);
        Assert.Equal("line 49999", world.Memory.Entries[^1].Message);
    }

    /// <summary>Holds text until flushed, as a buffered console stream does.</summary>
    private sealed class BufferedWriter(TextWriter target) : TextWriter
    {
        private readonly System.Text.StringBuilder pending = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// The base class discards single characters, so without this override text written one
        /// character at a time would be lost.
        /// </summary>
        public override void Write(char value) => pending.Append(value);

        public override void Write(string? value) => pending.Append(value);

        public override void Flush()
        {
            target.Write(pending.ToString());
            // Without clearing, the next flush would write the earlier text again.
            pending.Clear();
        }
    }
}
