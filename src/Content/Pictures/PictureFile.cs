using System.Runtime.InteropServices;
using Engine;
using SkiaSharp;

namespace Content.Pictures;

/// <summary>What went wrong with a picture file, if anything.</summary>
public enum PictureFault
{
    None,
    Unreadable,
    NotAPicture,
    Truncated,
    TooLarge,
}

/// <summary>
/// A player's picture file (PNG, JPEG, WebP or BMP), opened and checked but not yet decoded. The
/// codec library does the decoding and scaling; opening reads the file once and checks its header,
/// so a bad file is turned away before anything else changes. Decoding straight to the size that is
/// needed lets JPEG skip most of its work on a large photo.
/// </summary>
public sealed class PictureFile : IDisposable
{
    /// <summary>File name endings the picker lists.</summary>
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".webp", ".bmp"];

    /// <summary>Largest file read at all: no photo of a sane camera comes near it.</summary>
    public const long MAX_FILE_BYTES = 256L * 1024 * 1024;

    /// <summary>Largest picture side accepted, and largest pixel count (about 120 megapixels).</summary>
    public const int MAX_SIDE = 20000;
    public const long MAX_PIXELS = 120_000_000;

    private readonly SKData data;
    private readonly SKCodec codec;

    private PictureFile(string path, SKData data, SKCodec codec)
    {
        Path = path;
        this.data = data;
        this.codec = codec;
        Origin = codec.EncodedOrigin;
        Turned = Origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        Width = Turned ? codec.Info.Height : codec.Info.Width;
        Height = Turned ? codec.Info.Width : codec.Info.Height;
        Format = codec.EncodedFormat.ToString().ToUpperInvariant();
    }

    public string Path { get; }

    /// <summary>The picture's size in pixels the right way up: a photo's stored orientation (EXIF) applied.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>"PNG", "JPEG", "WEBP" or "BMP".</summary>
    public string Format { get; }

    /// <summary>How the stored pixels are turned or mirrored from the way the picture is seen.</summary>
    public SKEncodedOrigin Origin { get; }

    /// <summary>Stored a quarter turn from the way it is seen: rows and columns swap.</summary>
    public bool Turned { get; }

    public static bool HasPictureExtension(string path) =>
        Extensions.Contains(System.IO.Path.GetExtension(path).ToLowerInvariant());

    /// <summary>Opens a picture file; on failure returns null with the fault and a message for the player.</summary>
    public static PictureFile? Open(string path, out PictureFault fault, out string message)
    {
        string name = System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(path));
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path))
            {
                // A folder is there, so "missing" would mislead the player.
                return Fail(PictureFault.Unreadable, Text.Format("{0} 是文件夹，不是图片文件", name.Length > 0 ? name : path), out fault, out message);
            }

            if (!info.Exists)
            {
                return Fail(PictureFault.Unreadable, Text.Format("无法读取图片文件 {0}：文件不存在", name), out fault, out message);
            }

            // Pipes and devices report no length: turned away before opening, since opening one can block.
            if (info.Length == 0)
            {
                return Fail(PictureFault.NotAPicture, Text.Format("{0} 不是图片文件（空文件）", name), out fault, out message);
            }

            if (info.Length > MAX_FILE_BYTES)
            {
                return Fail(PictureFault.TooLarge, Text.Format("图片文件 {0} 太大（{1} MB），最多 {2} MB", name, info.Length / (1024 * 1024), MAX_FILE_BYTES / (1024 * 1024)), out fault, out message);
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(PictureFault.Unreadable, Text.Format("无法读取图片文件 {0}：{1}", name, e.Message), out fault, out message);
        }

        return FromBytes(bytes, path, out fault, out message);
    }

    /// <summary>Opens a picture held in memory; <paramref name="path"/> names it in messages.</summary>
    public static PictureFile? FromBytes(byte[] bytes, string path, out PictureFault fault, out string message)
    {
        string name = System.IO.Path.GetFileName(path);
        var data = SKData.CreateCopy(bytes);
        var codec = SKCodec.Create(new SKMemoryStream(data), out var result);
        if (codec is null)
        {
            data.Dispose();
            // The codec also answers "incomplete" for anything too short to tell the kinds apart.
            var kind = result == SKCodecResult.IncompleteInput && StartsLikeAPicture(bytes) ? PictureFault.Truncated : PictureFault.NotAPicture;
            return Fail(kind, kind == PictureFault.Truncated
                ? Text.Format("图片文件 {0} 不完整，无法打开", name)
                : Text.Format("{0} 不是可用的图片（支持 PNG、JPEG、WebP、BMP）", name), out fault, out message);
        }

        var format = codec.EncodedFormat;
        if (format is not (SKEncodedImageFormat.Png or SKEncodedImageFormat.Jpeg or SKEncodedImageFormat.Webp or SKEncodedImageFormat.Bmp))
        {
            codec.Dispose();
            data.Dispose();
            return Fail(PictureFault.NotAPicture, Text.Format("{0} 不是可用的图片（支持 PNG、JPEG、WebP、BMP）", name), out fault, out message);
        }

        int w = codec.Info.Width;
        int h = codec.Info.Height;
        if (w <= 0 || h <= 0 || w > MAX_SIDE || h > MAX_SIDE || ((long)w * h) > MAX_PIXELS)
        {
            codec.Dispose();
            data.Dispose();
            return Fail(PictureFault.TooLarge, Text.Format("图片 {0} 太大（{1} x {2}），最大 {3} x {3}、{4} 万像素", name, w, h, MAX_SIDE, MAX_PIXELS / 10000), out fault, out message);
        }

        fault = PictureFault.None;
        message = string.Empty;
        return new PictureFile(path, data, codec);
    }

    /// <summary>Whether the bytes begin as a PNG, JPEG, WebP or BMP file does.</summary>
    /// <summary>
    /// Whether the file begins as a PNG, JPEG, WebP or BMP picture, judged from its first bytes only;
    /// empty files, pipes and devices (no length) and files too large to open are not.
    /// </summary>
    public static bool HasPictureHeader(FileInfo file)
    {
        try
        {
            if (!file.Exists || file.Length == 0 || file.Length > MAX_FILE_BYTES)
            {
                return false;
            }

            Span<byte> head = stackalloc byte[12];
            using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            int read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            head = head[..read];
            return head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
                || head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])
                || (head.StartsWith("RIFF"u8) && head.Length == 12 && head[8..].SequenceEqual("WEBP"u8))
                || head.StartsWith("BM"u8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return false;
        }
    }

    private static bool StartsLikeAPicture(ReadOnlySpan<byte> b) =>
        b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
        || b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])
        || b.StartsWith("RIFF"u8)
        || b.StartsWith("BM"u8);

    /// <summary>
    /// Decodes the picture scaled to exactly <paramref name="width"/> x <paramref name="height"/>
    /// (stretched if the aspect differs). A file that ends early or holds broken data fails here.
    /// </summary>
    public PixelImage? Decode(int width, int height, out PictureFault fault, out string message) =>
        Decode(width, height, PictureCrop.Whole, out fault, out message);

    /// <summary>Decodes the part <paramref name="crop"/> of the picture scaled to exactly <paramref name="width"/> x <paramref name="height"/>.</summary>
    public PixelImage? Decode(int width, int height, PictureCrop crop, out PictureFault fault, out string message)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (Origin == SKEncodedOrigin.TopLeft)
        {
            return DecodeStored(width, height, crop, out fault, out message);
        }

        // Decoded and scaled as stored, then turned the right way up.
        var (x0, y0) = Stored(crop.X, crop.Y);
        var (x1, y1) = Stored(crop.X + crop.Width, crop.Y + crop.Height);
        var storedCrop = new PictureCrop(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        int sw = Turned ? height : width, sh = Turned ? width : height;
        var stored = DecodeStored(sw, sh, storedCrop, out fault, out message);
        return stored is null ? null : Orient(stored, width, height);
    }

    /// <summary>
    /// The share (from <paramref name="slack"/> to 1) by which a decode to <paramref name="width"/> x
    /// <paramref name="height"/> of <paramref name="crop"/> may shrink so that the codec's own smaller
    /// size (JPEG's 1/2, 1/4, 1/8) is enough, which decodes several times faster than the next larger
    /// one; 1 when no such size is that near.
    /// </summary>
    public float NativeShrink(int width, int height, PictureCrop crop, float slack = 0.9f)
    {
        float wanted = MathF.Max(width / (Width * crop.Width), height / (Height * crop.Height));
        foreach (float step in (float[])[0.5f, 0.25f, 0.125f])
        {
            if (step >= wanted)
            {
                continue;
            }

            var stored = codec.GetScaledDimensions(step);
            float sw = Turned ? stored.Height : stored.Width, sh = Turned ? stored.Width : stored.Height;
            float k = MathF.Min(sw * crop.Width / width, sh * crop.Height / height);
            return k >= slack && k < 1f ? k : 1f;
        }

        return 1f;
    }

    /// <summary>Where a point of the picture as seen (shares from the top-left) lies in the stored pixels.</summary>
    private (float X, float Y) Stored(float u, float v) => Origin switch
    {
        SKEncodedOrigin.TopRight => (1f - u, v),
        SKEncodedOrigin.BottomRight => (1f - u, 1f - v),
        SKEncodedOrigin.BottomLeft => (u, 1f - v),
        SKEncodedOrigin.LeftTop => (v, u),
        SKEncodedOrigin.RightTop => (v, 1f - u),
        SKEncodedOrigin.RightBottom => (1f - v, 1f - u),
        SKEncodedOrigin.LeftBottom => (1f - v, u),
        _ => (u, v),
    };

    /// <summary>The stored pixels turned and mirrored into a <paramref name="width"/> x <paramref name="height"/> picture as seen.</summary>
    private PixelImage Orient(PixelImage stored, int width, int height)
    {
        var seen = new PixelImage(width, height);
        var from = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(stored.Pixels.AsSpan());
        var to = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(seen.Pixels.AsSpan());
        int sw = stored.Width;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var (sx, sy) = Origin switch
                {
                    SKEncodedOrigin.TopRight => (width - 1 - x, y),
                    SKEncodedOrigin.BottomRight => (width - 1 - x, height - 1 - y),
                    SKEncodedOrigin.BottomLeft => (x, height - 1 - y),
                    SKEncodedOrigin.LeftTop => (y, x),
                    SKEncodedOrigin.RightTop => (y, width - 1 - x),
                    SKEncodedOrigin.RightBottom => (height - 1 - y, width - 1 - x),
                    SKEncodedOrigin.LeftBottom => (height - 1 - y, x),
                    _ => (x, y),
                };
                to[(y * width) + x] = from[(sy * sw) + sx];
            }
        }

        return seen;
    }

    private PixelImage? DecodeStored(int width, int height, PictureCrop crop, out PictureFault fault, out string message)
    {
        string name = System.IO.Path.GetFileName(Path);

        // The codec can shrink while decoding (JPEG by 1/2, 1/4, 1/8): take the smallest size still
        // at least as large as wanted, and let the resampler do the rest.
        var size = codec.Info.Size;
        float wanted = MathF.Max(width / (size.Width * crop.Width), height / (size.Height * crop.Height));
        if (wanted < 1f)
        {
            var scaled = codec.GetScaledDimensions(wanted);
            if (scaled.Width * crop.Width >= width && scaled.Height * crop.Height >= height && scaled.Width > 0 && scaled.Height > 0)
            {
                size = scaled;
            }
        }

        if (codec.Info.AlphaType == SKAlphaType.Opaque && DecodeOpaque(size, width, height, crop) is { } fast)
        {
            fault = PictureFault.None;
            message = string.Empty;
            return fast;
        }

        var decodeInfo = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var decoded = new SKBitmap(decodeInfo);
        var result = codec.GetPixels(decodeInfo, decoded.GetPixels());
        if (result != SKCodecResult.Success)
        {
            var kind = result == SKCodecResult.IncompleteInput ? PictureFault.Truncated : PictureFault.NotAPicture;
            fault = kind;
            message = kind == PictureFault.Truncated
                ? Text.Format("图片文件 {0} 不完整（文件被截断）", name)
                : Text.Format("图片 {0} 的数据已损坏，无法解码", name);
            return null;
        }

        var image = new PixelImage(width, height);
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            var target = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var dst = new SKPixmap(target, handle.AddrOfPinnedObject(), width * 4);
            using var whole = decoded.PeekPixels();
            var part = Part(size, crop);
            using var src = whole.ExtractSubset(part);
            var sampling = width == part.Width && height == part.Height
                ? new SKSamplingOptions(SKFilterMode.Nearest)
                : new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            if (src is null || !src.ScalePixels(dst, sampling))
            {
                fault = PictureFault.NotAPicture;
                message = Text.Format("图片 {0} 无法缩放", name);
                return null;
            }
        }
        finally
        {
            handle.Free();
        }

        fault = PictureFault.None;
        message = string.Empty;
        return image;
    }

    /// <summary>The pixels of a picture decoded at <paramref name="size"/> that <paramref name="crop"/> takes.</summary>
    private static SKRectI Part(SKSizeI size, PictureCrop crop)
    {
        var part = SKRectI.Create(
            (int)MathF.Round(crop.X * size.Width),
            (int)MathF.Round(crop.Y * size.Height),
            Math.Max(1, (int)MathF.Round(crop.Width * size.Width)),
            Math.Max(1, (int)MathF.Round(crop.Height * size.Height)));
        part.Intersect(SKRectI.Create(size.Width, size.Height));
        return part;
    }

    /// <summary>
    /// An opaque picture (a photo) decoded at the codec's <paramref name="size"/> in bands of rows on
    /// several threads at once, each band by a codec of its own, then scaled to the wanted size in
    /// bands side by side by the library's canvas (one mapping for all, so the bands meet without a
    /// seam). Null when a band does not decode whole: the single decode then says what is wrong.
    /// </summary>
    private PixelImage? DecodeOpaque(SKSizeI size, int width, int height, PictureCrop crop)
    {
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        var part = Part(size, crop);
        var image = new PixelImage(width, height);
        bool direct = part.Width == size.Width && part.Height == size.Height && width == size.Width && height == size.Height;
        using var decoded = direct ? null : new SKBitmap(info);
        var handle = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        try
        {
            nint target = direct ? handle.AddrOfPinnedObject() : decoded!.GetPixels();
            if (!DecodeBands(info, target))
            {
                return null;
            }

            if (direct)
            {
                return image;
            }

            using var source = SKImage.FromPixels(decoded!.PeekPixels());
            nint pixels = handle.AddrOfPinnedObject();
            int bands = Math.Clamp(Environment.ProcessorCount, 1, 8);
            var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None);
            Parallel.For(0, bands, k =>
            {
                int y0 = height * k / bands, y1 = height * (k + 1) / bands;
                if (y1 <= y0)
                {
                    return;
                }

                // Opaque pixels are the same premultiplied or not.
                var band = new SKImageInfo(width, y1 - y0, SKColorType.Rgba8888, SKAlphaType.Premul);
                using var surface = SKSurface.Create(band, pixels + (y0 * width * 4), width * 4);
                var canvas = surface.Canvas;
                canvas.Translate(0, -y0);
                canvas.DrawImage(source, SKRect.Create(part.Left, part.Top, part.Width, part.Height), SKRect.Create(width, height), sampling, null);
                canvas.Flush();
            });
            return image;
        }
        finally
        {
            handle.Free();
        }
    }

    /// <summary>Decodes the stored picture into <paramref name="target"/> in bands on several threads; false when a band comes out short.</summary>
    private bool DecodeBands(SKImageInfo info, nint target)
    {
        // Only JPEG reads bands well: it can pass over the rows before a band without working them out.
        int bands = codec.EncodedFormat == SKEncodedImageFormat.Jpeg && (long)info.Width * info.Height >= 1_000_000
            ? Math.Clamp(Environment.ProcessorCount / 2, 1, 6)
            : 1;
        if (bands == 1)
        {
            return codec.GetPixels(info, target) == SKCodecResult.Success;
        }

        int whole = 0;
        Parallel.For(0, bands, k =>
        {
            int y0 = info.Height * k / bands, y1 = info.Height * (k + 1) / bands;
            using var own = SKCodec.Create(new SKMemoryStream(data));
            if (own is null || own.StartScanlineDecode(info) != SKCodecResult.Success || (y0 > 0 && !own.SkipScanlines(y0)))
            {
                return;
            }

            if (own.GetScanlines(target + (y0 * info.RowBytes), y1 - y0, info.RowBytes) == y1 - y0)
            {
                Interlocked.Increment(ref whole);
            }
        });
        return whole == bands;
    }

    /// <summary>Decodes to fit inside <paramref name="maxWidth"/> x <paramref name="maxHeight"/>, keeping the aspect, never enlarging.</summary>
    public PixelImage? DecodeToFit(int maxWidth, int maxHeight, out PictureFault fault, out string message)
    {
        float k = MathF.Min(1f, MathF.Min((float)maxWidth / Width, (float)maxHeight / Height));
        int w = Math.Max(1, (int)MathF.Round(Width * k));
        int h = Math.Max(1, (int)MathF.Round(Height * k));
        return Decode(w, h, out fault, out message);
    }

    /// <summary>
    /// A copy of <paramref name="image"/> scaled down (smoothly, by the library) to fit inside
    /// <paramref name="maxSide"/> on its longer side, keeping the aspect; the image itself when it
    /// already fits.
    /// </summary>
    public static PixelImage ScaledToFit(PixelImage image, int maxSide)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSide);
        float k = (float)maxSide / Math.Max(image.Width, image.Height);
        if (k >= 1f)
        {
            return image;
        }

        var scaled = new PixelImage(Math.Max(1, (int)MathF.Round(image.Width * k)), Math.Max(1, (int)MathF.Round(image.Height * k)));
        var from = GCHandle.Alloc(image.Pixels, GCHandleType.Pinned);
        var to = GCHandle.Alloc(scaled.Pixels, GCHandleType.Pinned);
        try
        {
            using var src = new SKPixmap(new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), from.AddrOfPinnedObject(), image.Width * 4);
            using var dst = new SKPixmap(new SKImageInfo(scaled.Width, scaled.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), to.AddrOfPinnedObject(), scaled.Width * 4);
            if (!src.ScalePixels(dst, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear)))
            {
                throw new InvalidOperationException("the picture could not be scaled");
            }
        }
        finally
        {
            from.Free();
            to.Free();
        }

        return scaled;
    }

    public void Dispose()
    {
        codec.Dispose();
        data.Dispose();
    }

    private static PictureFile? Fail(PictureFault kind, string text, out PictureFault fault, out string message)
    {
        fault = kind;
        message = text;
        return null;
    }
}

/// <summary>A part of a picture as shares of its size, from the top-left.</summary>
public readonly record struct PictureCrop(float X, float Y, float Width, float Height)
{
    public static readonly PictureCrop Whole = new(0f, 0f, 1f, 1f);
}
