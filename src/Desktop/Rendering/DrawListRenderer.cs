using System.Numerics;
using Desktop.Text;
using Engine;
using Engine.Render;
using Raylib_cs;
using EngineTexture = Engine.Render.Texture;
using Material = Engine.Render.Material;

namespace Desktop.Rendering;

/// <summary>
/// Executes the engine's draw list in order. Quads sharing a texture batch into one draw call;
/// an outline is one quad of the picture's grown silhouette in the outline colour; text comes
/// from the glyph atlas; a clipped command gets a scissor; a material quad is drawn with its
/// shader and parameters. Engine positions are y up; the window's are y down.
/// </summary>
internal sealed unsafe class DrawListRenderer : IDisposable
{
    private static readonly Rectangle whiteSource = new(0, 0, 1, 1);
    private readonly TextureCache textures = new();
    private readonly OutlineCache outlines = new();
    private readonly ShaderLibrary shaders;
    private readonly TextRenderer text;
    private float height;
    private bool clipping;
    private Rect clip;

    public DrawListRenderer(ShaderLibrary shaders, TextRenderer text)
    {
        this.shaders = shaders;
        this.text = text;
    }

    public TextureCache Textures => textures;

    public OutlineCache Outlines => outlines;

    public ShaderLibrary Shaders => shaders;

    /// <summary>Text runs held back in the last frame while their glyphs were made.</summary>
    public int DeferredText { get; private set; }

    /// <summary>Draws every command; the caller has begun the frame.</summary>
    public void Draw(DrawList list, int renderHeight)
    {
        height = renderHeight;
        DeferredText = 0;
        textures.BeginFrame();
        outlines.BeginFrame();
        text.Atlas.BeginFrame();
        Raylib.ClearBackground(ToColor(list.ClearColor));
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            SetClip(c.Clipped, c.Clip);
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    DrawQuad(c);
                    break;
                case DrawKind.Outline:
                    DrawOutline(c);
                    break;
                case DrawKind.Text:
                    DrawText(c);
                    break;
                case DrawKind.Line:
                    DrawLine(c);
                    break;
            }
        }

        SetClip(false, default);
        Rlgl.DrawRenderBatchActive();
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
        if (on == clipping && (!on || r == clip))
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            // The scissor counts from the bottom-left, like the engine.
            int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(r.y);
            int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else
        {
            Rlgl.DisableScissorTest();
        }

        clipping = on;
        clip = r;
    }

    private void DrawQuad(in DrawCommand c)
    {
        var color = ToColor(c.FinalColor);
        if (color.A == 0 && c.Material is null)
        {
            return;
        }

        uint id;
        float tw, th;
        Rectangle src;
        if (c.Texture is EngineTexture t && !t.IsDestroyed)
        {
            var gpu = textures.Get(t);
            id = gpu.Id;
            tw = gpu.Width;
            th = gpu.Height;
            src = new Rectangle(c.Source.x, c.Source.y, c.Source.width, c.Source.height);
        }
        else
        {
            id = Rlgl.GetTextureIdDefault();
            tw = th = 1;
            src = whiteSource;
        }

        Quads.Corners(ToWindow(c.Rect), ToWindow(c.Pivot), c.Angle, out var tl, out var tr, out var br, out var bl);
        var program = c.Material is Material m && !m.IsDestroyed ? shaders.Get(m.Shader) : null;
        if (program is null)
        {
            Quads.Draw(id, tw, th, src, tl, tr, br, bl, color);
            return;
        }

        // Uniform writes take effect at once, so what was batched before goes first.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(program.Shader);
        Bind(program, c.Material!);
        Quads.Draw(id, tw, th, src, tl, tr, br, bl, color);
        Raylib.EndShaderMode();
    }

    private void Bind(ShaderLibrary.Program program, Material m)
    {
        var shader = program.Shader;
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
                ? textures.Get(tex)
                : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShaderValueTexture(shader, loc, gpu);
        }
    }

    private void DrawOutline(in DrawCommand c)
    {
        var color = ToColor(c.FinalColor);
        if (color.A == 0)
        {
            return;
        }

        var rect = c.Rect;
        float dx = c.OutlineDistance.x, dy = c.OutlineDistance.y;
        if (c.Texture is not EngineTexture t || t.IsDestroyed || !t.HasAlpha || c.Source.width <= 0 || c.Source.height <= 0)
        {
            // An opaque picture's silhouette is its rectangle.
            var grown = new Rect(rect.x - dx, rect.y - dy, rect.width + (2 * dx), rect.height + (2 * dy));
            Quads.Corners(ToWindow(grown), ToWindow(c.Pivot), c.Angle, out var a, out var b, out var d, out var e);
            Quads.Draw(Rlgl.GetTextureIdDefault(), 1, 1, whiteSource, a, b, d, e, color);
            return;
        }

        // The distance in the picture's own pixels, since the mask is made at its resolution.
        int sx = (int)MathF.Floor(c.Source.x), sy = (int)MathF.Floor(c.Source.y);
        int sw = Math.Clamp((int)MathF.Ceiling(c.Source.XMax) - sx, 1, t.Width - sx);
        int sh = Math.Clamp((int)MathF.Ceiling(c.Source.YMax) - sy, 1, t.Height - sy);
        float perX = rect.width > 0 ? sw / rect.width : 1f, perY = rect.height > 0 ? sh / rect.height : 1f;
        int rx = dx > 0 ? Math.Max(1, (int)MathF.Round(dx * perX)) : 0;
        int ry = dy > 0 ? Math.Max(1, (int)MathF.Round(dy * perY)) : 0;
        var mask = outlines.Get(t, sx, sy, sw, sh, rx, ry);
        float gx = rx / perX, gy = ry / perY;
        var dst = new Rect(rect.x - gx, rect.y - gy, rect.width + (2 * gx), rect.height + (2 * gy));
        Quads.Corners(ToWindow(dst), ToWindow(c.Pivot), c.Angle, out var tl, out var tr, out var br, out var bl);
        Quads.Draw(mask.Id, mask.Width, mask.Height, new Rectangle(0, 0, mask.Width, mask.Height), tl, tr, br, bl, color);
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
        Quads.Draw(Rlgl.GetTextureIdDefault(), 1, 1, whiteSource, a + n, b + n, b - n, a - n, color);
    }

    public void Dispose()
    {
        textures.Dispose();
        outlines.Dispose();
        shaders.Dispose();
    }
}
