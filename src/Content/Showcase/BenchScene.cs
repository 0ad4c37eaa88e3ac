using Content.Pictures;
using Content.Scenes;
using Engine;
using Engine.Render;
using Engine.UI;

namespace Content.Showcase;

/// <summary>
/// Frame-cost scenes for the desktop benchmark: a picture cut into N outlined jigsaw pieces that
/// together cover a 1400 x 1000 board, a changing text label, and a full-screen effect image with
/// its material at progress 0 over everything.
/// </summary>
public static class BenchScene
{
    public static readonly Vec2 BoardSize = new(1400, 1000);

    /// <summary>Piece counts and the grids that give them exactly.</summary>
    public static readonly (int Pieces, int Columns, int Rows)[] Sizes = [(100, 10, 10), (1000, 40, 25), (5000, 100, 50)];

    public const string EFFECT_IMAGE = "TV Effect";

    public static string Name(int pieces) => "Bench" + pieces;

    public static void Build(World world, int columns, int rows)
    {
        var cameraObj = new SceneObject(world, "Main Camera");
        cameraObj.AddComponent<Camera>(c => c.backgroundColor = new Rgba(0.2f, 0.14f, 0.1f, 1f));

        var canvasObj = UiBuild.OverlayCanvas(world, "Board Canvas", 0).Object;
        var board = new SceneObject(world, "Board", canvasObj);
        board.AddComponent<UiRect>(r => r.sizeDelta = BoardSize);
        board.AddComponent<UiImage>(i => i.color = new Rgba(0.1f, 0.08f, 0.06f, 1f));

        var picture = PictureGenerator.Generate(PictureTheme.Mosaic, (int)BoardSize.x, (int)BoardSize.y, 5);
        foreach (var piece in JigsawCut.Cut(picture, columns, rows, 9))
        {
            var texture = ShowcaseScene.ToTexture(piece.Picture, "块 " + piece.Index);
            var obj = new SceneObject(world, "Piece " + piece.Index, board);
            obj.AddComponent<UiRect>(r =>
            {
                r.anchoredPosition = new Vec2(piece.CenterX, piece.CenterY);
                r.sizeDelta = new Vec2(piece.Picture.Width, piece.Picture.Height);
            });
            obj.AddComponent<UiImage>(i => i.picture = new Picture(texture));
            obj.AddComponent<OutlineEffect>(o =>
            {
                o.color = new Rgba(1f, 1f, 1f, 0.8f);
                o.distance = new Vec2(2, 2);
            });
        }

        var title = new SceneObject(world, "Title", canvasObj);
        title.AddComponent<UiRect>(r =>
        {
            r.anchoredPosition = new Vec2(0, 515);
            r.sizeDelta = new Vec2(1400, 50);
        });
        title.AddComponent<TextLabel>(t =>
        {
            t.text = Text.Format("{0} 块拼图 · 帧率测量", columns * rows);
            t.fontSize = 36;
            t.color = Rgba.White;
            t.alignment = TextAnchor.MiddleCenter;
        });
        var clock = new SceneObject(world, "Clock", canvasObj);
        clock.AddComponent<UiRect>(r =>
        {
            r.anchoredPosition = new Vec2(820, 515);
            r.sizeDelta = new Vec2(260, 50);
        });
        clock.AddComponent<TextLabel>(t =>
        {
            t.fontSize = 30;
            t.color = Rgba.White;
            t.alignment = TextAnchor.MiddleRight;
        });
        clock.AddComponent<FrameCounterText>();

        // The effect image lies over the whole screen at all times; at progress 0 it shows nothing.
        var effectCanvas = UiBuild.OverlayCanvas(world, "Effect Canvas", 100).Object;
        UiBuild.Overlay(effectCanvas, EFFECT_IMAGE, Rgba.White, Effects.TVEffect.NewMaterial());
    }
}

/// <summary>Writes the frame count into its label every frame, as a running game clock would.</summary>
public sealed class FrameCounterText : Component
{
    private TextLabel? label;

    protected override void OnCreate() => label = GetComponent<TextLabel>();

    protected override void OnUpdate()
    {
        if (label is not null)
        {
            label.text = Text.Format("第 {0} 帧", World.Time.FrameCount);
        }
    }
}
