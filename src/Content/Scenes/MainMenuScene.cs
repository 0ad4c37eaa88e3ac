using Content.Pictures;
using Engine;
using Engine.Render;
using Engine.UI;

namespace Content.Scenes;

/// <summary>One line of the main menu: a caption and what a press does.</summary>
public sealed record MenuEntry(string Name, string Caption, Action<MainMenu> Run);

/// <summary>
/// The start scene: title art, the menu entries and the player's totals. To add a screen to the
/// menu, add one line to <see cref="Entries"/>; the buttons are laid out from that list.
/// </summary>
public static class MainMenuScene
{
    public const string NAME = "MainMenu";

    /// <summary>The menu, top to bottom. Quit stays last.</summary>
    public static readonly List<MenuEntry> Entries =
    [
        new("Continue", "开始游戏", static m => m.Continue()),
        new("LevelSelect", "选择关卡", static m => m.Open(LevelSelectScene.NAME)),
        new("FreePlay", "自由拼图", static m => m.Open(FreePlayScene.NAME)),
        new("WidgetsDemo", "组件演示", static m => m.Open(WidgetsDemoScene.NAME)),
        new("Boards", "继续拼图", static m => m.OpenBoards()),
        new("TVDemo", "旧电视效果演示", static m => m.Open(TVDemoScene.NAME)),
        new("Quit", "退出游戏", static m => m.Quit()),
    ];

    private static readonly Vec2 buttonSize = new(560f, 96f);
    private const float BUTTON_GAP = 26f;
    private const float MENU_X = 440f;

    private static readonly Rgba ink = new(1f, 0.95f, 0.85f, 1f);
    private static readonly Rgba gold = new(1f, 0.8f, 0.3f, 1f);

    /// <summary>The backdrop's size as painted for most windows; shown at up to twice that, it keeps its edges smooth.</summary>
    public const int BACKDROP_WIDTH = 640;
    public const int BACKDROP_HEIGHT = 360;

    /// <summary>How much a larger copy is scaled up where it is shown.</summary>
    public const float LARGER_SCALE = 1.5f;

    // Painted again from its seed when read after the card took its copy: no pixels kept for it.
    private static readonly Lazy<Task<Texture>> backdrop = new(() => Task.Run(() => PaintBackdrop(BACKDROP_WIDTH)));

    // A larger copy for a window that shows the backdrop at more than about twice its size; one size kept.
    private static Task<Texture>? larger;
    private static int largerWidth;

    private static Texture PaintBackdrop(int width)
    {
        int height = width * BACKDROP_HEIGHT / BACKDROP_WIDTH;
        return Texture.Painted(width, height, () => PictureGenerator.Generate(PictureTheme.Landscape, width, height, 2027).Pixels, "MenuBackdrop");
    }

    /// <summary>
    /// The width to paint the backdrop at for a screen: the usual size unless the picture, covering
    /// the screen, would be shown at more than about twice it (a tall window crops it and shows it
    /// larger); then two thirds of the size shown.
    /// </summary>
    public static int BackdropWidthFor(Vec2 screen)
    {
        if (screen.x <= 0f || screen.y <= 0f)
        {
            return BACKDROP_WIDTH;
        }

        // Up to about twice its size bilinear scaling stays smooth; past that the sun's rim shows steps.
        float shown = CoverParent.CoverSize(screen, (float)BACKDROP_WIDTH / BACKDROP_HEIGHT).x;
        return shown <= 2.25f * BACKDROP_WIDTH ? BACKDROP_WIDTH : Math.Min((int)MathF.Ceiling(shown / LARGER_SCALE), 2 * BACKDROP_WIDTH);
    }

    /// <summary>
    /// Starts painting the menu's picture on another thread at its usual size; a larger copy, for
    /// the few window shapes that need one, is painted when the menu is built for such a window.
    /// </summary>
    public static void Prefetch() => _ = backdrop.Value;

    private static Task<Texture>? LargerBackdrop(int width)
    {
        if (width <= BACKDROP_WIDTH)
        {
            return null;
        }

        lock (backdrop)
        {
            if (larger is null || largerWidth != width || larger.IsFaulted)
            {
                larger = Task.Run(() => PaintBackdrop(width));
                largerWidth = width;
            }

            return larger;
        }
    }

    public static void Build(World world)
    {
        var canvas = UiBuild.OverlayCanvas(world, "Canvas");
        var root = canvas.Object;
        root.AddComponent<ReferenceFit>(f => f.scaler = root.GetComponent<CanvasScaler>());
        var picture = backdrop.Value.Result;
        var shown = LargerBackdrop(BackdropWidthFor(world.Screen.Size))?.Result ?? picture;
        var art = UiBuild.Image(root, "Backdrop", Vec2.Zero, Vec2.Zero, Rgba.White, new Picture(shown, "MenuBackdrop"));
        art.Object.AddComponent<CoverParent>(c => c.aspect = (float)shown.Width / shown.Height);
        UiBuild.Image(root, "Shade", Vec2.Zero, new Vec2(1920f, 1080f), new Rgba(0.05f, 0.03f, 0.06f, 0.45f)).Rect.Stretch();

        // The title's pieces come from the usual size either way, so they look the same on every window.
        TitleArt(root, picture);
        if (shown != picture)
        {
            picture.ReleasePixels();
        }

        var menuPanel = UiBuild.Panelled(UiBuild.Image(root, "MenuPanel", new Vec2(MENU_X, -20f), new Vec2(660f, 760f), new Rgba(0.07f, 0.05f, 0.08f, 0.72f), new Picture(UiBuild.PanelTexture(660, 760, 36f), "Panel")), 660, 36f);
        var transition = TransitionUi.Add(world);
        var menu = new SceneObject(world, "MainMenu").AddComponent<MainMenu>(m => m.transition = transition);

        // However many entries there are, they share the panel above the totals.
        float step = MathF.Min(buttonSize.y + BUTTON_GAP, 600f / Entries.Count);
        var size = new Vec2(buttonSize.x, MathF.Min(buttonSize.y, step - 18f));
        float top = ((Entries.Count - 1) * step / 2f) + 40f;
        for (int i = 0; i < Entries.Count; i++)
        {
            var entry = Entries[i];
            var color = i == 0 ? new Rgba(0.85f, 0.45f, 0.15f, 1f) : new Rgba(0.25f, 0.32f, 0.5f, 1f);
            var button = UiBuild.AnimatedButton(menuPanel.Object, entry.Name + "Button", new Vec2(0f, top - (i * step)), size, entry.Caption, color, () => entry.Run(menu), 40f);
            if (entry.Name == "Continue")
            {
                menu.continueCaption = button.Object.Find("Caption")!.GetComponent<TextLabel>();
            }

            if (entry.Name == "Boards")
            {
                menu.boardsCaption = button.Object.Find("Caption")!.GetComponent<TextLabel>();
            }
        }

        menu.menuPanel = menuPanel.Object;
        // The list of boards in progress on a canvas of its own, held large enough to read on a small window.
        var lists = UiBuild.OverlayCanvas(world, "BoardsCanvas", 1).Object;
        lists.AddComponent<ReferenceFit>(f =>
        {
            f.scaler = lists.GetComponent<CanvasScaler>();
            f.minScale = Table.TableHud.MIN_SCALE;
        });
        menu.boardsPanel = Table.FreeTableScene.BuildPanel(lists, "BoardsPanel");

        menu.totalsLabel = UiBuild.Label(menuPanel.Object, "Totals", new Vec2(0f, -320f), new Vec2(620f, 50f), string.Empty, 32f, gold);
    }

    /// <summary>The game's name over a few pieces of a picture, one of them lifted out of place.</summary>
    private static void TitleArt(SceneObject root, Texture picture)
    {
        var title = UiBuild.Label(root, "Title", new Vec2(-470f, 250f), new Vec2(800f, 220f), "拼 图", 190f, gold);
        title.Object.AddComponent<OutlineEffect>(o =>
        {
            o.color = new Rgba(0.2f, 0.08f, 0f, 0.9f);
            o.distance = new Vec2(5f, 5f);
        });
        UiBuild.Label(root, "Subtitle", new Vec2(-470f, 110f), new Vec2(800f, 60f), "一块一块，拼回一幅画", 44f, ink);

        // Three by two pieces of the backdrop's middle, the last one lifted off the board.
        const int cell = 110;
        var crop = new PixelImage(cell * 3, cell * 2);
        int ox = (picture.Width - crop.Width) / 2;
        int oy = (picture.Height - crop.Height) / 2;
        var pixels = picture.Pixels;
        for (int y = 0; y < crop.Height; y++)
        {
            Array.Copy(pixels, (((y + oy) * picture.Width) + ox) * 4, crop.Pixels, y * crop.Width * 4, crop.Width * 4);
        }

        var board = UiBuild.Rect(root, "TitlePieces", new Vec2(-470f, -170f), new Vec2(crop.Width, crop.Height));
        foreach (var piece in JigsawCut.Cut(crop, 3, 2, 11))
        {
            bool lifted = piece.Index == 5;
            var at = new Vec2(piece.CenterX, piece.CenterY) + (lifted ? new Vec2(70f, -60f) : Vec2.Zero);
            var image = UiBuild.Image(board.Object, "Piece" + piece.Index, at, new Vec2(piece.Picture.Width, piece.Picture.Height), Rgba.White, new Picture(UiBuild.ToTexture(piece.Picture, "TitlePiece"), "TitlePiece"));
            image.Rect.localScale = new Vec3(1.6f, 1.6f, 1f);
            image.Rect.anchoredPosition = at * 1.6f;
            if (lifted)
            {
                image.Rect.localAngle = -12f;
            }
        }
    }
}
