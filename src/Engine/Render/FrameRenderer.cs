/*
 * Appends one frame's draw commands to a list in paint order: sprites, then canvases, then wire
 * boxes of the selected object. Build must come first, since it starts the list and updates the
 * layout, whose main camera DrawGizmos then reads without another update. DrawGizmos adds its
 * lines after whatever the list already holds, and Finish closes the list. Sprites and boxes are
 * projected through the camera here, while canvas elements arrive with their screen rectangles
 * already worked out by the layout.
 */
using Engine.UI;

namespace Engine.Render;

/// <summary>Turns the world's sprites, canvases, debug GUI and gizmos into the frame's draw list.</summary>
internal sealed class FrameRenderer
{
    private readonly World world;
    private readonly UiLayout layout;
    /// <summary>
    /// Scratch list, refilled on each call of DrawSprites; between calls it keeps the last frame's
    /// sprites.
    /// </summary>
    private readonly List<WorldSprite> sortedSprites = new();
    /// <summary>
    /// Screen positions of the box being drawn. Bits 0, 1 and 2 of the index choose the far side
    /// along x, y and z, so index 5 (binary 101) is +x, -y, +z.
    /// </summary>
    private readonly Vec3[] boxCorners = new Vec3[8];

    public FrameRenderer(World world, UiLayout layout)
    {
        this.world = world;
        this.layout = layout;
    }

    public void Build(DrawList list)
    {
        var screen = world.Screen;
        list.Begin();
        list.ScreenWidth = screen.Width;
        list.ScreenHeight = screen.Height;
        // Must run before the camera, sprites and canvas order are read below, so that they belong
        // to this frame.
        layout.Update();
        var camera = layout.MainCamera;
        list.ClearColor = camera?.backgroundColor ?? Rgba.Black;
        if (camera is not null)
        {
            DrawSprites(list, camera);
        }

        foreach (var tree in layout.DrawOrder)
        {
            if (tree.Canvas.Enabled && !tree.Canvas.IsDestroyed)
            {
                DrawCanvas(list, tree);
            }
        }
    }

    /// <summary>
    /// Lets the selected object's components register wire boxes, then projects those boxes into
    /// lines. The boxes are cleared before any early return, so none remain from an earlier
    /// selection.
    /// </summary>
    public void DrawGizmos(DrawList list)
    {
        var gizmos = world.Gizmos;
        gizmos.Clear();
        var selected = world.SelectedObject;
        if (selected is null || selected.IsDestroyed || !selected.ActiveInHierarchy)
        {
            return;
        }

        gizmos.Current = selected;
        // Iterates over a copy, so a component may add or remove components while it draws.
        foreach (var c in selected.Components.ToArray())
        {
            if (c.IsActiveAndEnabled && LifecycleInfo.Of(c.GetType()).HasDrawSelected)
            {
                c.OnDrawSelected();
            }
        }

        gizmos.Current = null;
        var camera = layout.MainCamera;
        if (camera is null)
        {
            return;
        }

        foreach (var box in gizmos.Boxes)
        {
            DrawBox(list, camera, box);
        }
    }

    /// <summary>
    /// Call after the last command is added: the slots between this frame's count and the previous
    /// one's are cleared. With 300 commands last frame and 250 now, slots 250 to 299 let go of
    /// their references.
    /// </summary>
    public void Finish(DrawList list) => list.End();

    private void DrawBox(DrawList list, Camera camera, WireBox box)
    {
        var h = box.Size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3(
                box.Center.x + ((i & 1) == 0 ? -h.x : h.x),
                box.Center.y + ((i & 2) == 0 ? -h.y : h.y),
                box.Center.z + ((i & 4) == 0 ? -h.z : h.z));
            boxCorners[i] = camera.WorldToScreen(corner);
        }

        // The twelve edges join corners that differ in one bit.
        for (int a = 0; a < 8; a++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                // Setting a bit that is already set gives the same corner, which is skipped, so
                // each edge is added once, from its lower index. Corner 0 yields edges to 1, 2 and
                // 4; corner 7 yields none.
                int b = a | bit;
                if (b == a)
                {
                    continue;
                }

                ref var c = ref list.Add();
                c.Kind = DrawKind.Line;
                c.Layer = DrawLayer.Gizmo;
                c.From = new Vec2(boxCorners[a].x, boxCorners[a].y);
                c.To = new Vec2(boxCorners[b].x, boxCorners[b].y);
                c.Color = box.Color;
                // A new command starts zeroed, so without this the final colour's alpha would be
                // 0.
                c.Alpha = 1f;
                c.Object = box.Object;
            }
        }
    }

    private void DrawSprites(DrawList list, Camera camera)
    {
        sortedSprites.Clear();
        foreach (var s in layout.Sprites)
        {
            if (s.Enabled && !s.IsDestroyed)
            {
                sortedSprites.Add(s);
            }
        }

        // Insertion sort, which is stable: the strict comparison keeps sprites of equal order in
        // the layout's sequence, so overlapping ones do not swap from frame to frame. Orders 2, 0,
        // 2, 1 become 0, 1, 2, 2 with the two 2s as they were.
        for (int i = 1; i < sortedSprites.Count; i++)
        {
            var s = sortedSprites[i];
            int j = i - 1;
            while (j >= 0 && sortedSprites[j].sortingOrder > s.sortingOrder)
            {
                sortedSprites[j + 1] = sortedSprites[j];
                j--;
            }

            sortedSprites[j + 1] = s;
        }

        foreach (var s in sortedSprites)
        {
            var pos = s.Transform.Position;
            var sp = camera.WorldToScreen(pos);
            if (!camera.orthographic && sp.z <= camera.nearClip)
            {
                continue; // behind the camera
            }

            // World units covered by one pixel at the sprite's depth. It divides the size below,
            // so zero or less is skipped.
            float upp = camera.UnitsPerPixel(sp.z);
            if (upp <= 0f)
            {
                continue;
            }

            var scale = s.Transform.LossyScale;
            // A size of 2 under a scale of 3, at 0.05 units per pixel, is 120 pixels wide. The
            // absolute value keeps the rectangle positive under a negative scale.
            float w = MathF.Abs(s.size.x * scale.x) / upp;
            float h = MathF.Abs(s.size.y * scale.y) / upp;
            if (s.color.a <= 0f)
            {
                continue;
            }

            ref var c = ref list.Add();
            c.Kind = DrawKind.Quad;
            c.Layer = DrawLayer.World;
            c.Rect = new Rect(sp.x - (w * 0.5f), sp.y - (h * 0.5f), w, h);
            c.Pivot = new Vec2(sp.x, sp.y);
            c.Angle = s.Transform.localAngle;
            c.Texture = s.picture?.Texture;
            c.Source = s.picture?.Source ?? default;
            c.Color = s.color;
            c.Alpha = 1f;
            c.Material = s.material;
            c.Object = s.Object;
            c.SortingOrder = s.sortingOrder;
        }
    }

    private static void DrawCanvas(DrawList list, CanvasTree tree)
    {
        var layer = tree.IsOverlay ? DrawLayer.OverlayCanvas : DrawLayer.CameraCanvas;
        int order = tree.Canvas.sortingOrder;
        var nodes = tree.Nodes;
        for (int i = 0; i < tree.Count; i++)
        {
            ref var n = ref nodes[i];
            var g = n.Graphic;
            if (g is null || !g.Enabled || g.IsDestroyed || n.Alpha <= 0f)
            {
                continue;
            }

            // Group opacity is left out here: it travels separately in the command's Alpha, and
            // multiplying it in as well would apply it twice.
            var color = g.color * g.stateTint;
            if (color.a <= 0f)
            {
                continue;
            }

            if (n.Clipped && (n.Clip.width <= 0f || n.Clip.height <= 0f || !n.Clip.Overlaps(n.Screen)))
            {
                continue; // scrolled out of view
            }

            Texture? texture = null;
            Rect source = default;
            // A graphic of none of these types keeps no texture and becomes a plain coloured quad.
            // A label leaves the loop body here, so it gets no outline.
            switch (g)
            {
                case UiImage image:
                    texture = image.picture?.Texture;
                    source = image.picture?.Source ?? default;
                    break;
                case UiPicture picture:
                    texture = picture.texture;
                    source = picture.SourcePixels;
                    break;
                case TextLabel label:
                    if (!string.IsNullOrEmpty(label.text))
                    {
                        ref var t = ref Add(list, ref n, layer, order, DrawKind.Text);
                        t.Color = color;
                        t.Material = g.material;
                        t.Text = label.text;
                        t.FontSize = label.fontSize * n.PixelScale;
                        t.Alignment = label.alignment;
                    }

                    continue;
            }

            var outline = n.Outline;
            if (outline is not null && outline.Enabled && !outline.IsDestroyed && outline.color.a > 0f)
            {
                // Added before the picture because later commands paint over earlier ones. It
                // takes the whole rectangle, even when the picture is then cut into slices.
                ref var o = ref Add(list, ref n, layer, order, DrawKind.Outline);
                o.Texture = texture;
                o.Source = source;
                o.Color = outline.color;
                o.OutlineDistance = new Vec2(MathF.Abs(outline.distance.x * n.PixelScale), MathF.Abs(outline.distance.y * n.PixelScale));
            }

            if (texture is not null && (g.sliceX > 0f || g.sliceY > 0f))
            {
                Sliced(list, ref n, layer, order, texture, source, color, g);
                continue;
            }

            ref var q = ref Add(list, ref n, layer, order, DrawKind.Quad);
            q.Texture = texture;
            q.Source = source;
            q.Color = color;
            q.Material = g.material;
        }
    }

    /// <summary>
    /// A picture drawn in up to nine parts: its edges at their own size (scaled down together when
    /// the rectangle is smaller than both), the parts between stretched. Screen y runs up, the
    /// picture's rows down, so the picture's top rows go to the rectangle's top.
    /// </summary>
    private static void Sliced(DrawList list, ref UiNode n, DrawLayer layer, int order, Texture texture, Rect source, Rgba color, UiGraphic g)
    {
        var r = n.Screen;
        // Each edge is held to half the picture, so that opposite edges never overlap; the same is
        // done on screen below.
        float sx = MathF.Min(MathF.Max(0f, g.sliceX), source.width / 2f);
        float sy = MathF.Min(MathF.Max(0f, g.sliceY), source.height / 2f);
        // For a picture 30 wide, sliceX 10, scale 2 and a rectangle 100 wide from 0, kx is 20: the
        // screen cuts are 0, 20, 80, 100 and the picture's, from 0, are 0, 10, 20, 30. In a
        // rectangle 30 wide kx drops to 15 and the middle column vanishes.
        float kx = MathF.Min(sx * n.PixelScale, r.width / 2f);
        float ky = MathF.Min(sy * n.PixelScale, r.height / 2f);
        Span<float> screenX = [r.x, r.x + kx, r.XMax - kx, r.XMax];
        Span<float> texelX = [source.x, source.x + sx, source.XMax - sx, source.XMax];
        // Listed from top to bottom, against the y axis, so that each row index pairs with the
        // same row of texelY.
        Span<float> screenY = [r.YMax, r.YMax - ky, r.y + ky, r.y];
        Span<float> texelY = [source.y, source.y + sy, source.YMax - sy, source.YMax];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = screenX[col + 1] - screenX[col];
                float h = screenY[row] - screenY[row + 1];
                // A slice of zero leaves its edge parts empty: with sliceY 0 only the middle row
                // is drawn.
                if (w <= 0f || h <= 0f)
                {
                    continue;
                }

                ref var q = ref Add(list, ref n, layer, order, DrawKind.Quad);
                // Only the rectangle is replaced. The pivot stays the element's own, so the parts
                // of a turned picture rotate together.
                q.Rect = new Rect(screenX[col], screenY[row + 1], w, h);
                q.Texture = texture;
                q.Source = new Rect(texelX[col], texelY[row], texelX[col + 1] - texelX[col], texelY[row + 1] - texelY[row]);
                q.Color = color;
                q.Material = g.material;
            }
        }
    }

    /// <summary>
    /// Appends a command with the fields every canvas element shares; the caller sets the rest,
    /// which start at their defaults. Finish writing through the returned reference before adding
    /// another command: growth moves the list to a new array, and later writes would land in the
    /// old one.
    /// </summary>
    private static ref DrawCommand Add(DrawList list, ref UiNode n, DrawLayer layer, int order, DrawKind kind)
    {
        ref var c = ref list.Add();
        c.Kind = kind;
        c.Layer = layer;
        c.Rect = n.Screen;
        c.Pivot = n.PivotScreen;
        c.Angle = n.Angle;
        c.Alpha = n.Alpha;
        c.Clipped = n.Clipped;
        c.Clip = n.Clip;
        c.Object = n.Object;
        c.SortingOrder = order;
        return ref c;
    }
}
