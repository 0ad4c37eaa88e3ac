using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Desktop.Text;

/// <summary>
/// A TrueType or OpenType font mapped into memory for the rasteriser, with the few numbers
/// layout needs read from its tables: units per em, ascent, descent, line gap, and which
/// characters it maps. A collection (.ttc) uses its first font, as the rasteriser does.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    private readonly List<(uint Start, uint End)> ranges = new();

    private readonly MemoryMappedFile? file;
    private readonly MemoryMappedViewAccessor? view;

    /// <summary>Takes over the mapped file and its view of <paramref name="length"/> bytes at <paramref name="data"/>, which it lets go.</summary>
    private FontFile(string path, MemoryMappedFile file, MemoryMappedViewAccessor view, byte* data, int length)
    {
        Path = path;
        this.file = file;
        this.view = view;
        Data = data;
        Length = length;
        Parse();
    }

    public string Path { get; }

    public byte* Data { get; private set; }

    public int Length { get; }

    // The tables are read where the rasteriser reads them: the file is held once, not twice.
    private ReadOnlySpan<byte> bytes => new(Data, Length);

    public int UnitsPerEm { get; private set; }

    public int Ascent { get; private set; }

    /// <summary>Below the baseline: negative.</summary>
    public int Descent { get; private set; }

    public int LineGap { get; private set; }

    /// <summary>
    /// Loads a font file; throws <see cref="FontLoadException"/> naming the file when it cannot. The
    /// file is mapped, not read: only the pages of the tables and glyphs the rasteriser reads are
    /// ever in memory (a CJK font is mostly glyphs the game never draws), and those are the file's own.
    /// </summary>
    public static FontFile Load(string path)
    {
        MemoryMappedFile? file = null;
        MemoryMappedViewAccessor? view = null;
        byte* data = null;
        int length;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > int.MaxValue)
            {
                throw new IOException("文件太大");
            }

            if (size < 12)
            {
                throw new InvalidDataException("文件太短");
            }

            length = (int)size;
            file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            data += view.PointerOffset;
            return new FontFile(path, file, view, data, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Release(file, view, data);
            throw new FontLoadException("无法读取字体文件 " + path + ": " + e.Message);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            Release(file, view, data);
            throw new FontLoadException("不是可用的字体文件 " + path + ": " + e.Message);
        }
    }

    private static void Release(MemoryMappedFile? file, MemoryMappedViewAccessor? view, byte* data)
    {
        if (data != null)
        {
            view!.SafeMemoryMappedViewHandle.ReleasePointer();
        }

        view?.Dispose();
        file?.Dispose();
    }

    /// <summary>True when the font has an outline for the character (not the missing-glyph box).</summary>
    public bool Has(int codepoint)
    {
        uint c = (uint)codepoint;
        int lo = 0, hi = ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            var r = ranges[mid];
            if (c < r.Start)
            {
                hi = mid - 1;
            }
            else if (c > r.End)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        if (Data != null)
        {
            Release(file, view, Data);
            Data = null;
        }
    }

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(bytes.Slice(at, 2));

    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(bytes.Slice(at, 2));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(bytes.Slice(at, 4));

    private void Parse()
    {
        int font = 0;
        if (bytes.Length < 12)
        {
            throw new InvalidDataException("文件太短");
        }

        if (U32(0) == 0x74746366)
        {
            font = (int)U32(12); // 'ttcf': the first font of the collection
        }

        uint version = U32(font);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
        {
            throw new InvalidDataException("未知的字体格式");
        }

        int head = -1, hhea = -1, cmap = -1;
        int tables = U16(font + 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = font + 12 + (i * 16);
            uint tag = U32(rec);
            int offset = (int)U32(rec + 8);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }

        if (head < 0 || hhea < 0 || cmap < 0)
        {
            throw new InvalidDataException("缺少 head, hhea 或 cmap 表");
        }

        UnitsPerEm = U16(head + 18);
        Ascent = S16(hhea + 4);
        Descent = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        if (UnitsPerEm == 0 || Ascent - Descent <= 0)
        {
            throw new InvalidDataException("字体度量无效");
        }

        ReadCmap(cmap);
    }

    private void ReadCmap(int cmap)
    {
        int best = -1, bestScore = 0;
        int count = U16(cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + (i * 8);
            int platform = U16(rec), encoding = U16(rec + 2);
            int sub = cmap + (int)U32(rec + 4);
            int format = U16(sub);

            // Prefer the full Unicode table (format 12) over the basic plane one (format 4).
            int score = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (score > bestScore)
            {
                best = sub;
                bestScore = score;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("没有 Unicode 字符映射");
        }

        if (U16(best) == 12)
        {
            int groups = (int)U32(best + 12);
            for (int g = 0; g < groups; g++)
            {
                int at = best + 16 + (g * 12);
                uint start = U32(at), end = U32(at + 4), glyph = U32(at + 8);
                if (glyph == 0)
                {
                    start++; // the first code of the group maps to the missing glyph
                }

                if (start <= end)
                {
                    ranges.Add((start, end));
                }
            }
        }
        else
        {
            ReadFormat4(best);
        }

        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
    }

    private void ReadFormat4(int sub)
    {
        int segs = U16(sub + 6) / 2;
        int ends = sub + 14;
        int starts = ends + (segs * 2) + 2;
        int deltas = starts + (segs * 2);
        int offsets = deltas + (segs * 2);
        for (int s = 0; s < segs; s++)
        {
            int end = U16(ends + (s * 2));
            int start = U16(starts + (s * 2));
            int delta = S16(deltas + (s * 2));
            int rangeOffset = U16(offsets + (s * 2));
            if (start == 0xFFFF)
            {
                continue;
            }

            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    int at = offsets + (s * 2) + rangeOffset + ((c - start) * 2);
                    glyph = U16(at);
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    if (ranges.Count > 0 && ranges[^1].End + 1 == (uint)c)
                    {
                        ranges[^1] = (ranges[^1].Start, (uint)c);
                    }
                    else
                    {
                        ranges.Add(((uint)c, (uint)c));
                    }
                }
            }
        }
    }
}

/// <summary>A font file that cannot be used; the message names the file.</summary>
public sealed class FontLoadException(string message) : Exception(message);
