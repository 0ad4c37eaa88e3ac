/*
 * Tests the picture loader on real files in a temporary folder: formats, photo orientation, crops,
 * scaling and broken input. A test writes bytes with Write, opens the path with PictureFile.Open
 * and then decodes to a chosen size. Both steps report through a fault and a message, because
 * damage may show at opening or not until decoding. Sizes and crops refer to the picture as seen,
 * after its orientation tag is applied. The last theory compares a large decode with one done
 * directly by SkiaSharp.
 */
using Content.Pictures;
using SkiaSharp;

namespace Content.Tests.Pictures;

public sealed class PictureFileTests : IDisposable
{
    /// <summary>
    /// The folder is created with the test instance, one per test case, so Dispose can delete it
    /// without checking that it exists.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("picture-file-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("a.png", "PNG")]
    [InlineData("a.jpg", "JPEG")]
    [InlineData("a.webp", "WEBP")]
    [InlineData("a.bmp", "BMP")]
    public void Each_kind_of_picture_opens_and_decodes_to_the_size_asked_with_its_colours(string file, string format)
    {
        // BMP bytes come from a separate fixture because SkiaSharp does not encode that format.
        var bytes = format switch
        {
            "PNG" => PictureFixtures.Encode(SKEncodedImageFormat.Png, 120, 80),
            "JPEG" => PictureFixtures.Encode(SKEncodedImageFormat.Jpeg, 120, 80),
            "WEBP" => PictureFixtures.Encode(SKEncodedImageFormat.Webp, 120, 80),
            _ => PictureFixtures.Bmp(120, 80),
        };
        var path = Write(file, bytes);

        using var picture = PictureFile.Open(path, out var fault, out var message);
        // The loader's own message is passed on, so a failed opening shows its reason in the test
        // output.
        Assert.True(picture is not null, message);
        Assert.Equal(PictureFault.None, fault);
        Assert.Equal((120, 80, format), (picture.Width, picture.Height, picture.Format));

        var full = picture.Decode(120, 80, out fault, out message);
        var half = picture.Decode(60, 40, out _, out _);
        Assert.NotNull(full);
        Assert.NotNull(half);
        Assert.Equal((60, 40), (half.Width, half.Height));

        // The halved picture is the full one averaged: compare a few blocks, allowing for the resampler and lossy kinds.
        for (int by = 4; by < 40; by += 12)
        {
            for (int bx = 4; bx < 60; bx += 12)
            {
                var (r, g, b, a) = half.Get(bx, by);
                // At half size, pixel (bx, by) stands for the 2 by 2 block starting at (2bx, 2by)
                // of the full picture.
                var (fr, fg, fb) = Average(full, bx * 2, by * 2);
                Assert.Equal(255, a);
                // The limit is on the three channel differences together, about 30 levels per
                // channel on average.
                Assert.True(Math.Abs(r - fr) + Math.Abs(g - fg) + Math.Abs(b - fb) < 90, $"{format} block ({bx}, {by}): {r},{g},{b} vs {fr},{fg},{fb}");
            }
        }
    }

    /// <summary>Quarters as stored: R red, G green (top), B blue, W white (bottom). Per EXIF orientation, the quarters as seen, left to right then top to bottom.</summary>
    [Theory]
    [InlineData(1, "RGBW")]
    [InlineData(2, "GRWB")]
    [InlineData(3, "WBGR")]
    [InlineData(4, "BWRG")]
    [InlineData(5, "RBGW")]
    [InlineData(6, "BRWG")]
    [InlineData(7, "WGBR")]
    [InlineData(8, "GWRB")]
    public void A_photo_is_turned_the_way_its_orientation_tag_says(int orientation, string quarters)
    {
        using var picture = PictureFile.Open(Write("o.jpg", PictureFixtures.QuartersJpeg(64, 32, orientation)), out _, out var message);
        Assert.True(picture is not null, message);
        // Orientations 5 to 8 swap the axes, so the stored 64 by 32 is seen as 32 by 64.
        // Orientation 6 is a quarter turn clockwise: the stored bottom left, B, becomes the top
        // left, giving BRWG.
        bool turned = orientation >= 5;
        Assert.Equal(turned ? (32, 64) : (64, 32), (picture.Width, picture.Height));

        var image = picture.Decode(picture.Width, picture.Height, out _, out _)!;
        var half = picture.Decode(picture.Width / 2, picture.Height / 2, out _, out _)!;
        var thumb = picture.DecodeToFit(16, 16, out _, out _)!;
        Assert.Equal(turned ? (8, 16) : (16, 8), (thumb.Width, thumb.Height));
        // Smaller sizes may take a different path through the codec, so the turn is checked at
        // full size, at half size and as a thumbnail.
        foreach (var seen in new[] { image, half, thumb })
        {
            Assert.Equal(quarters, Quarters(seen));
        }

        // A crop is of the picture as seen: its left half holds the left quarters.
        var left = picture.Decode(picture.Width / 2, picture.Height, new PictureCrop(0f, 0f, 0.5f, 1f), out _, out _)!;
        // ToString comes first because adding two chars would give a number. For BRWG the left
        // half must read BW; the crop is one quarter wide, so it is sampled at its middle.
        Assert.Equal(quarters[0].ToString() + quarters[2], Colour(left, 0.5f, 0.25f).ToString() + Colour(left, 0.5f, 0.75f));
    }

    /// <summary>
    /// Samples the centre of each quarter, away from the borders where scaling and JPEG compression
    /// mix colours.
    /// </summary>
    private static string Quarters(PixelImage image) =>
        string.Concat(Colour(image, 0.25f, 0.25f), Colour(image, 0.75f, 0.25f), Colour(image, 0.25f, 0.75f), Colour(image, 0.75f, 0.75f));

    /// <summary>
    /// Splitting each channel at 128 tolerates lossy colours. A mixture such as yellow gives '?',
    /// which matches no expected string.
    /// </summary>
    private static char Colour(PixelImage image, float u, float v)
    {
        var (r, g, b, _) = image.Get((int)(u * image.Width), (int)(v * image.Height));
        return (r > 128, g > 128, b > 128) switch
        {
            (true, false, false) => 'R',
            (false, true, false) => 'G',
            (false, false, true) => 'B',
            (true, true, true) => 'W',
            _ => '?',
        };
    }

    /// <summary>
    /// JPEG decoders can scale by eighths while decoding. From 400 by 300, a width of 210 is just
    /// above 4/8, so shrinking to 200 gives 200 / 210; 300 by 225 is exactly 6/8 and stays at 1.
    /// Under orientation 6 the long side is the height, so 210 there gives the same ratio. PNG has
    /// no such smaller sizes.
    /// </summary>
    [Theory]
    [InlineData("JPEG", 1, 210, 150, 200f / 210f)]
    [InlineData("JPEG", 1, 105, 75, 100f / 105f)]
    [InlineData("JPEG", 1, 300, 225, 1f)]
    [InlineData("JPEG", 1, 200, 150, 1f)]
    [InlineData("JPEG", 1, 400, 300, 1f)]
    [InlineData("JPEG", 6, 150, 210, 200f / 210f)]
    [InlineData("PNG", 1, 210, 150, 1f)]
    public void A_decode_just_above_the_codecs_own_smaller_size_may_shrink_to_it(string format, int orientation, int width, int height, float shrink)
    {
        var bytes = format == "PNG" ? PictureFixtures.Encode(SKEncodedImageFormat.Png, 400, 300) : PictureFixtures.QuartersJpeg(400, 300, orientation);
        using var picture = PictureFile.Open(Write("s." + format.ToLowerInvariant(), bytes), out _, out _)!;

        Assert.Equal(shrink, picture.NativeShrink(width, height, PictureCrop.Whole), 0.002f);
    }

    [Fact]
    public void A_bmp_keeps_its_rows_the_right_way_up()
    {
        // Bottom-up rows with green rising along y: the top row of the decoded picture is the last stored, green 255.
        using var picture = PictureFile.Open(Write("g.bmp", PictureFixtures.Bmp(16, 16)), out _, out _)!;
        var image = picture.Decode(16, 16, out _, out _)!;
        // BMP is lossless and the size asked is the size stored, so the values can be compared
        // exactly.
        Assert.Equal(255, image.Get(0, 0).G);
        Assert.Equal(0, image.Get(0, 15).G);
    }

    [Fact]
    public void A_crop_decodes_only_its_part()
    {
        // Blue rises from 0 at the left to 255 at the right: the left half ends near the middle.
        using var picture = PictureFile.Open(Write("c.bmp", PictureFixtures.Bmp(256, 64)), out _, out _)!;
        var left = picture.Decode(64, 32, new PictureCrop(0f, 0f, 0.5f, 1f), out _, out _)!;
        Assert.InRange((int)left.Get(0, 10).B, 0, 8);
        // The left 128 columns are halved to 64, so the last pixel covers source columns 126 and
        // 127, where blue is near 127. Without the crop it would be near 255.
        Assert.InRange((int)left.Get(63, 10).B, 118, 135);
    }

    /// <summary>
    /// The first value selects the case in the test below and also names the file; the last is a
    /// fragment the message must contain.
    /// </summary>
    public static TheoryData<string, PictureFault, string> BadFiles() => new()
    {
        { "text", PictureFault.NotAPicture, "不是可用的图片" },
        { "short-text", PictureFault.NotAPicture, "不是可用的图片" },
        { "short-png", PictureFault.Truncated, "不完整" },
        { "empty", PictureFault.NotAPicture, "空文件" },
        { "gif", PictureFault.NotAPicture, "不是可用的图片" },
        { "truncated-png", PictureFault.Truncated, "不完整" },
        { "truncated-jpeg", PictureFault.Truncated, "不完整" },
        { "huge-jpeg", PictureFault.TooLarge, "太大" },
        { "huge-bmp", PictureFault.TooLarge, "太大" },
        { "missing", PictureFault.Unreadable, "文件不存在" },
        { "directory", PictureFault.Unreadable, "是文件夹，不是图片文件" },
        { "directory-slash", PictureFault.Unreadable, "是文件夹，不是图片文件" },
        { "pipe", PictureFault.NotAPicture, "不是图片文件" },
    };

    /// <summary>
    /// The pipe case runs mkfifo, so this theory needs a system that has that command.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_gives_one_fault_with_a_message_naming_it(string kind, PictureFault expected, string says)
    {
        // JPEG, BMP and GIF bytes get the .png ending too, so the kind must be told from the
        // contents and not from the name.
        string path = Path.Combine(dir, kind + ".png");
        // The kind "missing" has no case on purpose: nothing is written, and the path stays
        // absent.
        switch (kind)
        {
            case "text":
                File.WriteAllText(path, "这不是图片 — just some words\n");
                break;
            case "short-text":
                // Shorter than the codec reads to tell the kinds apart.
                File.WriteAllText(path, "no picture here");
                break;
            case "short-png":
                // Twenty bytes hold the 8-byte PNG signature and the start of the header chunk, up
                // to the width. The kind is recognisable, so the fault is Truncated and not
                // NotAPicture.
                File.WriteAllBytes(path, PictureFixtures.Encode(SKEncodedImageFormat.Png, 200, 150)[..20]);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "gif":
                File.WriteAllBytes(path, PictureFixtures.GIF);
                break;
            case "truncated-png":
                var png = PictureFixtures.Encode(SKEncodedImageFormat.Png, 200, 150);
                // Half the file keeps the header intact, so the size can still be read although
                // pixel data is missing.
                File.WriteAllBytes(path, png[..(png.Length / 2)]);
                break;
            case "truncated-jpeg":
                var jpeg = PictureFixtures.Encode(SKEncodedImageFormat.Jpeg, 200, 150);
                File.WriteAllBytes(path, jpeg[..(jpeg.Length / 2)]);
                break;
            case "huge-jpeg":
                // At 30000 by 30000 the picture would have 900 million pixels, or 3.6 GB at four
                // bytes each. The fault must be TooLarge.
                File.WriteAllBytes(path, PictureFixtures.JpegClaiming(30000, 30000));
                break;
            case "huge-bmp":
                File.WriteAllBytes(path, PictureFixtures.Bmp(4, 4, 30000, 30000));
                break;
            case "directory":
                Directory.CreateDirectory(path);
                break;
            case "directory-slash":
                Directory.CreateDirectory(path);
                // Path.GetFileName returns an empty string for a path ending in a slash, yet the
                // message must still name the folder.
                path += "/";
                break;
            case "pipe":
                // Opening a pipe for reading would wait for a writer; the loader must not.
                System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();
                break;
        }

        using var picture = PictureFile.Open(path, out var fault, out var message);
        PixelImage? image = null;
        if (picture is not null)
        {
            // Some faults only show while decoding.
            image = picture.Decode(100, 75, out fault, out message);
        }

        Assert.Null(image);
        Assert.Equal(expected, fault);
        // This also holds for faults found while decoding, so an opened picture has to remember
        // its file name.
        Assert.Contains(kind + ".png", message);
        Assert.Contains(says, message);
    }

    [Fact]
    public void A_picture_within_the_limits_is_fitted_without_enlarging()
    {
        using var picture = PictureFile.Open(Write("w.png", PictureFixtures.Encode(SKEncodedImageFormat.Png, 300, 100)), out _, out _)!;
        var small = picture.DecodeToFit(150, 150, out _, out _)!;
        var same = picture.DecodeToFit(1000, 1000, out _, out _)!;
        // The tighter side decides: 300 by 100 in a 150 box scales by 0.5 to 150 by 50. A box of
        // 1000 would allow 3.33, but the scale stops at 1.
        Assert.Equal((150, 50), (small.Width, small.Height));
        Assert.Equal((300, 100), (same.Width, same.Height));
    }

    [Theory]
    [InlineData(2600, 1800, 1300, 900, false)]
    [InlineData(2600, 1800, 1250, 870, false)]
    [InlineData(2600, 1800, 1000, 660, true)]
    [InlineData(2400, 2400, 1100, 1190, false)]
    public void A_large_photo_decoded_in_bands_matches_one_whole_decode_scaled_by_the_library(int width, int height, int toWidth, int toHeight, bool cropped)
    {
        var crop = cropped ? new PictureCrop(0.1f, 0.05f, 0.8f, 0.9f) : PictureCrop.Whole;
        var bytes = PictureFixtures.Encode(SKEncodedImageFormat.Jpeg, width, height);
        using var picture = PictureFile.Open(Write("big.jpg", bytes), out _, out _)!;
        var banded = picture.Decode(toWidth, toHeight, crop, out var fault, out _)!;
        Assert.Equal(PictureFault.None, fault);

        // The same picture as one decode at the codec's size, cut and scaled by the library in one go.
        using var codec = SKCodec.Create(new SKMemoryStream(SKData.CreateCopy(bytes)));
        // One codec size serves both directions, so the larger ratio counts. The cropped case
        // keeps 2080 by 1620 pixels, giving 1000 / 2080 ≈ 0.48 against 660 / 1620 ≈ 0.41.
        var size = codec.GetScaledDimensions(MathF.Max(toWidth / (width * crop.Width), toHeight / (height * crop.Height)));
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var whole = new SKBitmap(info);
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(info, whole.GetPixels()));
        // The crop is converted to pixels of the codec's size: at 1300 by 900 it starts at (130,
        // 45) and measures 1040 by 810.
        var part = SKRectI.Create((int)MathF.Round(crop.X * size.Width), (int)MathF.Round(crop.Y * size.Height), (int)MathF.Round(crop.Width * size.Width), (int)MathF.Round(crop.Height * size.Height));
        using var target = new SKBitmap(new SKImageInfo(toWidth, toHeight, SKColorType.Rgba8888, SKAlphaType.Opaque));
        // The subset is a view into the pixels of the whole bitmap, not a copy, so that bitmap
        // must stay alive while it is scaled.
        using (var subset = whole.PeekPixels().ExtractSubset(part))
        {
            Assert.True(subset!.ScalePixels(target.PeekPixels(), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None)));
        }

        var expected = new byte[toWidth * toHeight * 4];
        System.Runtime.InteropServices.Marshal.Copy(target.GetPixels(), expected, 0, expected.Length);
        // When the codec already delivers the target size and nothing is cropped, no resampling is
        // needed and the bytes must be identical.
        if (size.Width == toWidth && size.Height == toHeight && !cropped)
        {
            Assert.Equal(expected, banded.Pixels);
            return;
        }

        // Resamplers may round differently; no row (a seam between bands) may stray.
        for (int y = 0; y < toHeight; y++)
        {
            long sum = 0;
            int most = 0;
            for (int i = y * toWidth * 4; i < (y + 1) * toWidth * 4; i++)
            {
                int d = Math.Abs(expected[i] - banded.Pixels[i]);
                sum += d;
                most = Math.Max(most, d);
            }

            // Judged row by row, because a bad seam touches few rows and would vanish in a mean
            // over the picture. At width 1250 a row has 5000 bytes, so its differences must sum to
            // less than 2500, with none above 4.
            Assert.True(sum / (toWidth * 4.0) < 0.5 && most <= 4, $"row {y}: mean {sum / (toWidth * 4.0):F2}, most {most}");
        }

        // Every fourth byte is alpha; a photo must come out fully opaque, also where bands meet.
        Assert.All(Enumerable.Range(0, toWidth * toHeight), i => Assert.Equal(255, banded.Pixels[(4 * i) + 3]));
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Averages the 2 by 2 block whose top left pixel is (x, y), so x + 1 and y + 1 must lie inside
    /// the image. Integer division drops less than one level, which is negligible against the
    /// caller's limit of 90.
    /// </summary>
    private static (int R, int G, int B) Average(PixelImage image, int x, int y)
    {
        int r = 0, g = 0, b = 0;
        for (int dy = 0; dy < 2; dy++)
        {
            for (int dx = 0; dx < 2; dx++)
            {
                var p = image.Get(x + dx, y + dy);
                r += p.R;
                g += p.G;
                b += p.B;
            }
        }

        return (r / 4, g / 4, b / 4);
    }
}
