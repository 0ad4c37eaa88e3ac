using System.Runtime.InteropServices;
using Desktop.Platform;

namespace Desktop.Tests;

public class NativeHeapTests
{
    private const int BLOCK = 64 * 1024;
    private const int BLOCKS = 3200;

    private static long ResidentKb() =>
        long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public unsafe void FreedHeapPagesGoBackToTheSystemWhenTrimmed()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Blocks below the size the C library maps on its own, touched, then all freed but the
        // last, which keeps the heap from shrinking by itself.
        var blocks = new nint[BLOCKS];
        for (int i = 0; i < BLOCKS; i++)
        {
            blocks[i] = (nint)NativeMemory.Alloc(BLOCK);
            new Span<byte>((void*)blocks[i], BLOCK).Fill(1);
        }

        for (int i = 0; i < BLOCKS - 1; i++)
        {
            NativeMemory.Free((void*)blocks[i]);
        }

        long before = ResidentKb();
        Assert.True(NativeHeap.Trim());
        long after = ResidentKb();
        NativeMemory.Free((void*)blocks[^1]);

        // 200 MB were freed; most of it must leave the process.
        Assert.True(before - after > 100_000, "resident before " + before + " kB, after " + after + " kB");
    }
}
