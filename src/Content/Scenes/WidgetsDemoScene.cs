using Content.Pictures;
using Engine;
using Engine.Render;
using Engine.UI;

namespace Content.Scenes;

/// <summary>
/// Builds the widgets demo: on the left two small puzzles that one button swaps (once), and a row
/// of mixed on/off stars toggled as a group; on the right crates in the world, seen through a
/// perspective camera, that the pointer drags within their coloured bounds.
/// </summary>
public static class WidgetsDemoScene
{
    public const string NAME = "WidgetsDemo";

    private const int CELL = 110;
    private const int SIDE = 3;
    private const float TRAY_LEFT = 285f;
    private const float CAMERA_Z = -10f;
    private const float FIELD_OF_VIEW = 60f;
    private const float CRATE_SIZE = 1.4f;
    private const float AREA_BEHIND = 0.05f;

    // A whole piece image apart, knobs included.
    private static readonly float trayStep = CELL + (2 * JigsawCut.Margin(CELL, CELL));

    private static readonly Vec2 boardCentre = new(-700f, 90f);
    private static readonly Rgba hudColor = new(0.96f, 0.93f, 0.86f, 1f);

    /// <summary>
    /// A crate: its colour, start position, and the area of the reference screen (pixels from its
    /// centre) that the whole crate may be dragged within. Its centre's bounds follow from that.
    /// </summary>
    public sealed record Crate(string Name, Rgba Color, Vec3 Position, Vec2 AreaMin, Vec2 AreaMax)
    {
        /// <summary>World units per reference pixel at the crate's depth.</summary>
        public float UnitsPerPixel =>
            2f * (Position.z - CAMERA_Z) * MathF.Tan(FIELD_OF_VIEW * 0.5f * MathF.PI / 180f) / UiBuild.Reference.y;

        public Vec2 Min => (AreaMin * UnitsPerPixel) + new Vec2(CRATE_SIZE * 0.5f, CRATE_SIZE * 0.5f);

        public Vec2 Max => (AreaMax * UnitsPerPixel) - new Vec2(CRATE_SIZE * 0.5f, CRATE_SIZE * 0.5f);
    }

    // Each crate in its own band of the right half, below the title: far and small at the top,
    // near and big at the bottom.
    public static readonly Crate[] Crates =
    [
        new("CrateFar", new Rgba(0.35f, 0.55f, 0.95f, 1f), new Vec3(8f, 6.6f, 8f), new Vec2(80f, 250f), new Vec2(920f, 440f)),
        new("CrateMiddle", new Rgba(0.4f, 0.8f, 0.4f, 1f), new Vec3(4f, 0.9f, 0f), new Vec2(80f, -60f), new Vec2(920f, 230f)),
        new("CrateNear", new Rgba(0.95f, 0.45f, 0.3f, 1f), new Vec3(2.4f, -2.6f, -3f), new Vec2(80f, -520f), new Vec2(920f, -80f)),
    ];

    public static void Build(World world)
    {
        var cameraObject = new SceneObject(world, "Main Camera");
        cameraObject.Transform.localPosition = new Vec3(0f, 0f, CAMERA_Z);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.orthographic = false;
            c.fieldOfView = FIELD_OF_VIEW;
            c.backgroundColor = new Rgba(0.1f, 0.11f, 0.16f, 1f);
        });

        // No full-screen backdrop: the world's crates show beneath the canvas.
        var canvas = UiBuild.OverlayCanvas(world, "Canvas");
        var root = canvas.Object;
        root.AddComponent<ReferenceFit>(f =>
        {
            f.scaler = root.GetComponent<CanvasScaler>();
            f.worldCamera = camera;
            f.referenceFieldOfView = FIELD_OF_VIEW;
        });
        UiBuild.Button(root, "BackButton", new Vec2(-860f, 485f), new Vec2(160f, 64f), "‹ 菜单", new Rgba(0.25f, 0.32f, 0.5f, 1f), () => world.Scenes.Load(MainMenuScene.NAME));
        UiBuild.Label(root, "Title", new Vec2(-560f, 485f), new Vec2(400f, 70f), "组件演示", 44f, hudColor);
        UiBuild.Image(root, "LeftPanel", new Vec2(-450f, 0f), new Vec2(980f, 880f), new Rgba(0.2f, 0.15f, 0.11f, 0.9f));

        var first = AddPuzzle(root, "PuzzleA", "第一幅拼图", PictureTheme.Landscape, 11);
        var second = AddPuzzle(root, "PuzzleB", "第二幅拼图", PictureTheme.Garden, 23);
        foreach (var o in second.targetGameObjects!)
        {
            o!.SetActive(false);
        }

        // The swap listens to the button itself; the button needs no handler of its own.
        var swap = UiBuild.Button(root, "SwapButton", new Vec2(-700f, -250f), new Vec2(300f, 72f), "换一幅拼图", new Rgba(0.2f, 0.45f, 0.75f, 1f), static () => { });
        swap.Object.AddComponent<PressChange>(p =>
        {
            p.puzzleManagerInitial = first;
            p.puzzleManager2 = second;
        });

        AddStars(root);
        AddCrates(world, root);
    }

    // One group: the board's frame, its pieces and tray, its manager and its caption.
    private static PuzzleManager_segment AddPuzzle(SceneObject root, string name, string caption, PictureTheme theme, int seed)
    {
        var world = root.World;
        var group = UiBuild.Rect(root, name, boardCentre, Vec2.Zero).Object;
        var size = new Vec2(CELL * SIDE, CELL * SIDE);
        var picture = PictureGenerator.Generate(theme, CELL * SIDE, CELL * SIDE, seed);
        UiBuild.Image(group, "Frame", Vec2.Zero, size + new Vec2(16f, 16f), new Rgba(0.08f, 0.06f, 0.05f, 0.9f));
        UiBuild.Image(group, "Ghost", Vec2.Zero, size, new Rgba(1f, 1f, 1f, 0.18f), new Picture(UiBuild.ToTexture(picture, name + "Ghost"), "Ghost"));
        UiBuild.Label(group, "Caption", new Vec2(0f, (size.y / 2f) + 40f), new Vec2(400f, 44f), caption, 30f, hudColor);
        var container = UiBuild.Rect(group, "Container", Vec2.Zero, size);
        var pieces = PuzzleScene.AddPieces(container, picture, SIDE, SIDE, seed, new HashSet<int> { 4 });

        // The tray: a loose grid right of the board, inside the left panel, far enough apart that
        // no knob covers a neighbour, and filled in a seeded order so it never shows the picture.
        var rng = new Random(seed);
        var order = Enumerable.Range(0, pieces.Count).OrderBy(_ => rng.Next()).ToArray();
        var tray = new Vec3[pieces.Count];
        for (int i = 0; i < tray.Length; i++)
        {
            int slot = order[i];
            tray[i] = new Vec3(TRAY_LEFT + ((slot % 3) * trayStep), 120f - ((slot / 3) * trayStep), 0f);
        }

        var site = new SceneObject(world, "InitialSite", group).AddComponent<InitialSite>(s => s.manualPositions = tray);
        new SceneObject(world, name + "Manager", group).AddComponent<PuzzleManager>(m =>
        {
            m.puzzleContainer = container;
            m.initialSite = site;
            m.snapDistance = PuzzleScene.SnapDistance(CELL);
            m.showDebugInfo = false;
        });
        return new SceneObject(world, name + "Group").AddComponent<PuzzleManager_segment>(s => s.targetGameObjects = [group]);
    }

    // A mixed group: stars switched on and off one by one, toggled as a whole.
    private static void AddStars(SceneObject root)
    {
        var world = root.World;
        var stars = new SceneObject?[5];
        for (int i = 0; i < stars.Length; i++)
        {
            // A faint outline marks each place, so a star switched off still shows where it was.
            UiBuild.Label(root, "StarPlace" + i, new Vec2(-880f + (i * 66f), -380f), new Vec2(64f, 70f), "☆", 52f, new Rgba(1f, 0.85f, 0.3f, 0.3f));
            var star = UiBuild.Label(root, "Star" + i, new Vec2(-880f + (i * 66f), -380f), new Vec2(64f, 70f), "★", 52f, new Rgba(1f, 0.85f, 0.3f, 1f));
            star.Object.SetActive(i % 2 == 0);
            stars[i] = star.Object;
        }

        var segment = new SceneObject(world, "StarsGroup").AddComponent<PuzzleManager_segment>(s => s.targetGameObjects = stars);
        UiBuild.Button(root, "ToggleStars", new Vec2(-470f, -380f), new Vec2(160f, 64f), "切换星星", new Rgba(0.55f, 0.3f, 0.18f, 1f), segment.ToggleAllPuzzles);
        UiBuild.Button(root, "ShowStars", new Vec2(-300f, -380f), new Vec2(160f, 64f), "全部显示", new Rgba(0.3f, 0.27f, 0.24f, 1f), segment.ShowAllPuzzles);
        UiBuild.Button(root, "HideStars", new Vec2(-130f, -380f), new Vec2(160f, 64f), "全部隐藏", new Rgba(0.3f, 0.27f, 0.24f, 1f), segment.HideAllPuzzles);
    }

    // Crates in the world: far ones drawn first, each over a faint fill of its bounds.
    private static void AddCrates(World world, SceneObject root)
    {
        UiBuild.Label(root, "CratesTitle", new Vec2(480f, 485f), new Vec2(900f, 60f), "拖动方块（各自限定在同色区域内）", 32f, hudColor);
        var texture = UiBuild.ToTexture(CratePicture(), "Crate");
        for (int i = 0; i < Crates.Length; i++)
        {
            var c = Crates[i];
            // The area drawn is everywhere the crate can be, not only where its centre can; it lies
            // a little behind the crate, so it is a little larger to look the same size.
            var bounds = new SceneObject(world, c.Name + "Bounds");
            var centre = (c.Min + c.Max) * 0.5f;
            float depth = c.Position.z - CAMERA_Z;
            float behind = (depth + AREA_BEHIND) / depth;
            bounds.Transform.localPosition = new Vec3(centre.x * behind, centre.y * behind, c.Position.z + AREA_BEHIND);
            bounds.AddComponent<WorldSprite>(s =>
            {
                s.size = (c.Max - c.Min + new Vec2(CRATE_SIZE, CRATE_SIZE)) * behind;
                s.color = c.Color.WithAlpha(0.16f);
                s.sortingOrder = i * 2;
            });

            var crate = new SceneObject(world, c.Name);
            crate.Transform.localPosition = c.Position;
            crate.AddComponent<WorldSprite>(s =>
            {
                s.picture = new Picture(texture, "Crate");
                s.color = c.Color;
                s.size = new Vec2(CRATE_SIZE, CRATE_SIZE);
                s.sortingOrder = (i * 2) + 1;
            });
            crate.AddComponent<CollisionBox>(b => b.size = new Vec3(CRATE_SIZE, CRATE_SIZE, 0.2f));
            crate.AddComponent<DraggableObject>(d => d.SetBounds(c.Min, c.Max));
        }
    }

    /// <summary>A wooden crate face: a frame of planks and a diagonal brace, tinted by the sprite.</summary>
    public static PixelImage CratePicture()
    {
        const int n = 96;
        var img = new PixelImage(n, n);
        var noise = new Noise(7);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                bool frame = x < 12 || y < 12 || x >= n - 12 || y >= n - 12;
                bool brace = MathF.Abs(x - y) < 9;
                bool seam = x == 12 || y == 12 || x == n - 13 || y == n - 13 || MathF.Abs(x - y) == 9;
                float grain = 0.8f + (0.2f * noise.Fractal(x / 30f, y / 4f, 3));
                float k = seam ? 0.35f : frame || brace ? 0.95f * grain : 0.7f * grain;
                img.Set(x, y, k, k, k);
            }
        }

        return img;
    }
}
