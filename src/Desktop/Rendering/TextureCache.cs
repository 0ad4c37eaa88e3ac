using Engine.Render;
using Raylib_cs;
using EngineTexture = Engine.Render.Texture;

namespace Desktop.Rendering;

/// <summary>
/// Graphics-card copies of engine textures. A texture is uploaded the first time it is drawn and
/// again only when its <see cref="EngineTexture.Version"/> has moved; copies of textures that were
/// destroyed or have not been drawn for a while are freed.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    /// <summary>Frames a copy may go undrawn before it is freed.</summary>
    public const int IDLE_FRAMES = 600;

    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> sweep = new();
    private int frame;

    public int Count => entries.Count;

    /// <summary>Uploads since start (first uploads and re-uploads).</summary>
    public int Uploads { get; private set; }

    public void BeginFrame()
    {
        frame++;
        if (frame % 120 == 0)
        {
            Sweep();
        }
    }

    /// <summary>The card's copy of a texture, uploaded now if it is new or changed.</summary>
    public Texture2D Get(EngineTexture texture)
    {
        if (entries.TryGetValue(texture, out var e))
        {
            e.LastUsed = frame;
            if (e.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                {
                    Rlgl.UpdateTexture(e.Gpu.Id, 0, 0, texture.Width, texture.Height, e.Gpu.Format, p);
                }

                e.Version = texture.Version;
                Uploads++;
            }

            return e.Gpu;
        }

        var gpu = Upload(texture);
        entries[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsed = frame };
        Uploads++;
        return gpu;
    }

    /// <summary>True when the card holds the current pixels of the texture.</summary>
    public bool IsCurrent(EngineTexture texture) => entries.TryGetValue(texture, out var e) && e.Version == texture.Version;

    public static PixelFormat FormatOf(EngineTexture t) =>
        t.Format == TextureFormat.Rgba32 ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8;

    private static Texture2D Upload(EngineTexture t)
    {
        var format = FormatOf(t);
        uint id;
        fixed (byte* p = t.Pixels)
        {
            id = Rlgl.LoadTexture(p, t.Width, t.Height, format, 1);
        }

        var gpu = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format };

        // Pictures are drawn scaled; smooth sampling, and clamped edges so neighbours do not bleed in.
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    private void Sweep()
    {
        sweep.Clear();
        foreach (var (t, e) in entries)
        {
            if (t.IsDestroyed || frame - e.LastUsed > IDLE_FRAMES)
            {
                sweep.Add(t);
            }
        }

        foreach (var t in sweep)
        {
            Rlgl.UnloadTexture(entries[t].Gpu.Id);
            entries.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
        {
            Rlgl.UnloadTexture(e.Gpu.Id);
        }

        entries.Clear();
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public int LastUsed;
    }
}
