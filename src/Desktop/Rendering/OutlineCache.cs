using EngineTexture = Engine.Render.Texture;

namespace Desktop.Rendering;

/// <summary>
/// Grown silhouettes (<see cref="OutlineMask"/>) as white pictures with the mask as alpha, in the
/// atlas pages, one per picture, source rectangle and distance in the picture's pixels; made when
/// first drawn and again when the picture's pixels change. Each knows its ring: the tiles that the
/// opaque picture drawn over it does not hide.
/// <para>A composite is the picture already laid over its silhouette in the outline colour: an
/// outlined picture drawn untinted then costs one pass instead of two. There is one composite per
/// picture and geometry; a new outline colour recomputes it in place.</para>
/// </summary>
internal sealed class OutlineCache
{
    private readonly AtlasPages atlas;
    private readonly Dictionary<EngineTexture, List<Entry>> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> sweep = new();
    private int frame;

    public OutlineCache(AtlasPages atlas) => this.atlas = atlas;

    public int Count { get; private set; }

    public void BeginFrame()
    {
        frame++;
        int destroyed = EngineTexture.Destructions;
        if (frame % 120 == 0 || destroyed != seenDestructions)
        {
            seenDestructions = destroyed;
            Sweep();
        }
    }

    private int seenDestructions;

    /// <summary>Outlines freed since the count was last taken.</summary>
    public int Freed { get; private set; }

    public int TakeFreed()
    {
        int n = Freed;
        Freed = 0;
        return n;
    }

    /// <summary>
    /// The grown silhouette of (sx, sy, sw, sh) by rx, ry pixels, (sw + 2rx) x (sh + 2ry), and its
    /// ring tiles (the mask's tiles less those wholly under opaque picture pixels).
    /// </summary>
    public (GpuImage Mask, TileMap Ring) Get(EngineTexture t, int sx, int sy, int sw, int sh, int rx, int ry)
    {
        var (mask, ring) = Get(t, sx, sy, sw, sh, rx, ry, false, 0);
        return (mask, ring!);
    }

    /// <summary>The picture laid over its silhouette in <paramref name="rgba"/> (0xRRGGBBAA).</summary>
    public GpuImage GetComposite(EngineTexture t, int sx, int sy, int sw, int sh, int rx, int ry, uint rgba) =>
        Get(t, sx, sy, sw, sh, rx, ry, true, rgba).Mask;

    private (GpuImage Mask, TileMap? Ring) Get(EngineTexture t, int sx, int sy, int sw, int sh, int rx, int ry, bool composite, uint color)
    {
        if (!entries.TryGetValue(t, out var list))
        {
            list = new List<Entry>(1);
            entries[t] = list;
        }

        Entry? found = Find(list, sx, sy, sw, sh, rx, ry, composite);
        if (found is null)
        {
            found = new Entry { Sx = sx, Sy = sy, Sw = sw, Sh = sh, Rx = rx, Ry = ry, Composite = composite, Color = color, Version = t.Version - 1 };
            list.Add(found);
            Count++;
        }

        found.LastUsed = frame;
        if (found.Version != t.Version || found.Tiles is null || found.Color != color)
        {
            found.Color = color;
            Compute(found, t);
        }

        if (found.Pending is not null)
        {
            Upload(found);
        }

        var slot = found.Slot;
        var mask = new GpuImage(atlas.TextureOf(slot.Page), AtlasPages.PAGE_SIZE, atlas.HeightOf(slot.Page), slot.X + 1, slot.Y + 1, slot.W, slot.H, found.Tiles);
        return (mask, found.Ring);
    }

    /// <summary>Computes a silhouette ahead of time (any thread, while the cache is not otherwise in use).</summary>
    public void Prepare(EngineTexture t, int sx, int sy, int sw, int sh, int rx, int ry, bool composite = false, uint color = 0) =>
        PrepareAll([new Job(t, sx, sy, sw, sh, rx, ry, composite, color)]);

    /// <summary>One outline to prepare: the picture's source rectangle and the outline's reach in texels.</summary>
    public readonly record struct Job(EngineTexture Texture, int Sx, int Sy, int Sw, int Sh, int Rx, int Ry, bool Composite, uint Color);

    /// <summary>Prepares several outlines; their masks are grown side by side.</summary>
    public void PrepareAll(IReadOnlyList<Job> jobs)
    {
        var made = new List<(Entry Entry, EngineTexture Texture)>(jobs.Count);
        foreach (var j in jobs)
        {
            if (!entries.TryGetValue(j.Texture, out var list))
            {
                list = new List<Entry>(1);
                entries[j.Texture] = list;
            }

            if (Find(list, j.Sx, j.Sy, j.Sw, j.Sh, j.Rx, j.Ry, j.Composite) is not null)
            {
                continue;
            }

            // Counted as used now: the sweep at the next frame would otherwise take it for one idle since frame 0.
            var e = new Entry { Sx = j.Sx, Sy = j.Sy, Sw = j.Sw, Sh = j.Sh, Rx = j.Rx, Ry = j.Ry, Composite = j.Composite, Color = j.Color, LastUsed = frame };
            list.Add(e);
            made.Add((e, j.Texture));
            Count++;
        }

        Parallel.For(0, made.Count, i => Compute(made[i].Entry, made[i].Texture));
    }

    private static Entry? Find(List<Entry> list, int sx, int sy, int sw, int sh, int rx, int ry, bool composite)
    {
        foreach (var e in list)
        {
            if (e.Sx == sx && e.Sy == sy && e.Sw == sw && e.Sh == sh && e.Rx == rx && e.Ry == ry && e.Composite == composite)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>The mask, its tiles and its ring: the processor's part, kept until uploaded.</summary>
    private static void Compute(Entry e, EngineTexture t)
    {
        byte[] alpha = OutlineMask.Grow(t.Pixels, t.Width, e.Sx, e.Sy, e.Sw, e.Sh, e.Rx, e.Ry);
        int w = e.Sw + (2 * e.Rx), h = e.Sh + (2 * e.Ry);
        // Written straight into the atlas copy: the picture one pixel in from a border copied from its edge.
        int pw = w + 2;
        var padded = new byte[pw * (h + 2) * 4];
        if (e.Composite)
        {
            Compose(t, e, alpha, padded);
            for (int y = 0; y < h; y++)
            {
                int o = (((y + 1) * pw) + 1) * 4;
                for (int x = 0; x < w; x++)
                {
                    alpha[(y * w) + x] = padded[o + (4 * x) + 3];
                }
            }
        }
        else
        {
            for (int y = 0; y < h; y++)
            {
                int o = (((y + 1) * pw) + 1) * 4;
                for (int x = 0; x < w; x++)
                {
                    padded[o + (4 * x)] = 255;
                    padded[o + (4 * x) + 1] = 255;
                    padded[o + (4 * x) + 2] = 255;
                    padded[o + (4 * x) + 3] = alpha[(y * w) + x];
                }
            }
        }

        Border(padded, w, h);
        e.Pending = padded;
        var tiles = TileMap.FromAlpha(alpha, w, h, w, 0, 1);
        e.Tiles = tiles;
        // A composite holds its picture: only an outline drawn under a picture needs to know what that hides.
        e.Ring = e.Composite ? null : tiles.Where((tx, ty) => !UnderOpaque(t, e, tx * tiles.Size, ty * tiles.Size, tiles.Size));
        e.Version = t.Version;
    }

    /// <summary>Fills the one-pixel border of a bordered w x h RGBA copy from the picture's own edge pixels.</summary>
    private static void Border(byte[] padded, int w, int h)
    {
        int pw = w + 2;
        for (int y = 1; y <= h; y++)
        {
            var row = padded.AsSpan(y * pw * 4, pw * 4);
            row.Slice(4, 4).CopyTo(row);
            row.Slice(w * 4, 4).CopyTo(row[((w + 1) * 4)..]);
        }

        padded.AsSpan(pw * 4, pw * 4).CopyTo(padded);
        padded.AsSpan(h * pw * 4, pw * 4).CopyTo(padded.AsSpan((h + 1) * pw * 4));
    }

    /// <summary>
    /// The picture over its silhouette in the outline colour, in straight alpha: what drawing the
    /// outline and then the picture leaves on any background; written one pixel in from the edge of
    /// <paramref name="rgba"/>, which has room for the atlas border.
    /// </summary>
    private static void Compose(EngineTexture t, Entry e, byte[] mask, byte[] rgba)
    {
        float or = ((e.Color >> 24) & 255) / 255f, og = ((e.Color >> 16) & 255) / 255f, ob = ((e.Color >> 8) & 255) / 255f;
        float oa = (e.Color & 255) / 255f;
        int w = e.Sw + (2 * e.Rx), h = e.Sh + (2 * e.Ry);
        int bpp = t.BytesPerPixel;
        for (int y = 0; y < h; y++)
        {
            int py = y - e.Ry;
            for (int x = 0; x < w; x++)
            {
                int i = (y * w) + x;
                int d = (((y + 1) * (w + 2)) + x + 1) * 4;
                int px = x - e.Rx;
                float pr = 0, pg = 0, pb = 0, pa = 0;
                if (px >= 0 && px < e.Sw && py >= 0 && py < e.Sh)
                {
                    int s = ((((e.Sy + py) * t.Width) + e.Sx + px) * bpp);

                    // Most pixels are wholly picture or wholly empty: the picture's own bytes, or nothing.
                    if (bpp == 3 || t.Pixels[s + 3] == 255)
                    {
                        rgba[d] = t.Pixels[s];
                        rgba[d + 1] = t.Pixels[s + 1];
                        rgba[d + 2] = t.Pixels[s + 2];
                        rgba[d + 3] = 255;
                        continue;
                    }

                    pr = t.Pixels[s] / 255f;
                    pg = t.Pixels[s + 1] / 255f;
                    pb = t.Pixels[s + 2] / 255f;
                    pa = t.Pixels[s + 3] / 255f;
                }

                if (pa == 0f && mask[i] == 0)
                {
                    continue;
                }

                float ma = oa * (mask[i] / 255f);
                float a = pa + (ma * (1f - pa));
                if (a <= 0f)
                {
                    continue;
                }

                float k = ma * (1f - pa);
                rgba[d] = ToByte(((pr * pa) + (or * k)) / a);
                rgba[d + 1] = ToByte(((pg * pa) + (og * k)) / a);
                rgba[d + 2] = ToByte(((pb * pa) + (ob * k)) / a);
                rgba[d + 3] = ToByte(a);
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)((v * 255f) + 0.5f), 0, 255);

    private void Upload(Entry e)
    {
        int w = e.Sw + (2 * e.Rx), h = e.Sh + (2 * e.Ry);
        if (e.Placed)
        {
            // Same picture, same growth: the same room, rewritten.
            atlas.UploadPadded(e.Slot, e.Pending!);
        }
        else
        {
            e.Slot = atlas.PlacePadded(e.Pending!, w, h);
            e.Placed = true;
        }

        e.Pending = null;
    }

    /// <summary>True when every mask pixel of the tile lies on a wholly opaque pixel of the picture.</summary>
    private static bool UnderOpaque(EngineTexture t, Entry e, int mx, int my, int size)
    {
        if (!t.HasAlpha)
        {
            return false;
        }

        int mw = e.Sw + (2 * e.Rx), mh = e.Sh + (2 * e.Ry);
        for (int y = my; y < Math.Min(mh, my + size); y++)
        {
            int py = y - e.Ry;
            if (py < 0 || py >= e.Sh)
            {
                return false;
            }

            for (int x = mx; x < Math.Min(mw, mx + size); x++)
            {
                int px = x - e.Rx;
                if (px < 0 || px >= e.Sw || t.Pixels[((((e.Sy + py) * t.Width) + e.Sx + px) * 4) + 3] != 255)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>The number of the frame being drawn (or last drawn).</summary>
    public int Frame => frame;

    /// <summary>Frees every outline not drawn since frame <paramref name="since"/> (a scene gone, say).</summary>
    public void DropUnusedSince(int since) => Sweep(since);

    private void Sweep(int usedSince = int.MinValue)
    {
        sweep.Clear();
        foreach (var (t, list) in entries)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (t.IsDestroyed || frame - list[i].LastUsed > TextureCache.IDLE_FRAMES || list[i].LastUsed < usedSince)
                {
                    if (list[i].Placed)
                    {
                        atlas.Release(list[i].Slot);
                    }

                    list.RemoveAt(i);
                    Count--;
                    Freed++;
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

    private sealed class Entry
    {
        public int Sx, Sy, Sw, Sh, Rx, Ry;
        public bool Composite;
        public uint Color;
        public int Version;
        public int LastUsed;
        public AtlasPages.Slot Slot;
        public TileMap? Tiles;
        /// <summary>The tiles an outline drawn under its picture shows; none for a composite.</summary>
        public TileMap? Ring;

        /// <summary>Bordered mask pixels not yet on an atlas page.</summary>
        public byte[]? Pending;
        public bool Placed;
    }
}
