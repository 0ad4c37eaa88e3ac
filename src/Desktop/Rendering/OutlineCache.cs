using Raylib_cs;
using EngineTexture = Engine.Render.Texture;

namespace Desktop.Rendering;

/// <summary>
/// Grown silhouettes (<see cref="OutlineMask"/>) as white textures with the mask as alpha, one per
/// picture, source rectangle and distance in the picture's pixels, made when first drawn and again
/// when the picture's pixels change.
/// </summary>
internal sealed unsafe class OutlineCache : IDisposable
{
    private readonly Dictionary<EngineTexture, List<Entry>> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> sweep = new();
    private int frame;

    public int Count { get; private set; }

    public void BeginFrame()
    {
        frame++;
        if (frame % 120 == 0)
        {
            Sweep();
        }
    }

    /// <summary>The grown silhouette of (sx, sy, sw, sh) by rx, ry pixels; it is (sw + 2rx) x (sh + 2ry).</summary>
    public Texture2D Get(EngineTexture t, int sx, int sy, int sw, int sh, int rx, int ry)
    {
        if (!entries.TryGetValue(t, out var list))
        {
            list = new List<Entry>(1);
            entries[t] = list;
        }

        foreach (var e in list)
        {
            if (e.Sx == sx && e.Sy == sy && e.Sw == sw && e.Sh == sh && e.Rx == rx && e.Ry == ry)
            {
                e.LastUsed = frame;
                if (e.Version != t.Version)
                {
                    Rlgl.UnloadTexture(e.Gpu.Id);
                    e.Gpu = Make(t, sx, sy, sw, sh, rx, ry);
                    e.Version = t.Version;
                }

                return e.Gpu;
            }
        }

        var made = new Entry
        {
            Sx = sx, Sy = sy, Sw = sw, Sh = sh, Rx = rx, Ry = ry,
            Version = t.Version, LastUsed = frame,
            Gpu = Make(t, sx, sy, sw, sh, rx, ry),
        };
        list.Add(made);
        Count++;
        return made.Gpu;
    }

    private static Texture2D Make(EngineTexture t, int sx, int sy, int sw, int sh, int rx, int ry)
    {
        byte[] alpha = OutlineMask.Grow(t.Pixels, t.Width, sx, sy, sw, sh, rx, ry);
        int w = sw + (2 * rx), h = sh + (2 * ry);
        var gray = new byte[w * h * 2];
        for (int i = 0; i < alpha.Length; i++)
        {
            gray[2 * i] = 255;
            gray[(2 * i) + 1] = alpha[i];
        }

        uint id;
        fixed (byte* p = gray)
        {
            id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedGrayAlpha, 1);
        }

        var gpu = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private void Sweep()
    {
        sweep.Clear();
        foreach (var (t, list) in entries)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (t.IsDestroyed || frame - list[i].LastUsed > TextureCache.IDLE_FRAMES)
                {
                    Rlgl.UnloadTexture(list[i].Gpu.Id);
                    list.RemoveAt(i);
                    Count--;
                }
            }

            if (list.Count == 0)
            {
                sweep.Add(t);
            }
        }

        foreach (var t in sweep)
        {
            entries.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var list in entries.Values)
        {
            foreach (var e in list)
            {
                Rlgl.UnloadTexture(e.Gpu.Id);
            }
        }

        entries.Clear();
        Count = 0;
    }

    private sealed class Entry
    {
        public int Sx, Sy, Sw, Sh, Rx, Ry;
        public int Version;
        public int LastUsed;
        public Texture2D Gpu;
    }
}
