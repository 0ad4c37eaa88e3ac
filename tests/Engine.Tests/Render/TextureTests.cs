/*
 * Covers the life of a texture's pixel bytes: format and rounding, version changes, release,
 * repainting and destruction, then reads through a picture and from the screen. A painted texture
 * can drop its bytes because its paint function can make them again; one that was written to, or
 * built another way, must keep them until it is destroyed. The painter's counter shows when
 * repainting happens.
 */
using Engine.Render;
using Engine.Tests.UI;

namespace Engine.Tests.Render;

public class TextureTests
{
    [Theory]
    [InlineData(TextureFormat.Rgb24, 3, 1f)]
    [InlineData(TextureFormat.Rgba32, 4, 0.2f)]
    public void PixelsKeepTheirFormat(TextureFormat format, int bytes, float alpha)
    {
        var t = new Texture(4, 3, format);
        t.SetPixel(3, 2, new Rgba(1f, 0.5f, 0f, 0.2f));

        Assert.Equal(4 * 3 * bytes, t.Pixels.Length);
        var p = t.GetPixel(3, 2);
        Assert.Equal(1f, p.r);
        // Channels are stored as bytes: 0.5 * 255 = 127.5, which rounds to 128.
        Assert.Equal(128 / 255f, p.g);
        // Rgb24 has no alpha byte, so the 0.2 written is lost and alpha reads as 1. Rgba32 keeps
        // it as byte 51.
        Assert.Equal(alpha, t.AlphaAt(3, 2), 2);
        Assert.Equal(alpha, p.a, 2);
    }

    /// <summary>A 3 x 2 picture whose bytes count up from <paramref name="start"/>, and how many times it was painted.</summary>
    private sealed class Painter(byte start)
    {
        public int Paints;

        public byte[] Paint()
        {
            // The increment is atomic because one test reads the pixels from many threads, and a
            // lost count would hide a second paint.
            Interlocked.Increment(ref Paints);
            return Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(start + i)).ToArray();
        }
    }

    [Fact]
    public void APaintedPictureLetsItsPixelsGoAndPaintsThemAgainAlikeOnTheNextRead()
    {
        var painter = new Painter(10);
        var t = Texture.Painted(3, 2, painter.Paint, "painted");
        // A copy is taken because the comparison below must not depend on the array the texture
        // lets go.
        var first = t.Pixels.ToArray();
        int version = t.Version;

        Assert.True(t.ReleasePixels());
        Assert.True(t.PixelsReleased);
        // Releasing does not paint; only the next read of the pixels does.
        Assert.Equal(1, painter.Paints);

        Assert.Equal(first, t.Pixels);
        Assert.False(t.PixelsReleased);
        Assert.Equal(2, painter.Paints);
        // Repainting gives the same bytes, so the version stays put and nothing signals a new
        // upload.
        Assert.Equal(version, t.Version);
        // Pixel (2, 1) in a picture 3 wide has index 1 * 3 + 2 = 5, and its alpha is the fourth of
        // its four bytes, so byte 23.
        Assert.Equal(first[(5 * 4) + 3] / 255f, t.AlphaAt(2, 1));
    }

    [Fact]
    public void ReadsFromManyThreadsAfterAReleasePaintOnce()
    {
        var painter = new Painter(1);
        var t = Texture.Painted(3, 2, painter.Paint);
        t.ReleasePixels();

        var seen = new byte[16][];
        Parallel.For(0, seen.Length, i => seen[i] = t.Pixels);

        // One paint came from creating the texture and one from the first read after the release.
        // The threads must share that second result, so they all see the same array.
        Assert.Equal(2, painter.Paints);
        Assert.All(seen, p => Assert.Same(seen[0], p));
    }

    [Theory]
    [InlineData("SetPixel")]
    [InlineData("Fill")]
    [InlineData("FillRect")]
    [InlineData("Apply")]
    public void APaintedPictureWrittenToKeepsItsPixels(string write)
    {
        var painter = new Painter(0);
        var t = Texture.Painted(3, 2, painter.Paint);
        // Released first, so that the write has to bring the painted bytes back before it changes
        // them.
        t.ReleasePixels();
        switch (write)
        {
            case "SetPixel":
                t.SetPixel(1, 1, Rgba.Red);
                break;
            case "Fill":
                t.Fill(Rgba.Green);
                break;
            case "FillRect":
                t.FillRect(0, 0, 2, 2, Rgba.Blue);
                break;
            default:
                // Writing into the array goes unnoticed by the texture; Apply is what marks it as
                // changed.
                t.Pixels[0] = 99;
                t.Apply();
                break;
        }

        var written = t.Pixels.ToArray();
        // The painter could not reproduce the written pixels, so the release is refused and the
        // paint count stays at two.
        Assert.False(t.ReleasePixels());
        Assert.False(t.PixelsReleased);
        Assert.Equal(written, t.Pixels);
        Assert.Equal(2, painter.Paints);
    }

    [Fact]
    public void PicturesNotPaintedNeverLetTheirPixelsGo()
    {
        var made = new Texture(2, 2);
        var wrapped = Texture.FromRgba(1, 1, [1, 2, 3, 4]);

        Assert.False(made.ReleasePixels());
        Assert.False(wrapped.ReleasePixels());
        Assert.Equal([1, 2, 3, 4], wrapped.Pixels);
        Assert.False(made.PixelsReleased);
    }

    [Theory]
    [InlineData("made rgb")]
    [InlineData("made rgba")]
    [InlineData("wrapped")]
    [InlineData("painted")]
    public void ADestroyedPictureLetsItsPixelsGoWhoeverStillHoldsItAndReadsBlank(string kind)
    {
        var (t, held) = Made(kind);

        t.Destroy();
        // The texture is still held here, so the weak reference can only die if the texture itself
        // has dropped its array.
        GC.Collect();

        Assert.True(t.IsDestroyed);
        Assert.True(t.PixelsReleased);
        Assert.False(held.IsAlive);
        // Reading after destruction gives zeros of the full size, 3 * 2 * 3 = 18 bytes for Rgb24
        // and 24 for the others, instead of failing.
        Assert.Equal(3 * 2 * t.BytesPerPixel, t.Pixels.Length);
        Assert.All(t.Pixels, b => Assert.Equal(0, b));
    }

    // Out of line, so no slot of the test's own frame still points at the pixels.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static (Texture Texture, WeakReference Pixels) Made(string kind)
    {
        var t = kind switch
        {
            "made rgb" => new Texture(3, 2, TextureFormat.Rgb24),
            "made rgba" => new Texture(3, 2),
            "wrapped" => Texture.FromRgba(3, 2, Enumerable.Repeat((byte)200, 24).ToArray()),
            _ => Texture.Painted(3, 2, new Painter(9).Paint),
        };
        // A non-zero pixel makes sure that blank bytes after destruction are not just the initial
        // ones.
        t.SetPixel(1, 1, new Rgba(1f, 1f, 1f, 1f));
        return (t, new WeakReference(t.Pixels));
    }

    [Fact]
    public void DestroyingTwiceCountsOnce()
    {
        var t = new Texture(1, 1);
        // The counter is static and keeps counts from other tests, so only the difference means
        // anything.
        int before = Texture.Destructions;

        t.Destroy();
        t.Destroy();

        Assert.Equal(1, Texture.Destructions - before);
    }

    [Fact]
    public void APainterThatPaintsAnotherSizeIsAnError()
    {
        int calls = 0;
        // The first paint gives the right 2 * 2 * 4 = 16 bytes, so creation succeeds; the repaint
        // gives 12 and fails at the read.
        var t = Texture.Painted(2, 2, () => new byte[++calls == 1 ? 16 : 12]);
        t.ReleasePixels();

        Assert.Throws<InvalidOperationException>(() => t.Pixels);
        // A wrong size on the first paint is reported at creation, with a different exception
        // type.
        Assert.Throws<ArgumentException>(() => Texture.Painted(2, 2, () => new byte[3]));
    }

    [Fact]
    public void EveryPixelChangeMovesTheUploadVersion()
    {
        var t = new Texture(4, 4, TextureFormat.Rgb24);
        int v = t.Version;
        t.SetPixel(0, 0, Rgba.Red);
        Assert.True(t.Version > v);

        v = t.Version;
        t.Pixels[5] = 200; // a direct write needs Apply
        Assert.Equal(v, t.Version);
        t.Apply();
        Assert.True(t.Version > v);

        v = t.Version;
        t.FillRect(3, 3, 5, 5, Rgba.Green); // clipped to the one pixel inside
        Assert.True(t.Version > v);
        Assert.Equal(Rgba.Green, t.GetPixel(3, 3));
        // The neighbour stays as created: zero colour bytes, with alpha 1 because the format
        // stores none.
        Assert.Equal(Rgba.Black, t.GetPixel(2, 3));
        t.Fill(Rgba.Blue);
        Assert.Equal(Rgba.Blue, t.GetPixel(2, 3));
    }

    [Fact]
    public void BadSizesAndPixelsOutsideAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 4));
        // Four pixels of four bytes need 16, so 15 is refused.
        Assert.Throws<ArgumentException>(() => Texture.FromRgba(2, 2, new byte[15]));
        var t = new Texture(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(2, 0, Rgba.Red));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(0, -1));
    }

    [Fact]
    public void PictureAlphaIsReadFromItsSourceRectangleWithYUp()
    {
        // Left half of the texture is a 4 x 4 picture whose top row is opaque, the rest clear.
        var t = new Texture(8, 4);
        for (int x = 0; x < 4; x++)
        {
            t.SetPixel(x, 0, Rgba.White);
        }

        var picture = new Picture(t, new Rect(0, 0, 4, 4));

        // Texture row 0 is the top while the normalized y grows upwards, so 0.9 falls in row 0 and
        // 0.1 in row 3.
        Assert.Equal(1f, picture.AlphaAtNormalized(0.5f, 0.9f)); // near the top
        Assert.Equal(0f, picture.AlphaAtNormalized(0.5f, 0.1f)); // near the bottom
        // Here x = 1 would map to column 4, which belongs to the clear half; it has to be held to
        // column 3 to read 1.
        Assert.Equal(1f, picture.AlphaAtNormalized(1f, 1f)); // the far corner stays inside the source
    }

    [Fact]
    public void HeadlessScreenReadGivesABlankTextureOfTheScreenSize()
    {
        using var world = UiFixture.World(64, 48);
        var screen = world.Screen;
        var t = new Texture(screen.Width, screen.Height, TextureFormat.Rgb24);
        t.SetPixel(10, 10, Rgba.Red);
        int v = t.Version;

        screen.ReadPixels(t, new Rect(0, 0, screen.Width, screen.Height));

        Assert.True(t.Version > v);
        // The red pixel is overwritten at once, so no capture is left pending.
        Assert.Equal(Rgba.Black, t.GetPixel(10, 10));
        Assert.Empty(screen.PendingCaptures);
    }

    [Fact]
    public void HostServedReadsWaitUntilTheHostCompletesThem()
    {
        var screen = new ScreenInfo(32, 32) { HostServesCaptures = true };
        var t = new Texture(32, 32);
        t.SetPixel(1, 1, Rgba.Red);

        screen.ReadPixels(t, new Rect(0, 0, 32, 32));

        var request = Assert.Single(screen.PendingCaptures);
        Assert.Same(t, request.Target);
        Assert.Equal(Rgba.Red, t.GetPixel(1, 1)); // untouched until the host fills it
        screen.CompleteCaptures();
        Assert.Empty(screen.PendingCaptures);
    }
}
