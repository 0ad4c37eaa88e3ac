using EngineTexture = Engine.Render.Texture;

namespace Desktop.Rendering;

/// <summary>
/// Grown silhouettes (<see cref="OutlineMask"/>) as white pictures with the mask as alpha, in the
/// atlas pages, one per picture, source rectangle and distance in the picture's pixels; made when
/// first drawn and again when the picture's pixels change. Each knows its ring: the tiles that the
/// opaque picture drawn over it does not hide.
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
        if (frame % 120 == 0)
        {
            Sweep();
        }
    }

    /// <summary>
    /// The grown silhouette of (sx, sy, sw, sh) by rx, ry pixels, (sw + 2rx) x (sh + 2ry), and its
    /// ring tiles (the mask's tiles less those wholly under opaque picture pixels).
    /// </summary>
    public (GpuImage Mask, TileMap Ring) Get(EngineTexture t, int sx, int sy, int sw, int sh, int rx, int ry)
    {
        if (!entries.TryGetValue(t, out var list))
        {
            list = new List<Entry>(1);
            entries[t] = list;
        }

        Entry? found = null;
        foreach (var e in list)
        {
            if (e.Sx == sx && e.Sy == sy && e.Sw == sw && e.Sh == sh && e.Rx == rx && e.Ry == ry)
            {
                found = e;
                break;
            }
        }

        if (found is null)
        {
            found = new Entry { Sx = sx, Sy = sy, Sw = sw, Sh = sh, Rx = rx, Ry = ry, Version = t.Version - 1 };
            list.Add(found);
            Count++;
        }

        found.LastUsed = frame;
        if (found.Version != t.Version || found.Tiles is null)
        {
            Compute(found, t);
        }

        if (found.Pending is not null)
        {
            Upload(found);
        }

        var slot = found.Slot;
        var mask = new GpuImage(atlas.TextureOf(slot.Page), AtlasPages.PAGE_SIZE, AtlasPages.PAGE_SIZE, slot.X + 1, slot.Y + 1, slot.W, slot.H, found.Tiles);
        return (mask, found.Ring!);
    }

    /// <summary>Computes a silhouette ahead of time (any thread, while the cache is not otherwise in use).</summary>
    public void Prepare(EngineTexture t, int sx, int sy, int sw, int sh, int rx, int ry)
    {
        if (!entries.TryGetValue(t, out var list))
        {
            list = new List<Entry>(1);
            entries[t] = list;
        }

        if (list.Exists(e => e.Sx == sx && e.Sy == sy && e.Sw == sw && e.Sh == sh && e.Rx == rx && e.Ry == ry))
        {
            return;
        }

        var made = new Entry { Sx = sx, Sy = sy, Sw = sw, Sh = sh, Rx = rx, Ry = ry };
        Compute(made, t);
        list.Add(made);
        Count++;
    }

    /// <summary>The mask, its tiles and its ring: the processor's part, kept until uploaded.</summary>
    private static void Compute(Entry e, EngineTexture t)
    {
        byte[] alpha = OutlineMask.Grow(t.Pixels, t.Width, e.Sx, e.Sy, e.Sw, e.Sh, e.Rx, e.Ry);
        int w = e.Sw + (2 * e.Rx), h = e.Sh + (2 * e.Ry);
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < alpha.Length; i++)
        {
            rgba[4 * i] = 255;
            rgba[(4 * i) + 1] = 255;
            rgba[(4 * i) + 2] = 255;
            rgba[(4 * i) + 3] = alpha[i];
        }

        e.Pending = AtlasPages.Pad(rgba, w, h, 4);
        var tiles = TileMap.FromAlpha(alpha, w, h, w, 0, 1);
        e.Tiles = tiles;
        e.Ring = tiles.Where((tx, ty) => !UnderOpaque(t, e, tx * tiles.Size, ty * tiles.Size, tiles.Size));
        e.Version = t.Version;
    }

    private void Upload(Entry e)
    {
        int w = e.Sw + (2 * e.Rx), h = e.Sh + (2 * e.Ry);
        if (e.Placed)
        {
            atlas.Release(e.Slot);
        }

        e.Slot = atlas.PlacePadded(e.Pending!, w, h);
        e.Placed = true;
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

    private void Sweep()
    {
        sweep.Clear();
        foreach (var (t, list) in entries)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                if (t.IsDestroyed || frame - list[i].LastUsed > TextureCache.IDLE_FRAMES)
                {
                    if (list[i].Placed)
                    {
                        atlas.Release(list[i].Slot);
                    }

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

    private sealed class Entry
    {
        public int Sx, Sy, Sw, Sh, Rx, Ry;
        public int Version;
        public int LastUsed;
        public AtlasPages.Slot Slot;
        public TileMap? Tiles;
        public TileMap? Ring;

        /// <summary>Bordered mask pixels not yet on an atlas page.</summary>
        public byte[]? Pending;
        public bool Placed;
    }
}
