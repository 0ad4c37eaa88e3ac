using Content.Pictures;
using SkiaSharp;

namespace Content.Tests.Pictures;

/// <summary>Picture files made on the spot: a generated picture encoded by the codec library, plus hand-made headers.</summary>
internal static class PictureFixtures
{
    public static byte[] Encode(SKEncodedImageFormat format, int width, int height, int seed = 3)
    {
        var picture = PictureGenerator.Generate(PictureTheme.Mosaic, width, height, seed);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(picture.Pixels, 0, bitmap.GetPixels(), picture.Pixels.Length);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, 90);
        return data.ToArray();
    }

    /// <summary>An uncompressed 24-bit BMP of a diagonal gradient (the codec library writes no BMP).</summary>
    public static byte[] Bmp(int width, int height, int? headerWidth = null, int? headerHeight = null)
    {
        int stride = ((width * 3) + 3) & ~3;
        var bytes = new byte[54 + (stride * height)];
        void U32(int at, int v) => BitConverter.TryWriteBytes(bytes.AsSpan(at, 4), v);
        bytes[0] = (byte)'B';
        bytes[1] = (byte)'M';
        U32(2, bytes.Length);
        U32(10, 54);
        U32(14, 40);
        U32(18, headerWidth ?? width);
        U32(22, headerHeight ?? height);
        bytes[26] = 1;
        bytes[28] = 24;
        U32(34, stride * height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = 54 + (y * stride) + (x * 3);
                bytes[i] = (byte)(x * 255 / Math.Max(1, width - 1));
                bytes[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                bytes[i + 2] = 128;
            }
        }

        return bytes;
    }

    /// <summary>A real JPEG whose frame header claims another size.</summary>
    public static byte[] JpegClaiming(int width, int height)
    {
        var bytes = Encode(SKEncodedImageFormat.Jpeg, 64, 48);
        for (int i = 2; i < bytes.Length - 9; i++)
        {
            // Start-of-frame marker: length (2), precision (1), height (2), width (2).
            if (bytes[i] == 0xFF && bytes[i + 1] is 0xC0 or 0xC2)
            {
                bytes[i + 5] = (byte)(height >> 8);
                bytes[i + 6] = (byte)height;
                bytes[i + 7] = (byte)(width >> 8);
                bytes[i + 8] = (byte)width;
                return bytes;
            }
        }

        throw new InvalidOperationException("no frame header");
    }

    /// <summary>
    /// A JPEG of four flat quarters as stored (top-left red, top-right green, bottom-left blue,
    /// bottom-right white) carrying an EXIF orientation tag of the given value (1 to 8).
    /// </summary>
    public static byte[] QuartersJpeg(int width, int height, int orientation)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bool right = x >= width / 2, bottom = y >= height / 2;
                bitmap.SetPixel(x, y, (right, bottom) switch
                {
                    (false, false) => SKColors.Red,
                    (true, false) => SKColors.Lime,
                    (false, true) => SKColors.Blue,
                    _ => SKColors.White,
                });
            }
        }

        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 95);
        var jpeg = data.ToArray();

        // APP1 "Exif": a big-endian TIFF header and one directory entry, the orientation (0x0112, short).
        byte[] exif =
        [
            0xFF, 0xE1, 0x00, 0x22, (byte)'E', (byte)'x', (byte)'i', (byte)'f', 0, 0,
            (byte)'M', (byte)'M', 0x00, 0x2A, 0x00, 0x00, 0x00, 0x08,
            0x00, 0x01, 0x01, 0x12, 0x00, 0x03, 0x00, 0x00, 0x00, 0x01, 0x00, (byte)orientation, 0x00, 0x00,
            0x00, 0x00, 0x00, 0x00,
        ];
        return [.. jpeg.AsSpan(0, 2), .. exif, .. jpeg.AsSpan(2)];
    }

    /// <summary>A one-pixel GIF: a picture, but not of a kind the game takes.</summary>
    public static readonly byte[] GIF =
    [
        0x47, 0x49, 0x46, 0x38, 0x39, 0x61, 0x01, 0x00, 0x01, 0x00, 0x80, 0x00, 0x00, 0xFF, 0xFF, 0xFF,
        0x00, 0x00, 0x00, 0x21, 0xF9, 0x04, 0x01, 0x00, 0x00, 0x00, 0x00, 0x2C, 0x00, 0x00, 0x00, 0x00,
        0x01, 0x00, 0x01, 0x00, 0x00, 0x02, 0x02, 0x44, 0x01, 0x00, 0x3B,
    ];
}
