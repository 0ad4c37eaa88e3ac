/*
 * Builds a demonstration scene from code, with its main positions, sizes, colours and texts held
 * as public constants. Build makes the camera and world sprite first, then an overlay canvas, and
 * hangs the pictures, captions and widgets under that canvas. Private helpers assemble the slider,
 * the scroll view and the shader quad, while Image and Label forward to UiBuild. The title label
 * is handed to ShowcaseDebugPanel, which also reads its colours, button text and area from here
 * and calls Beep on a click.
 */
using Content.Pictures;
using Content.Scenes;
using Engine;
using Engine.Audio;
using Engine.Render;
using Engine.UI;

namespace Content.Showcase;

/// <summary>
/// A scene that shows every kind of thing the renderer draws: pictures, outlined images, a jigsaw
/// piece, Chinese text, a slider, a clipped scroll view, a shader material with a texture
/// parameter, a world sprite through the camera, a draggable image, a screen capture shown as a
/// thumbnail and a debug GUI button. Positions are canvas units from the centre of a 1920 x 1080
/// reference screen, y up; the constants let window tests find things.
/// </summary>
public static class ShowcaseScene
{
    public const string NAME = "Showcase";

    public static readonly Vec2 Reference = new(1920, 1080);

    public static readonly Rgba Background = new(0.12f, 0.16f, 0.24f, 1f);

    /// <summary>
    /// Bar centres sit half a bar inside the reference edge: 510 + 60 / 2 = 540, which is half of
    /// 1080. The bottom bar mirrors this, so a new bar height needs new positions too.
    /// </summary>
    public static readonly Vec2 TopBarPos = new(0, 510);
    public static readonly Vec2 BarSize = new(1920, 60);
    public static readonly Rgba TopBarColor = new(0.1f, 0.6f, 0.6f, 1f);
    public static readonly Vec2 BottomBarPos = new(0, -510);
    public static readonly Rgba BottomBarColor = new(1f, 0.55f, 0.1f, 1f);

    public static readonly Vec2 TitlePos = new(0, 420);
    public static readonly Vec2 TitleSize = new(1500, 90);
    public const string TITLE = "拼图展示：图片、描边、中文、滑块、滚动视图与着色器";
    public const float TITLE_FONT = 52f;
    public static readonly Rgba TitleColor = Rgba.White;
    public static readonly Rgba TitleAltColor = new(1f, 0.85f, 0.2f, 1f);

    public static readonly Vec2 RedPos = new(-620, 190);
    public static readonly Vec2 RedSize = new(260, 170);
    public static readonly Rgba Red = new(1f, 0f, 0f, 1f);
    public static readonly Rgba RedOutline = new(1f, 0.85f, 0f, 1f);
    public const float RED_OUTLINE = 14f;

    public static readonly Vec2 PicturePos = new(-190, 190);
    public static readonly Vec2 PictureSize = new(360, 240);

    public static readonly Vec2 PiecePos = new(190, 190);

    public static readonly Vec2 DragPos = new(600, 190);
    public static readonly Vec2 DragSize = new(150, 150);
    public static readonly Rgba DragColor = new(0.1f, 0.8f, 0.2f, 1f);

    public static readonly Vec2 SliderPos = new(-620, -110);
    public static readonly Vec2 SliderSize = new(420, 30);

    public static readonly Vec2 ScrollPos = new(-70, -170);
    public static readonly Vec2 ScrollSize = new(420, 300);
    public const int SCROLL_ROWS = 14;
    /// <summary>
    /// The distance from one row's top to the next: BuildScrollView makes cells of 64 - 6 = 58 and
    /// puts 6 between them. Fourteen rows need 14 * 64 - 6 = 890 units, far more than the 300 of
    /// the view, so there is something to scroll.
    /// </summary>
    public const float SCROLL_ROW = 64f;

    public static readonly Vec2 ShaderPos = new(400, -150);
    public static readonly Vec2 ShaderSize = new(300, 200);
    public const string SHADER = "ShowcasePaint";
    public static readonly Rgba ShaderPaint = new(0.9f, 0.1f, 0.8f, 1f);
    public static readonly Rgba PatternA = new(0f, 1f, 1f, 1f);
    public static readonly Rgba PatternB = new(0.05f, 0.05f, 0.05f, 1f);

    public static readonly Vec2 ThumbPos = new(770, -190);
    /// <summary>
    /// 320 x 180 has the same 16:9 shape as the reference screen, so a capture of that shape fits
    /// without distortion. Centred at x 770, it ends at 930, inside the screen's half width of 960.
    /// </summary>
    public static readonly Vec2 ThumbSize = new(320, 180);

    /// <summary>The frame at whose end the screen is read for the thumbnail.</summary>
    public const int CAPTURE_FRAME = 4;

    /// <summary>The world sprite: a picture through an orthographic camera showing 10 units of height.</summary>
    public static readonly Vec2 SpriteWorldPos = new(-6.4f, -3.0f);
    public static readonly Vec2 SpriteWorldSize = new(2.2f, 1.4f);
    public const float SPRITE_ANGLE = 12f;

    public const string DEBUG_BUTTON = "标题变色";

    /// <summary>The debug GUI area, in screen pixels from the top-left.</summary>
    public static readonly Rect DebugArea = new(12, 44, 110, 50);

    /// <summary>
    /// Fills the given world in one pass and returns nothing. It does not look for objects from an
    /// earlier call, so a second call on the same world would add a second set.
    /// </summary>
    public static void Build(World world)
    {
        var cameraObj = new SceneObject(world, "Main Camera");
        cameraObj.Transform.localPosition = new Vec3(0, 0, -10);
        cameraObj.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            // This is half the visible height, so 10 units span the screen. At 1080 pixels high a
            // unit is 108 pixels, and the sprite at y -3 lies 324 pixels below the centre.
            c.orthographicSize = 5f;
            c.backgroundColor = Background;
        });

        // One texture serves both the world sprite and the canvas picture further down, so
        // changing its pixels alters both. Its 360 x 240 pixels equal PictureSize, one pixel to a
        // canvas unit.
        var landscape = ToTexture(PictureGenerator.Generate(PictureTheme.Landscape, 360, 240, 7), "风景");
        var sprite = new SceneObject(world, "World Sprite");
        sprite.Transform.localPosition = new Vec3(SpriteWorldPos.x, SpriteWorldPos.y, 0);
        sprite.Transform.localAngle = SPRITE_ANGLE;
        sprite.AddComponent<WorldSprite>(s =>
        {
            s.picture = new Picture(landscape);
            s.size = SpriteWorldSize;
        });

        var canvasObj = UiBuild.OverlayCanvas(world, "Canvas").Object;

        Image(canvasObj, "Top Bar", TopBarPos, BarSize, TopBarColor);
        Image(canvasObj, "Bottom Bar", BottomBarPos, BarSize, BottomBarColor);
        // Kept in a variable because the debug panel at the end of this method needs it to change
        // the colour.
        var title = Label(canvasObj, "Title", TitlePos, TitleSize, TITLE, TITLE_FONT, TitleColor, TextAnchor.MiddleCenter);

        // An opaque red picture with a bright outline around it.
        var red = Image(canvasObj, "Red Image", RedPos, RedSize, Rgba.White, Solid(32, 32, Red, "红色"));
        red.Object.AddComponent<OutlineEffect>(o =>
        {
            o.color = RedOutline;
            o.distance = new Vec2(RED_OUTLINE, RED_OUTLINE);
        });
        // The drop of 130 clears the picture: half its height is 85 and half the caption's is 20,
        // leaving 25 units, of which the outline's 14 take a part.
        Label(canvasObj, "Red Caption", RedPos - new Vec2(0, 130), new Vec2(300, 40), "红色图片与黄色描边", 26, Rgba.White, TextAnchor.MiddleCenter);

        Image(canvasObj, "Picture", PicturePos, PictureSize, Rgba.White, landscape);
        Label(canvasObj, "Picture Caption", PicturePos - new Vec2(0, 150), new Vec2(360, 40), "程序生成的风景画", 26, Rgba.White, TextAnchor.MiddleCenter);

        // A jigsaw-shaped piece: its outline follows the tabs and blanks in its alpha.
        var mosaic = PictureGenerator.Generate(PictureTheme.Mosaic, 480, 480, 3);
        // Index 4 is the middle of nine, whether a 3 x 3 cut is counted by rows or by columns, so
        // this piece has a neighbour on all four sides.
        var piece = JigsawCut.Cut(mosaic, 3, 3, 11)[4].Picture;
        // The size follows the cut piece's own pixels, and one factor for both axes keeps its
        // shape. A bare cell of 480 / 3 = 160 pixels would come to 128 units.
        var pieceImage = Image(canvasObj, "Jigsaw Piece", PiecePos, new Vec2(piece.Width * 0.8f, piece.Height * 0.8f), Rgba.White, ToTexture(piece, "拼图块"));
        pieceImage.Object.AddComponent<OutlineEffect>(o =>
        {
            o.color = new Rgba(0f, 0f, 0f, 1f);
            o.distance = new Vec2(3, 3);
        });
        Label(canvasObj, "Piece Caption", PiecePos - new Vec2(0, 150), new Vec2(300, 40), "描边的拼图块", 26, Rgba.White, TextAnchor.MiddleCenter);

        // Calls UiBuild directly because the local Image helper has no hitTarget parameter, and
        // dragging needs the pointer to hit this image.
        var drag = UiBuild.Image(canvasObj, "Draggable", DragPos, DragSize, DragColor, hitTarget: true);
        drag.Object.AddComponent<DraggableUIObject>(d => d.highlightOnDrag = false);
        Label(canvasObj, "Drag Caption", DragPos - new Vec2(0, 110), new Vec2(300, 40), "拖我：可拖动的图片", 26, Rgba.White, TextAnchor.MiddleCenter);

        BuildSlider(canvasObj);
        BuildScrollView(canvasObj);
        BuildShaderQuad(canvasObj);

        var thumb = new SceneObject(world, "Capture Thumbnail", canvasObj);
        var thumbRect = thumb.AddComponent<UiRect>(r =>
        {
            r.anchoredPosition = ThumbPos;
            r.sizeDelta = ThumbSize;
        });
        var thumbPicture = thumb.AddComponent<UiPicture>(p => p.color = new Rgba(1, 1, 1, 0)); // shown once captured
        // Added last, after the rect and the picture on the same object, and given no reference to
        // either.
        thumb.AddComponent<ScreenThumbnail>();
        Label(canvasObj, "Thumb Caption", ThumbPos - new Vec2(0, 115), new Vec2(320, 40), "屏幕截取（缩略图）", 26, Rgba.White, TextAnchor.MiddleCenter);
        _ = thumbRect;
        _ = thumbPicture;

        var debug = new SceneObject(world, "Showcase Debug");
        // The player must sit on the same object as the panel, which finds it with GetComponent.
        // Without it a click would still change the colour but make no sound.
        debug.AddComponent<AudioPlayer>();
        debug.AddComponent<ShowcaseDebugPanel>(p => p.title = title);
    }

    /// <summary>A plain picture of one colour.</summary>
    public static Texture Solid(int w, int h, Rgba color, string name)
    {
        // The caller's size need not match the size on screen: the red image stretches 32 x 32
        // pixels over 260 x 170 units, which does not show in a single colour.
        var t = new Texture(w, h, TextureFormat.Rgba32, name);
        t.Fill(color);
        t.Apply();
        return t;
    }

    public static Texture ToTexture(PixelImage image, string name) => UiBuild.ToTexture(image, name);

    /// <summary>A short rising beep, made in memory.</summary>
    public static AudioClip Beep()
    {
        const int RATE = 22050;
        // Integer division gives 22050 / 8 = 2756 samples, about an eighth of a second.
        var samples = new float[RATE / 8];
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)RATE;
            // Two ramps multiplied: the sound rises over the first 100 samples (about 4.5 ms) and
            // falls over the last 400 (about 18 ms). Sample 0 is silent and the last is at 1 / 400
            // of full level, which avoids a click at either end.
            float envelope = MathF.Min(1f, (samples.Length - i) / 400f) * MathF.Min(1f, i / 100f);
            // The pitch heard is the rate of change of the phase, 660 + 2400t, not the bracket as
            // written. It therefore climbs from 660 Hz to about 960 Hz at 0.125 s. The factor 0.3
            // caps the amplitude.
            samples[i] = 0.3f * envelope * MathF.Sin(2 * MathF.PI * (660f + (1200f * t)) * t);
        }

        return new AudioClip("beep", samples, RATE);
    }

    /// <summary>A picture of one texture, or a plain tint without one.</summary>
    private static UiImage Image(SceneObject parent, string name, Vec2 pos, Vec2 size, Rgba color, Texture? texture = null) =>
        UiBuild.Image(parent, name, pos, size, color, texture is null ? null : new Picture(texture));

    private static TextLabel Label(SceneObject parent, string name, Vec2 pos, Vec2 size, string text, float fontSize, Rgba color, TextAnchor alignment) =>
        UiBuild.Label(parent, name, pos, size, text, fontSize, color, alignment);

    private static void BuildSlider(SceneObject canvas)
    {
        var valueLabel = Label(canvas, "Slider Value", SliderPos + new Vec2(0, 60), new Vec2(420, 40), string.Empty, 26, Rgba.White, TextAnchor.MiddleCenter);
        var look = new SliderLook(new Rgba(0.3f, 0.3f, 0.35f, 1f), new Rgba(0.2f, 0.5f, 1f, 1f), Rgba.White, new Vec2(34, 54));
        var slider = UiBuild.Slider(canvas, "Slider", SliderPos, SliderSize, 0.35f, look);
        // The value is treated as a share of one, so 0.356 is shown as 36%. The listener holds on
        // to the label made above.
        slider.onValueChanged.AddListener(v => valueLabel.text = Text.Format("滑块：{0:0}%", v * 100f));
        // The listener is attached after the slider got its starting value, so the first text is
        // written by hand. The 35 here has to change together with the 0.35 passed to the slider.
        valueLabel.text = Text.Format("滑块：{0:0}%", 35f);
    }

    private static void BuildScrollView(SceneObject canvas)
    {
        // One column of full-width rows, 8 units in from each side.
        var rows = new GridLook(new Vec2(ScrollSize.x - 16, SCROLL_ROW - 6), new Vec2(0, 6), 1, new Vec2(8, 0));
        var view = UiBuild.ScrollGrid(canvas, "Scroll View", ScrollPos, ScrollSize, new Rgba(0.2f, 0.22f, 0.3f, 1f), rows);
        for (int i = 0; i < SCROLL_ROWS; i++)
        {
            // Rows go under the view's content object, not the view itself, and pass zero position
            // and size because the grid look supplies the cell size and spacing. Even and odd rows
            // alternate between two shades.
            var row = UiBuild.Image(view.content!.Object, "Row " + i, Vec2.Zero, Vec2.Zero, i % 2 == 0 ? new Rgba(0.3f, 0.35f, 0.5f, 1f) : new Rgba(0.25f, 0.3f, 0.42f, 1f), hitTarget: true);
            var text = UiBuild.Label(row.Object, "Text", Vec2.Zero, Vec2.Zero, Text.Format("第 {0} 行：滚动视图里的文字", i + 1), 28, Rgba.White);
            // The label was made with zero size, so it is stretched over its row here. Its text
            // counts from 1 while object names count from 0: "Row 0" shows number 1.
            text.Rect.Stretch();
        }
    }

    private static void BuildShaderQuad(SceneObject canvas)
    {
        var pattern = new Texture(8, 8, TextureFormat.Rgba32, "棋盘");
        for (int y = 0; y < 8; y++)
        {
            for (int x = 0; x < 8; x++)
            {
                // The lowest bit of x + y makes the checks: (0,0) gives PatternA, (1,0) gives
                // PatternB and (1,1) gives PatternA again.
                pattern.SetPixel(x, y, ((x + y) & 1) == 0 ? PatternA : PatternB);
            }
        }

        pattern.Apply();
        var material = new Material(SHADER);
        // The colour travels as three separate floats without its alpha. These names, and
        // "pattern" below, are plain strings that must match the shader's parameters; the compiler
        // does not check them.
        material.SetFloat("paintR", ShaderPaint.r);
        material.SetFloat("paintG", ShaderPaint.g);
        material.SetFloat("paintB", ShaderPaint.b);
        material.SetTexture("pattern", pattern);
        // Made without a picture of its own: the checks reach it only as the material's texture
        // parameter, and the tint is white.
        var quad = Image(canvas, "Shader Quad", ShaderPos, ShaderSize, Rgba.White);
        quad.material = material;
        Label(canvas, "Shader Caption", ShaderPos - new Vec2(0, 130), new Vec2(360, 40), "着色器材质：颜色与纹理参数", 26, Rgba.White, TextAnchor.MiddleCenter);
    }
}
