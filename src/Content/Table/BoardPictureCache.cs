using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Content.Pictures;
using Engine;
using Engine.Persistence;
using SkiaSharp;

namespace Content.Table;

/// <summary>
/// A free board's picture as decoded for its grid, kept beside the board's record so that
/// reopening it need not decode the player's photo again. It is lossless (PNG, through the codec
/// library) in strips of rows that are encoded and decoded side by side, and it names what it was
/// made from: the picture file by path, length and time of last change, its size, and the grid.
/// Every strip carries a checksum. A cache that does not match or does not decode whole is not
/// used: the board is made from the original picture again, and the cache written anew.
/// </summary>
public static class BoardPictureCache
{
    /// <summary>The attachment kind in the boards store.</summary>
    public const string KIND = "picture";

    public const int VERSION = 1;

    /// <summary>Rows a strip: a thousand-piece board's picture is about fifteen strips.</summary>
    public const int STRIP_ROWS = 96;

    /// <summary>No grid's picture comes near this; a header asking for more is damage.</summary>
    public const long MAX_PIXELS = 16_000_000;

    private static ReadOnlySpan<byte> Magic => "PZPC"u8;

    /// <summary>What a cache was made from, and how its strips lie in the bytes after the header.</summary>
    public sealed class Header
    {
        public int version = VERSION;
        public string source = string.Empty;
        public long sourceBytes;
        public long sourceTicks;
        public int sourceWidth;
        public int sourceHeight;
        public int columns;
        public int rows;
        public int width;
        public int height;
        public bool opaque;
        public List<Strip> strips = new();
    }

    public sealed class Strip
    {
        public int rows;
        public int bytes;
        public string sum = string.Empty;
    }

    /// <summary>The picture file as a cache names it: path, length and time of last change; null when it cannot be read.</summary>
    public static (long Bytes, long Ticks)? Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc.Ticks) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The cache's bytes: the header, then every strip's PNG.</summary>
    public static byte[] Encode(PixelImage picture, Header about)
    {
        bool opaque = true;
        for (int i = 3; i < picture.Pixels.Length && opaque; i += 4)
        {
            opaque = picture.Pixels[i] == 255;
        }

        int count = (picture.Height + STRIP_ROWS - 1) / STRIP_ROWS;
        var encoded = new byte[count][];
        var handle = GCHandle.Alloc(picture.Pixels, GCHandleType.Pinned);
        try
        {
            nint pixels = handle.AddrOfPinnedObject();
            // Written in the background beside play: two threads leave the frame its cores.
            Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = 2 }, i =>
            {
                int y = i * STRIP_ROWS, rows = Math.Min(STRIP_ROWS, picture.Height - y);
                var info = new SKImageInfo(picture.Width, rows, SKColorType.Rgba8888, opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
                using var strip = new SKPixmap(info, pixels + (y * picture.Width * 4), picture.Width * 4);

                // The fastest compression: the cache is read far more often than it pays to make it small.
                using var data = strip.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 1)) ?? throw new IOException("PNG 编码失败");
                encoded[i] = data.ToArray();
            });
        }
        finally
        {
            handle.Free();
        }

        about.version = VERSION;
        about.width = picture.Width;
        about.height = picture.Height;
        about.opaque = opaque;
        about.strips = encoded.Select((e, i) => new Strip
        {
            rows = Math.Min(STRIP_ROWS, picture.Height - (i * STRIP_ROWS)),
            bytes = e.Length,
            sum = Checksum(e).ToString("x16", System.Globalization.CultureInfo.InvariantCulture),
        }).ToList();
        var header = System.Text.Encoding.UTF8.GetBytes(JsonRecords.ToJson(about));
        var all = new byte[Magic.Length + 4 + header.Length + encoded.Sum(e => e.Length)];
        Magic.CopyTo(all);
        BinaryPrimitives.WriteInt32LittleEndian(all.AsSpan(Magic.Length), header.Length);
        header.CopyTo(all, Magic.Length + 4);
        int at = Magic.Length + 4 + header.Length;
        foreach (var e in encoded)
        {
            e.CopyTo(all, at);
            at += e.Length;
        }

        return all;
    }

    /// <summary>The header of cache bytes and where the strips begin; null (with the reason) when the bytes are not a cache of this version.</summary>
    public static Header? ReadHeader(byte[]? data, out int body, out string reason)
    {
        body = 0;
        reason = string.Empty;
        if (data is null)
        {
            reason = "没有缓存";
            return null;
        }

        if (data.Length < Magic.Length + 4 || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
        {
            reason = "不是图片缓存";
            return null;
        }

        int length = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Magic.Length));
        if (length <= 0 || length > data.Length - Magic.Length - 4)
        {
            reason = "缓存头不完整";
            return null;
        }

        Header? header;
        try
        {
            header = JsonRecords.FromJson<Header>(System.Text.Encoding.UTF8.GetString(data, Magic.Length + 4, length));
        }
        catch (System.Text.Json.JsonException)
        {
            header = null;
        }

        body = Magic.Length + 4 + length;
        if (header is null || header.version != VERSION)
        {
            reason = "缓存头无法读取或版本不符";
            return null;
        }

        // Damage may leave the strips out or make their counts huge: summed wide, never trusted.
        if (header.strips is null || header.strips.Any(s => s is null))
        {
            reason = "缓存的分段缺失";
            return null;
        }

        long sum = header.strips.Sum(s => (long)s.bytes);
        if (header.width <= 0 || header.height <= 0 || (long)header.width * header.height > MAX_PIXELS
            || header.strips.Any(s => s.rows <= 0 || s.bytes <= 0) || header.strips.Sum(s => (long)s.rows) != header.height
            || sum != data.Length - body)
        {
            reason = "缓存的尺寸或分段不符";
            return null;
        }

        return header;
    }

    /// <summary>Whether a header was made from this picture file, as it is now, for this grid.</summary>
    public static bool Matches(Header header, string source, (long Bytes, long Ticks) stamp, int columns, int rows) =>
        header.source == source && header.sourceBytes == stamp.Bytes && header.sourceTicks == stamp.Ticks
        && header.columns == columns && header.rows == rows && header.sourceWidth > 0 && header.sourceHeight > 0
        && header.width % columns == 0 && header.height % rows == 0
        && header.width / columns >= FreeCut.MIN_CELL_PIXELS && header.height / rows >= FreeCut.MIN_CELL_PIXELS;

    /// <summary>Decodes the strips side by side into the picture; null (with the reason) when a strip is damaged.</summary>
    public static PixelImage? Decode(byte[] data, Header header, int body, out string reason)
    {
        var picture = new PixelImage(header.width, header.height);
        var starts = new int[header.strips.Count];
        var firstRows = new int[header.strips.Count];
        for (int i = 1; i < starts.Length; i++)
        {
            starts[i] = starts[i - 1] + header.strips[i - 1].bytes;
            firstRows[i] = firstRows[i - 1] + header.strips[i - 1].rows;
        }

        var faults = new string?[starts.Length];
        var handle = GCHandle.Alloc(picture.Pixels, GCHandleType.Pinned);
        try
        {
            nint pixels = handle.AddrOfPinnedObject();
            Parallel.For(0, starts.Length, i =>
            {
                var strip = header.strips[i];
                var bytes = data.AsSpan(body + starts[i], strip.bytes);
                if (Checksum(bytes).ToString("x16", System.Globalization.CultureInfo.InvariantCulture) != strip.sum)
                {
                    faults[i] = Text.Format("第 {0} 段校验不符", i);
                    return;
                }

                using var encoded = SKData.CreateCopy(bytes);
                using var codec = SKCodec.Create(encoded);
                if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Png || codec.Info.Width != header.width || codec.Info.Height != strip.rows)
                {
                    faults[i] = Text.Format("第 {0} 段不是所需尺寸的 PNG", i);
                    return;
                }

                var info = new SKImageInfo(header.width, strip.rows, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                var result = codec.GetPixels(info, pixels + (firstRows[i] * header.width * 4), header.width * 4, new SKCodecOptions());
                if (result != SKCodecResult.Success)
                {
                    faults[i] = Text.Format("第 {0} 段无法解码 ({1})", i, result);
                }
            });
        }
        finally
        {
            handle.Free();
        }

        reason = faults.FirstOrDefault(f => f is not null) ?? string.Empty;
        return reason.Length == 0 ? picture : null;
    }

    /// <summary>A quick 64-bit sum of the bytes: damage shows, it is no defence against a forger.</summary>
    public static ulong Checksum(ReadOnlySpan<byte> data)
    {
        ulong h = 0x9E3779B97F4A7C15UL ^ (ulong)data.Length;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        foreach (ulong w in words)
        {
            h = BitOperations.RotateLeft(h ^ (w * 0xFF51AFD7ED558CCDUL), 31) * 0xC4CEB9FE1A85EC53UL;
        }

        for (int i = words.Length * 8; i < data.Length; i++)
        {
            h = BitOperations.RotateLeft(h ^ (data[i] * 0xFF51AFD7ED558CCDUL), 31) * 0xC4CEB9FE1A85EC53UL;
        }

        return h ^ (h >> 29);
    }
}
