using Engine.Render;
using Raylib_cs;
using EngineTexture = Engine.Render.Texture;

namespace Desktop.Rendering;

/// <summary>
/// Graphics-card copies of engine textures. A texture is uploaded the first time it is drawn and
/// again only when its <see cref="EngineTexture.Version"/> has moved. Small pictures share atlas
/// pages (one draw call for many pictures); large ones, and textures a shader samples by its own
/// coordinates, get a texture of their own. Copies of textures that were destroyed or have not
/// been drawn for a while are freed. Once the card has a copy, pixels that can be painted again
/// are let go (<see cref="EngineTexture.ReleasePixels"/>); uploading them again paints them anew.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a copy may go undrawn before it is freed.</summary>
    public const int IDLE_FRAMES = 600;

    private readonly AtlasPages atlas;
    private readonly Dictionary<EngineTexture, Entry> packed = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, Entry> own = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> sweep = new();
    private readonly Dictionary<EngineTexture, (int Version, byte[]? Padded, TileMap? Tiles)> prepared = new(ReferenceEqualityComparer.Instance);
    private int frame;

    public TextureCache(AtlasPages atlas) => this.atlas = atlas;

    public int Count => packed.Count + own.Count;

    /// <summary>Pictures whose processor work is done ahead, waiting to be drawn.</summary>
    public int PreparedCount => prepared.Count;

    /// <summary>Uploads since start (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    /// <summary>Copies freed since the count was last taken (<see cref="TakeFreed"/>).</summary>
    public int Freed { get; private set; }

    public int TakeFreed()
    {
        int n = Freed;
        Freed = 0;
        return n;
    }

    public void BeginFrame()
    {
        frame++;

        // Destroyed textures go at once (a replaced board's thousand pictures), idle ones now and then.
        int destroyed = EngineTexture.Destructions;
        if (frame % 120 == 0 || destroyed != seenDestructions)
        {
            seenDestructions = destroyed;
            Sweep(packed);
            Sweep(own);
            SweepPrepared();
        }
    }

    private int seenDestructions;

    /// <summary>The card's copy of a texture for drawing quads, uploaded now if it is new or changed.</summary>
    public GpuImage Get(EngineTexture t)
    {
        if (!AtlasPages.Fits(t.Width, t.Height))
        {
            var tex = GetOwn(t);
            return new GpuImage(tex.Id, tex.Width, tex.Height, 0, 0, t.Width, t.Height, own[t].Tiles);
        }

        if (packed.TryGetValue(t, out var e))
        {
            e.LastUsed = frame;
            if (e.Version != t.Version)
            {
                atlas.Upload(e.Slot, t.Pixels, t.BytesPerPixel);
                e.Tiles = Tiles(t);
                e.Version = t.Version;
                Uploads++;
            }
        }
        else
        {
            var slot = prepared.Remove(t, out var ready) && ready.Version == t.Version && ready.Padded is not null
                ? atlas.PlacePadded(ready.Padded, t.Width, t.Height)
                : atlas.Place(t.Pixels, t.Width, t.Height, t.BytesPerPixel);
            var tiles = ready.Version == t.Version && ready.Padded is not null ? ready.Tiles : Tiles(t);
            e = new Entry { Slot = slot, Version = t.Version, LastUsed = frame, Tiles = tiles };
            packed[t] = e;
            Uploads++;
            t.ReleasePixels();
        }

        return new GpuImage(atlas.TextureOf(e.Slot.Page), AtlasPages.PAGE_SIZE, atlas.HeightOf(e.Slot.Page), e.Slot.X + 1, e.Slot.Y + 1, t.Width, t.Height, e.Tiles);
    }

    /// <summary>A texture of its own, for shaders that sample by the texture's own coordinates.</summary>
    public Texture2D GetOwn(EngineTexture t)
    {
        if (own.TryGetValue(t, out var e))
        {
            e.LastUsed = frame;
            if (e.Version != t.Version)
            {
                fixed (byte* p = Rgba(t))
                {
                    Rlgl.UpdateTexture(e.Gpu.Id, 0, 0, t.Width, t.Height, e.Gpu.Format, p);
                }

                e.Tiles = Tiles(t);
                e.Version = t.Version;
                Uploads++;
            }

            return e.Gpu;
        }

        var gpu = Upload(t);
        own[t] = new Entry { Gpu = gpu, Version = t.Version, LastUsed = frame, Tiles = Tiles(t) };
        Uploads++;
        t.ReleasePixels();
        return gpu;
    }

    /// <summary>
    /// Does the processor's part of a first upload ahead of time (any thread, while the caches are
    /// not otherwise in use): the bordered copy for an atlas page and the tile map.
    /// </summary>
    public void Prepare(EngineTexture t) => PrepareAll([t]);

    /// <summary>Prepares several textures; their padding and tile maps are worked out side by side.</summary>
    public void PrepareAll(IReadOnlyList<EngineTexture> textures)
    {
        var todo = new List<EngineTexture>(textures.Count);
        var seen = new HashSet<EngineTexture>(ReferenceEqualityComparer.Instance);
        foreach (var t in textures)
        {
            if (seen.Add(t) && !packed.ContainsKey(t) && !own.ContainsKey(t) && !prepared.ContainsKey(t) && AtlasPages.Fits(t.Width, t.Height))
            {
                todo.Add(t);
            }
        }

        var ready = new (int Version, byte[]? Padded, TileMap? Tiles)[todo.Count];
        Parallel.For(0, todo.Count, i =>
        {
            var t = todo[i];
            ready[i] = (t.Version, AtlasPages.Pad(t.Pixels, t.Width, t.Height, t.BytesPerPixel), Tiles(t));
        });
        for (int i = 0; i < todo.Count; i++)
        {
            prepared[todo[i]] = ready[i];
        }
    }

    /// <summary>
    /// The pixels as RGBA: every texture on the card has one format, so the software rasteriser
    /// compiles one shader variant for them all rather than one per format.
    /// </summary>
    private static byte[] Rgba(EngineTexture t)
    {
        if (t.Format == TextureFormat.Rgba32)
        {
            return t.Pixels;
        }

        var rgba = new byte[t.Width * t.Height * 4];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgba[i] = t.Pixels[j];
            rgba[i + 1] = t.Pixels[j + 1];
            rgba[i + 2] = t.Pixels[j + 2];
            rgba[i + 3] = 255;
        }

        return rgba;
    }

    private static TileMap? Tiles(EngineTexture t) =>
        t.HasAlpha ? TileMap.FromAlpha(t.Pixels, t.Width, t.Height, t.Width * 4, 3, 4) : null;

    private static Texture2D Upload(EngineTexture t)
    {
        var format = PixelFormat.UncompressedR8G8B8A8;
        uint id;
        fixed (byte* p = Rgba(t))
        {
            id = Rlgl.LoadTexture(p, t.Width, t.Height, format, 1);
        }

        var gpu = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format };

        // Pictures are drawn scaled; smooth sampling, and clamped edges so the far side does not bleed in.
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>The number of the frame being drawn (or last drawn).</summary>
    public int Frame => frame;

    /// <summary>Frees every copy not drawn since frame <paramref name="since"/> (a scene gone, say).</summary>
    public void DropUnusedSince(int since)
    {
        Sweep(packed, since);
        Sweep(own, since);
    }

    private void Sweep(Dictionary<EngineTexture, Entry> entries, int usedSince = int.MinValue)
    {
        sweep.Clear();
        foreach (var (t, e) in entries)
        {
            if (t.IsDestroyed || frame - e.LastUsed > IDLE_FRAMES || e.LastUsed < usedSince)
            {
                sweep.Add(t);
            }
        }

        foreach (var t in sweep)
        {
            Free(entries[t], ReferenceEquals(entries, packed));
            entries.Remove(t);
        }

        Freed += sweep.Count;
    }

    /// <summary>Copies made ahead for textures that went before they were ever drawn.</summary>
    private void SweepPrepared()
    {
        sweep.Clear();
        foreach (var t in prepared.Keys)
        {
            if (t.IsDestroyed)
            {
                sweep.Add(t);
            }
        }

        foreach (var t in sweep)
        {
            prepared.Remove(t);
        }
    }

    private void Free(Entry e, bool inAtlas)
    {
        if (inAtlas)
        {
            atlas.Release(e.Slot);
        }
        else
        {
            Rlgl.UnloadTexture(e.Gpu.Id);
        }
    }

    public void Dispose()
    {
        foreach (var e in own.Values)
        {
            Rlgl.UnloadTexture(e.Gpu.Id);
        }

        own.Clear();
        packed.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public AtlasPages.Slot Slot;
        public int Version;
        public int LastUsed;
        public TileMap? Tiles;
    }
}
