using System.Numerics;
using Desktop.Text;
using Engine;
using Engine.Render;
using Raylib_cs;
using EngineTexture = Engine.Render.Texture;
using Material = Engine.Render.Material;

namespace Desktop.Rendering;

/// <summary>
/// Executes the engine's draw list in order. Software OpenGL pays per covered pixel and per draw
/// call, so: pictures, masks, glyphs and plain quads share RGBA atlas pages and batch into few
/// draw calls; shaped pictures are drawn over their non-empty tiles only; an outline is one quad
/// of the picture's grown silhouette in the outline colour, drawn only where its picture does not
/// cover it, or, for an untinted picture near its own size, one composite of picture over
/// outline; the leading commands that did not change since the last frame are kept in an
/// off-screen cache. Text comes from the glyph atlas; a clipped command gets a scissor; a material
/// quad is drawn with its shader and parameters. Engine positions are y up; the window's y down.
/// </summary>
internal sealed unsafe class DrawListRenderer : IDisposable
{
    private static readonly Rectangle whiteSource = new(0, 0, 1, 1);
    private static readonly int timeParam = Material.ParamId("_Time");
    private readonly AtlasPages atlas;
    private readonly TextureCache textures;
    private readonly OutlineCache outlines;
    private readonly ShaderLibrary shaders;

    // Made once: a method group passed as a delegate would be a new one every frame.
    private readonly Func<Material, bool> isBlack;
    private readonly TextRenderer text;
    private float height;
    private RenderTexture2D cache;
    private int cacheWidth;
    private int cacheHeight;
    private Rgba cacheClear;
    private int cached;
    private bool clipping;
    private Rect clip;

    // A shader's lit part (GL pixels from the bottom-left), which the scissor is cut to while it draws.
    private PixelArea? narrow;
    private bool scissorStale = true;

    // The part of the screen being drawn again (GL pixels from the bottom-left), or none: all of it.
    private PixelArea? damage;
    private Rect damageRect;
    private readonly DrawBounds.TextMeasure measureText;

    public DrawListRenderer(ShaderLibrary shaders, TextRenderer text, AtlasPages atlas)
    {
        this.atlas = atlas;
        this.shaders = shaders;
        isBlack = IsBlack;
        this.text = text;
        textures = new TextureCache(atlas);
        outlines = new OutlineCache(atlas);
        measureText = MeasureText;
    }

    public TextureCache Textures => textures;

    /// <summary>Pictures' and outlines' copies freed since <see cref="TakeFreed"/> was last called.</summary>
    public int Freed => textures.Freed + outlines.Freed;

    public int TakeFreed() => textures.TakeFreed() + outlines.TakeFreed();

    public OutlineCache Outlines => outlines;

    public AtlasPages Atlas => atlas;

    public ShaderLibrary Shaders => shaders;

    /// <summary>Text runs held back in the last frame while their glyphs were made.</summary>
    public int DeferredText { get; private set; }

    /// <summary>Times the cache was drawn again from the first command: each costs about a whole frame.</summary>
    public int CacheStarts { get; private set; }

    /// <summary>Commands whose drawing the cache holds, from the start of the list.</summary>
    public int CachedCommands => cached;

    /// <summary>Seconds of game time given to every shader with a <c>_Time</c> uniform that its material does not set.</summary>
    public float ShaderTime { get; set; }

    private (int Textures, int Outlines) sceneStart = (int.MinValue, int.MinValue);

    /// <summary>Notes that the next frame drawn is a new scene's first.</summary>
    public void MarkSceneStart() => sceneStart = (textures.Frame + 1, outlines.Frame + 1);

    /// <summary>
    /// Frees the pictures and outlines not drawn since the scene marked last arrived: the scene
    /// before it took them along (its textures need not be destroyed with it), and the idle
    /// sweep would keep them for hundreds of drawn frames, which a resting host does not draw.
    /// </summary>
    public void DropBeforeSceneStart()
    {
        textures.DropUnusedSince(sceneStart.Textures);
        outlines.DropUnusedSince(sceneStart.Outlines);
    }

    /// <summary>True while the off-screen cache of leading commands exists.</summary>
    public bool HasCache => cacheWidth > 0;

    /// <summary>
    /// Lets the off-screen cache go, a screen's worth of memory: a screen at a long rest does not
    /// need it, and the next change draws the screen whole and builds it again. True when there was one.
    /// </summary>
    public bool DropCache()
    {
        if (cacheWidth == 0)
        {
            return false;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadRenderTexture(cache);
        cache = default;
        cacheWidth = cacheHeight = 0;
        cached = 0;

        // The rasteriser holds on to the textures of its last draw until the next one: a clear
        // quad, drawn nowhere visible, with another texture, lets the cache's memory go now.
        var (white, whiteHeight, patch) = atlas.White(Quads.LastTexture);
        Quads.Draw(white, AtlasPages.PAGE_SIZE, whiteHeight, patch, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        glFinish();
        return true;
    }

    /// <summary>Set to draw every command every frame (the benchmark's full-redraw figure).</summary>
    public bool PrefixCacheEnabled { get; set; } = true;

    /// <summary>
    /// Draws every command; the caller has begun the frame. <paramref name="stablePrefix"/> leading
    /// commands are known to draw what they drew in the last drawn frame: their pixels are kept in
    /// an off-screen cache, so a board of still pieces under a moving one costs one copy of the
    /// cache plus the commands after it. With <paramref name="only"/>, the screen keeps the last
    /// frame and just that part of it is drawn again (cut by a scissor; commands wholly outside it
    /// are passed over).
    /// </summary>
    public void Draw(DrawList list, int renderHeight, int stablePrefix = 0, PixelArea? only = null)
    {
        height = renderHeight;
        DeferredText = 0;
        textures.BeginFrame();
        outlines.BeginFrame();
        text.Atlas.BeginFrame();
        var commands = list.Commands;
        int width = list.ScreenWidth;

        // An outline is drawn knowing the picture after it; it is stable only with that picture.
        if (stablePrefix > 0 && stablePrefix <= commands.Length && commands[stablePrefix - 1].Kind == DrawKind.Outline)
        {
            stablePrefix--;
        }

        if (!PrefixCacheEnabled || stablePrefix < cached || cacheWidth != width || cacheHeight != renderHeight || list.ClearColor != cacheClear)
        {
            cached = 0;
        }

        // Under an opaque black cover over the whole screen nothing shows: neither drawn nor cached.
        int cover = CoverIndex(commands, width, renderHeight, isBlack);
        if (PrefixCacheEnabled && cover < 0 && stablePrefix > cached && (cached > 0 || Area(commands, 0, stablePrefix) > (float)width * renderHeight))
        {
            ExtendCache(list, stablePrefix, width, renderHeight);
        }

        damage = only;
        damageRect = only is PixelArea d ? new Rect(d.X, d.Y, d.Width, d.Height) : default;
        scissorStale = true;
        SetClip(false, default);
        int start = 0;
        if (cover >= 0 && cover >= cached)
        {
            // The cover is what a black clear leaves: no quad to draw (on the opening frame, no
            // shader for the rasteriser to compile).
            Raylib.ClearBackground(Color.Black);
            start = cover + 1;
        }
        else if (cached > 0)
        {
            CopyCache(width, renderHeight);
            start = cached;
        }
        else
        {
            Raylib.ClearBackground(ToColor(list.ClearColor));
        }

        DrawRange(commands, start, commands.Length);
        Rlgl.DrawRenderBatchActive();
        damage = null;
        scissorStale = true;
        SetClip(false, default);
    }

    /// <summary>
    /// Where <paramref name="list"/> draws other pixels than the frame <paramref name="shown"/>
    /// recorded, in whole screen pixels with a margin for filtering and rounding; false when that
    /// is not known (text held back last frame, a text run not yet measurable, another screen).
    /// Quads whose shader runs on the clock change wherever they are. <paramref name="prefix"/> is
    /// the list's <see cref="FrameSnapshot.CommonPrefix"/> with <paramref name="shown"/>.
    /// </summary>
    public bool TryDamage(FrameSnapshot shown, DrawList list, int renderHeight, int prefix, out PixelArea area)
    {
        area = default;
        height = renderHeight;
        if (DeferredText > 0 || !shown.TryDamage(list, prefix, measureText, out var changed))
        {
            return false;
        }

        foreach (ref readonly var c in list.Commands)
        {
            // Where the material says it paints only black, the clock changes nothing.
            if (c.Material is Material m && !m.IsDestroyed && !m.HasFloat(timeParam) && shaders.Get(m.Shader) is { } program
                && program.Location(timeParam) >= 0 && !program.InvisibleFor(m) && !program.BlackFor(m)
                && ((LitAreasEnabled && DrawBounds.TryLit(c, out var r)) || DrawBounds.TryGet(c, null, out r)))
            {
                changed = DrawBounds.Union(changed, r);
            }
        }

        area = PixelArea.Around(changed, DAMAGE_MARGIN, list.ScreenWidth, renderHeight);
        return true;
    }

    /// <summary>Pixels added around a changed area: bilinear sampling and whole-pixel rounding reach a pixel or two past a rectangle.</summary>
    public const int DAMAGE_MARGIN = 3;

    private bool MeasureText(in DrawCommand c, out Rect area)
    {
        area = default;
        if (!text.TryBounds(c.Text, ToWindow(c.Rect), c.FontSize, (int)c.Alignment, out var drawn))
        {
            return false;
        }

        area = new Rect(drawn.X, height - drawn.Y - drawn.Height, drawn.Width, drawn.Height);
        return true;
    }

    /// <summary>
    /// The cache onto the screen as a plain copy (blending would halve alpha the cache already
    /// folded in): for the whole screen a framebuffer blit, which the software rasteriser does as
    /// a memory copy; for a part of it, or where the blit is not to be had, a quad without
    /// blending under the scissor. The rasteriser does a scissored blit through framebuffers of
    /// its own, each change of them a round of all its threads: a drag's small frames cost a
    /// sixth more so.
    /// </summary>
    private void CopyCache(int width, int renderHeight)
    {
        Rlgl.DrawRenderBatchActive();
        if (blitWorks && damage is null)
        {
            try
            {
                Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, cache.Id);
                Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
                var (x0, y0, x1, y1) = damage is PixelArea d ? (d.X, d.Y, d.X + d.Width, d.Y + d.Height) : (0, 0, width, renderHeight);
                glBlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, GL_COLOR_BUFFER_BIT, GL_NEAREST);
                Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
                return;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                blitWorks = false;
                Rlgl.BindFramebuffer(GL_FRAMEBUFFER, 0);
            }
        }

        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(cache.Texture, new Rectangle(0, 0, width, -renderHeight), Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private const uint GL_READ_FRAMEBUFFER = 0x8CA8;
    private const uint GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const uint GL_FRAMEBUFFER = 0x8D40;
    private const uint GL_COLOR_BUFFER_BIT = 0x4000;
    private const uint GL_NEAREST = 0x2600;
    private bool blitWorks = true;

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    private void ExtendCache(DrawList list, int upTo, int width, int renderHeight)
    {
        if (cacheWidth != width || cacheHeight != renderHeight)
        {
            if (cacheWidth > 0)
            {
                Raylib.UnloadRenderTexture(cache);
            }

            cache = LoadColorTarget(width, renderHeight);
            Raylib.SetTextureFilter(cache.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(cache.Texture, TextureWrap.Clamp);
            cacheWidth = width;
            cacheHeight = renderHeight;
            cached = 0;
        }

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(cache);
        scissorStale = true;
        SetClip(false, default);
        if (cached == 0)
        {
            Raylib.ClearBackground(ToColor(list.ClearColor));
            cacheClear = list.ClearColor;
            CacheStarts++;
        }

        int deferred = DeferredText;
        DrawRange(list.Commands, cached, upTo);
        SetClip(false, default);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();

        // Text still waiting for glyphs is not in the cache: draw everything directly this time.
        cached = DeferredText > deferred ? 0 : upTo;
        DeferredText = deferred;
    }

    /// <summary>
    /// An off-screen target with a colour texture only: nothing drawn in 2D tests depth, and the
    /// software rasteriser keeps a depth buffer as large as the screen in memory.
    /// </summary>
    private static RenderTexture2D LoadColorTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        return target;
    }

    private void DrawRange(ReadOnlySpan<DrawCommand> commands, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            ref readonly var c = ref commands[i];

            // Outside the part drawn again nothing would show; an outline is at least as large as its picture.
            if (damage is not null && DrawBounds.TryGet(c, null, out var bounds) && !bounds.Overlaps(damageRect))
            {
                continue;
            }

            SetClip(c.Clipped, c.Clip);
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    DrawQuad(c);
                    break;
                case DrawKind.Outline when i + 1 < to && Composable(c, commands[i + 1]):
                    DrawComposite(c);
                    i++; // the picture is in the composite
                    break;
                case DrawKind.Outline:
                    DrawOutline(c, i + 1 < commands.Length && HidesInterior(c, commands[i + 1]));
                    break;
                case DrawKind.Text:
                    DrawText(c);
                    break;
                case DrawKind.Line:
                    DrawLine(c);
                    break;
            }
        }
    }

    private bool IsBlack(Material m) => shaders.Declared(m.Shader) is { } program && program.BlackFor(m);

    /// <summary>
    /// The last command that paints the whole screen opaque black (a quad whose shader declares it
    /// black for its material, unrotated, unclipped and untranslucent, over every pixel's centre);
    /// -1 for none.
    /// </summary>
    public static int CoverIndex(ReadOnlySpan<DrawCommand> commands, int width, int height, Func<Material, bool> black)
    {
        for (int i = commands.Length - 1; i >= 0; i--)
        {
            ref readonly var c = ref commands[i];
            if (c.Kind == DrawKind.Quad && c.Material is Material m && !m.IsDestroyed && !c.Clipped && c.Angle == 0f
                && c.FinalColor.a >= 1f && c.Rect.x <= 0.5f && c.Rect.y <= 0.5f && c.Rect.XMax >= width - 0.5f && c.Rect.YMax >= height - 0.5f
                && black(m))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Screen area the commands cover, a measure of what drawing them costs.</summary>
    private static float Area(ReadOnlySpan<DrawCommand> commands, int from, int to)
    {
        float a = 0;
        for (int i = from; i < to; i++)
        {
            a += MathF.Abs(commands[i].Rect.width * commands[i].Rect.height);
        }

        return a;
    }

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)((c.r * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((c.g * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((c.b * 255f) + 0.5f), 0, 255),
        (byte)Math.Clamp((int)((c.a * 255f) + 0.5f), 0, 255));

    /// <summary>An engine rectangle (y up) in window pixels (y down).</summary>
    private Rectangle ToWindow(Rect r) => new(r.x, height - r.y - r.height, r.width, r.height);

    private Vector2 ToWindow(Vec2 p) => new(p.x, height - p.y);

    private void SetClip(bool on, Rect r)
    {
        if (!scissorStale && on == clipping && (!on || r == clip))
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (on || damage is not null || narrow is not null)
        {
            // The scissor counts from the bottom-left, like the engine.
            int x0 = 0, y0 = 0, x1 = int.MaxValue, y1 = int.MaxValue;
            if (on)
            {
                (x0, y0) = ((int)MathF.Floor(r.x), (int)MathF.Floor(r.y));
                (x1, y1) = ((int)MathF.Ceiling(r.XMax), (int)MathF.Ceiling(r.YMax));
            }

            foreach (var cut in (ReadOnlySpan<PixelArea?>)[damage, narrow])
            {
                if (cut is PixelArea d)
                {
                    (x0, y0) = (Math.Max(x0, d.X), Math.Max(y0, d.Y));
                    (x1, y1) = (Math.Min(x1, d.X + d.Width), Math.Min(y1, d.Y + d.Height));
                }
            }

            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else
        {
            Rlgl.DisableScissorTest();
        }

        clipping = on;
        clip = r;
        scissorStale = false;
    }

    private void DrawQuad(in DrawCommand c)
    {
        var color = ToColor(c.FinalColor);
        if (color.A == 0 && c.Material is null)
        {
            return;
        }

        Quads.Corners(ToWindow(c.Rect), ToWindow(c.Pivot), c.Angle, out var tl, out var tr, out var br, out var bl);
        var program = c.Material is Material m && !m.IsDestroyed ? shaders.Get(m.Shader, m) : null;
        var t = c.Texture is EngineTexture et && !et.IsDestroyed ? et : null;
        var src = new Rectangle(c.Source.x, c.Source.y, c.Source.width, c.Source.height);
        if (program is null)
        {
            if (t is null)
            {
                var (white, whiteHeight, patch) = atlas.White(Quads.LastTexture);
                Quads.Draw(white, AtlasPages.PAGE_SIZE, whiteHeight, patch, tl, tr, br, bl, color);
            }
            else
            {
                var img = textures.Get(t);
                Quads.DrawImage(img, src, tl, tr, bl, color, img.Tiles);
            }

            return;
        }

        if (program.InvisibleFor(c.Material!))
        {
            return;
        }

        if (program.BlackFor(c.Material!))
        {
            // What the shader would paint, without running (or compiling) it.
            var (white, whiteHeight, patch) = atlas.White(Quads.LastTexture);
            Quads.Draw(white, AtlasPages.PAGE_SIZE, whiteHeight, patch, tl, tr, br, bl, new Color((byte)0, (byte)0, (byte)0, color.A));
            return;
        }

        // Outside the part the material says is lit the shader paints only black: plain quads
        // there, and the shader run over the lit part alone.
        PixelArea? lit = null;
        if (LitAreasEnabled && DrawBounds.TryLit(c, out var litRect))
        {
            var area = PixelArea.Around(litRect, 0, int.MaxValue, int.MaxValue);
            if (DrawBlackAround(c, area, color.A))
            {
                return;
            }

            lit = area;
        }

        // A shader samples its quad's texture by that texture's own coordinates: no atlas page.
        uint id = Rlgl.GetTextureIdDefault();
        float tw = 1, th = 1;
        if (t is not null)
        {
            var own = textures.GetOwn(t);
            (id, tw, th) = (own.Id, own.Width, own.Height);
        }
        else
        {
            src = whiteSource;
        }

        // Uniform writes take effect at once, so what was batched before goes first.
        Rlgl.DrawRenderBatchActive();
        if (lit is not null)
        {
            narrow = lit;
            scissorStale = true;
            SetClip(clipping, clip);
        }

        Raylib.BeginShaderMode(program.Shader);
        Bind(program, c.Material!);
        Quads.Draw(id, tw, th, src, tl, tr, br, bl, color);
        Raylib.EndShaderMode();
        if (lit is not null)
        {
            narrow = null;
            scissorStale = true;
            SetClip(clipping, clip);
        }
    }

    /// <summary>
    /// Paints a shader quad black (at <paramref name="alpha"/>) around its lit part, whole pixels
    /// of the screen: the bands below, above, left and right of it. True when nothing of the quad
    /// is lit, so that the black is all there is.
    /// </summary>
    private bool DrawBlackAround(in DrawCommand c, PixelArea lit, byte alpha)
    {
        var q = c.Rect;
        var black = new Color((byte)0, (byte)0, (byte)0, alpha);
        if (lit.IsEmpty)
        {
            Band(q.XMin, q.YMin, q.XMax, q.YMax);
            return true;
        }

        float x0 = MathF.Max(q.XMin, lit.X), y0 = MathF.Max(q.YMin, lit.Y);
        float x1 = MathF.Min(q.XMax, lit.X + lit.Width), y1 = MathF.Min(q.YMax, lit.Y + lit.Height);
        Band(q.XMin, q.YMin, q.XMax, y0);
        Band(q.XMin, y1, q.XMax, q.YMax);
        Band(q.XMin, y0, x0, y1);
        Band(x1, y0, q.XMax, y1);
        return false;

        void Band(float xMin, float yMin, float xMax, float yMax)
        {
            if (xMax <= xMin || yMax <= yMin)
            {
                return;
            }

            Quads.Corners(ToWindow(Rect.FromMinMax(xMin, yMin, xMax, yMax)), Vector2.Zero, 0f, out var tl, out var tr, out var br, out var bl);
            var (white, whiteHeight, patch) = atlas.White(Quads.LastTexture);
            Quads.Draw(white, AtlasPages.PAGE_SIZE, whiteHeight, patch, tl, tr, br, bl, black);
        }
    }

    /// <summary>
    /// Set to run a shader over its whole quad even where its material says it paints only black
    /// (the comparison the lit parts are checked against).
    /// </summary>
    public bool LitAreasEnabled { get; set; } = true;

    /// <summary>
    /// True when the quad after an outline is its opaque picture at the same place: the outline's
    /// tiles under the picture's opaque tiles would be painted over, so they need not be drawn.
    /// </summary>
    private static bool HidesInterior(in DrawCommand outline, in DrawCommand next) =>
        next.Kind == DrawKind.Quad && next.Material is null && ReferenceEquals(next.Texture, outline.Texture)
        && next.Source == outline.Source && next.Rect == outline.Rect && next.Angle == outline.Angle && next.Pivot == outline.Pivot
        && next.Clipped == outline.Clipped && (!next.Clipped || next.Clip == outline.Clip) && next.FinalColor.a >= 1f;

    private void Bind(ShaderLibrary.Program program, Material m)
    {
        var shader = program.Shader;
        int time = program.Location(timeParam);
        if (time >= 0 && !m.HasFloat(timeParam))
        {
            Raylib.SetShaderValue(shader, time, ShaderTime, ShaderUniformDataType.Float);
        }

        foreach (var (pid, value) in m.Floats)
        {
            int loc = program.Location(pid);
            if (loc >= 0)
            {
                Raylib.SetShaderValue(shader, loc, value, ShaderUniformDataType.Float);
            }
        }

        foreach (var (pid, tex) in m.Textures)
        {
            int loc = program.Location(pid);
            if (loc < 0)
            {
                continue;
            }

            Texture2D gpu = tex is not null && !tex.IsDestroyed
                ? textures.GetOwn(tex)
                : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShaderValueTexture(shader, loc, gpu);
        }
    }

    private void DrawOutline(in DrawCommand c, bool interiorHidden)
    {
        var color = ToColor(c.FinalColor);
        if (color.A == 0)
        {
            return;
        }

        var rect = c.Rect;
        float dx = c.OutlineDistance.x, dy = c.OutlineDistance.y;
        var t = c.Texture;
        bool shaped = MaskParams(c, out int sx, out int sy, out int sw, out int sh, out int rx, out int ry, out float perX, out float perY);
        if (!shaped)
        {
            // An opaque picture's silhouette is its rectangle.
            var grown = new Rect(rect.x - dx, rect.y - dy, rect.width + (2 * dx), rect.height + (2 * dy));
            Quads.Corners(ToWindow(grown), ToWindow(c.Pivot), c.Angle, out var a, out var b, out var d, out var e);
            var (white, whiteHeight, patch) = atlas.White(Quads.LastTexture);
            Quads.Draw(white, AtlasPages.PAGE_SIZE, whiteHeight, patch, a, b, d, e, color);
            return;
        }

        var (mask, ring) = outlines.Get(t!, sx, sy, sw, sh, rx, ry);
        float gx = rx / perX, gy = ry / perY;
        var dst = new Rect(rect.x - gx, rect.y - gy, rect.width + (2 * gx), rect.height + (2 * gy));
        Quads.Corners(ToWindow(dst), ToWindow(c.Pivot), c.Angle, out var tl, out var tr, out _, out var bl);
        Quads.DrawImage(mask, new Rectangle(0, 0, mask.Width, mask.Height), tl, tr, bl, color, interiorHidden ? ring : mask.Tiles);
    }

    /// <summary>
    /// Where an outline's mask comes from: the picture's source rectangle in whole pixels and the
    /// growth in the picture's own pixels. False when the silhouette is the rectangle (no shaped
    /// picture, or one whose mask would not fit a page).
    /// </summary>
    private static bool MaskParams(in DrawCommand c, out int sx, out int sy, out int sw, out int sh, out int rx, out int ry, out float perX, out float perY)
    {
        sx = sy = sw = sh = rx = ry = 0;
        perX = perY = 1;
        var t = c.Texture;
        if (t is null || t.IsDestroyed || !t.HasAlpha || c.Source.width <= 0 || c.Source.height <= 0)
        {
            return false;
        }

        var rect = c.Rect;
        sx = Math.Clamp((int)MathF.Floor(c.Source.x), 0, t.Width - 1);
        sy = Math.Clamp((int)MathF.Floor(c.Source.y), 0, t.Height - 1);
        sw = Math.Clamp((int)MathF.Ceiling(c.Source.XMax) - sx, 1, t.Width - sx);
        sh = Math.Clamp((int)MathF.Ceiling(c.Source.YMax) - sy, 1, t.Height - sy);
        perX = rect.width > 0 ? sw / rect.width : 1f;
        perY = rect.height > 0 ? sh / rect.height : 1f;
        rx = c.OutlineDistance.x > 0 ? Math.Max(1, (int)MathF.Round(c.OutlineDistance.x * perX)) : 0;
        ry = c.OutlineDistance.y > 0 ? Math.Max(1, (int)MathF.Round(c.OutlineDistance.y * perY)) : 0;
        return sw + (2 * rx) + 2 <= AtlasPages.PAGE_SIZE && sh + (2 * ry) + 2 <= AtlasPages.PAGE_SIZE;
    }

    /// <summary>
    /// The processor's share of drawing a list for the first time, done ahead (on the thread that
    /// builds the first scene while the window opens): bordered atlas copies and tile maps of the
    /// pictures, outline masks, and the glyphs of its text. Nothing is sent to the card.
    /// </summary>
    public void Prepare(DrawList list)
    {
        var commands = list.Commands;
        var pictures = new List<EngineTexture>();
        var masks = new List<OutlineCache.Job>();
        int composed = -1;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                // A picture drawn inside its outline's composite is never drawn alone: no copy of its own.
                case DrawKind.Quad when c.Texture is not null && c.Material is null && i != composed:
                    pictures.Add(c.Texture);
                    break;
                case DrawKind.Outline when MaskParams(c, out int sx, out int sy, out int sw, out int sh, out int rx, out int ry, out _, out _):
                    bool composite = i + 1 < commands.Length && Composable(c, commands[i + 1]);
                    masks.Add(new OutlineCache.Job(c.Texture!, sx, sy, sw, sh, rx, ry, composite, composite ? Pack(ToColor(c.FinalColor)) : 0));
                    composed = composite ? i + 1 : composed;
                    break;
                case DrawKind.Text when !string.IsNullOrEmpty(c.Text) && c.FontSize > 0.5f:
                    text.Atlas.Prepare(c.Text, text.Atlas.Metrics(c.FontSize).Raster);
                    break;
            }
        }

        // The processor's share of a board's first frame: one picture or mask per core at a time.
        textures.PrepareAll(pictures);
        outlines.PrepareAll(masks);
    }

    /// <summary>
    /// True when an outline and the picture after it can be drawn as one composite: the picture is
    /// shaped, untinted and opaque, right over the outline, and the outline shows; and it is drawn
    /// at most half as large again as its pixels, since a composite blown up would blur the edge
    /// between picture and outline that two passes keep sharp.
    /// </summary>
    private static bool Composable(in DrawCommand outline, in DrawCommand next) =>
        HidesInterior(outline, next) && next.FinalColor.r >= 1f && next.FinalColor.g >= 1f && next.FinalColor.b >= 1f
        && outline.FinalColor.a > 0f
        && MaskParams(outline, out _, out _, out _, out _, out _, out _, out float perX, out float perY)
        && perX >= 1f / 1.5f && perY >= 1f / 1.5f;

    private static uint Pack(Color c) => ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;

    private void DrawComposite(in DrawCommand c)
    {
        MaskParams(c, out int sx, out int sy, out int sw, out int sh, out int rx, out int ry, out float perX, out float perY);
        var image = outlines.GetComposite(c.Texture!, sx, sy, sw, sh, rx, ry, Pack(ToColor(c.FinalColor)));
        var rect = c.Rect;
        float gx = rx / perX, gy = ry / perY;
        var dst = new Rect(rect.x - gx, rect.y - gy, rect.width + (2 * gx), rect.height + (2 * gy));
        Quads.Corners(ToWindow(dst), ToWindow(c.Pivot), c.Angle, out var tl, out var tr, out _, out var bl);
        Quads.DrawImage(image, new Rectangle(0, 0, image.Width, image.Height), tl, tr, bl, Color.White, image.Tiles);
    }

    private void DrawText(in DrawCommand c)
    {
        if (c.Text is null)
        {
            return;
        }

        var color = ToColor(c.FinalColor);
        if (!text.Draw(c.Text, ToWindow(c.Rect), c.FontSize, (int)c.Alignment, color))
        {
            DeferredText++;
        }
    }

    private void DrawLine(in DrawCommand c)
    {
        var color = ToColor(c.FinalColor);
        var a = ToWindow(c.From);
        var b = ToWindow(c.To);
        var along = b - a;
        float len = along.Length();
        if (len < 1e-4f)
        {
            return;
        }

        var n = new Vector2(-along.Y, along.X) / len * 0.5f;
        var (white, whiteHeight, patch) = atlas.White(Quads.LastTexture);
        Quads.Draw(white, AtlasPages.PAGE_SIZE, whiteHeight, patch, a + n, b + n, b - n, a - n, color);
    }

    public void Dispose()
    {
        if (cacheWidth > 0)
        {
            Raylib.UnloadRenderTexture(cache);
            cacheWidth = 0;
        }

        textures.Dispose();
        atlas.Dispose();
        shaders.Dispose();
    }
}
