namespace Engine.Render;

/// <summary>
/// The screen the world draws to: its size in pixels and reads of its pixels into textures.
/// <para>A read asked for during a frame (normally at its end, after drawing) is served by the host
/// once it has drawn that frame: it fills the texture from its framebuffer, calls
/// <see cref="Texture.Apply"/> and then <see cref="CompleteCaptures"/>. Without a host (headless),
/// a read is served at once with blank pixels (black, opaque), so the texture is still usable.</para>
/// </summary>
public sealed class ScreenInfo
{
    private readonly List<CaptureRequest> pending = new();

    public ScreenInfo(int width = 1920, int height = 1080) => SetSize(width, height);

    public int Width { get; private set; }

    public int Height { get; private set; }

    public Vec2 Size => new(Width, Height);

    /// <summary>Moves whenever the size changes.</summary>
    public int Version { get; private set; }

    /// <summary>Set by a host that reads its framebuffer; otherwise reads are served blank at once.</summary>
    public bool HostServesCaptures { get; set; }

    /// <summary>Reads waiting for the host, in the order they were asked for.</summary>
    public IReadOnlyList<CaptureRequest> PendingCaptures => pending;

    public void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Copies the screen's pixels from a rectangle into a texture (see the class comment).</summary>
    public void ReadPixels(Texture target, Rect source, int destX = 0, int destY = 0)
    {
        ArgumentNullException.ThrowIfNull(target);
        var request = new CaptureRequest(target, source, destX, destY);
        if (HostServesCaptures)
        {
            pending.Add(request);
            return;
        }

        FillBlank(request);
        target.Apply();
    }

    /// <summary>The host has filled every pending texture.</summary>
    public void CompleteCaptures() => pending.Clear();

    /// <summary>Blank pixels for the part of the target that the source rectangle covers.</summary>
    private static void FillBlank(CaptureRequest r) =>
        r.Target.FillRect(r.DestX, r.DestY, (int)r.Source.width, (int)r.Source.height, Rgba.Black);
}
