/*
 * Builds the level-select screen in one pass and leaves its running to components. Build reads the
 * levels from LevelManager, has AttachThumbnails put a picture on each one, then creates the
 * labels, the scrolling list and the hint strip. Last comes LevelSelectUI, which is handed those
 * objects and the card from CardTemplate, so whatever it refers to has to exist before it is
 * added. Thumbnails and the star and padlock textures sit in static fields, so building the scene
 * again reuses them.
 */
using System.Collections.Concurrent;
using Content.Pictures;
using Engine;
using Engine.Designer;
using Engine.Render;
using Engine.UI;
using PuzzleGame.LevelSystem;
using PuzzleGame.UI;

namespace Content.Scenes;

/// <summary>
/// The level-select scene: the player's totals over a scrolling grid of level cards (number,
/// name, a thumbnail of the level's picture, stars, best score and time, lock and status badges),
/// a scroll bar, and a way back to the menu.
/// </summary>
public static class LevelSelectScene
{
    public const string NAME = "LevelSelect";

    /// <summary>
    /// The grid's cell size, the template's size and the content's width and height all come from
    /// this value, so the cards and the scroll range change together.
    /// </summary>
    public static readonly Vec2 Card = new(330f, 270f);
    public const float SPACING = 20f;
    public static readonly Vec2 ViewCentre = new(0f, -110f);
    /// <summary>
    /// Four cards and three gaps take 4 * 330 + 3 * 20 = 1380 units, which leaves 30 free on either
    /// side of this width.
    /// </summary>
    public static readonly Vec2 ViewSize = new(1440f, 800f);

    private static readonly Vec2 thumbSize = new(290f, 163f);
    private static readonly Rgba ink = new(1f, 0.95f, 0.85f, 1f);
    private static readonly Rgba gold = new(1f, 0.8f, 0.3f, 1f);
    /// <summary>
    /// Keyed by levelID and filled from several threads at once in AttachThumbnails, hence the
    /// concurrent type.
    /// </summary>
    private static readonly ConcurrentDictionary<int, Picture> thumbnails = new();
    /// <summary>
    /// Made on first use and then shared, so the three stars on a card use one texture.
    /// </summary>
    private static readonly Lazy<Texture> starTexture = new(() => UiBuild.ToTexture(ScreenArt.Star(64), "Star"));
    private static readonly Lazy<Texture> lockTexture = new(() => UiBuild.ToTexture(ScreenArt.Padlock(96), "Padlock"));

    public static void Build(World world)
    {
        var canvas = UiBuild.OverlayCanvas(world, "Canvas");
        var root = canvas.Object;
        root.AddComponent<ReferenceFit>(f => f.scaler = root.GetComponent<CanvasScaler>());
        UiBuild.Image(root, "Background", Vec2.Zero, Vec2.Zero, new Rgba(0.11f, 0.09f, 0.12f, 1f)).Rect.Stretch();

        var manager = LevelManager.Instance;
        // Without a manager the list is empty and the screen still builds, with no cards and a
        // working way back.
        var levels = manager?.GetLevels() ?? new List<LevelData>();
        // Waits until the missing thumbnails are painted, so the levels carry their pictures
        // before LevelSelectUI is created.
        AttachThumbnails(levels);

        var transition = TransitionUi.Add(world);
        // The -1 stands where a level's ID would go, as in MainMenu.Go, because the target is not
        // a level scene.
        UiBuild.AnimatedButton(root, "BackButton", new Vec2(-800f, 470f), new Vec2(220f, 80f), "‹ 返回", new Rgba(0.25f, 0.32f, 0.5f, 1f), () => transition.StartLevelTransition(-1, MainMenuScene.NAME), 36f);
        UiBuild.Label(root, "Title", new Vec2(0f, 470f), new Vec2(800f, 90f), "选择关卡", 64f, gold);
        // The three totals start empty and the bar unset; LevelSelectUI receives them below.
        var stars = UiBuild.Label(root, "TotalStars", new Vec2(-380f, 385f), new Vec2(400f, 50f), string.Empty, 34f, ink);
        var coins = UiBuild.Label(root, "TotalCoins", new Vec2(0f, 385f), new Vec2(400f, 50f), string.Empty, 34f, ink);
        var progress = UiBuild.Label(root, "Progress", new Vec2(380f, 385f), new Vec2(400f, 50f), string.Empty, 34f, ink);
        var bar = TransitionUi.Bar(root, "ProgressBar", new Vec2(0f, 335f), new Vec2(1100f, 14f), new Rgba(0.4f, 0.85f, 0.45f, 1f));

        // The list: a viewport that clips, content hung from its top, laid out by the grid.
        var view = UiBuild.Image(root, "LevelList", ViewCentre, ViewSize, new Rgba(0f, 0f, 0f, 0.25f), hitTarget: true);
        var content = UiBuild.Rect(view.Object, "Content", Vec2.Zero, new Vec2((4 * Card.x) + (3 * SPACING), ContentHeight(levels.Count)));
        // Anchors and pivot all sit at the top middle, so extra height extends the content
        // downwards and the first row keeps its place.
        content.anchorMin = content.anchorMax = content.pivot = new Vec2(0.5f, 1f);
        // The gap above the first row is the grid's, so a list at rest reads as scrolled to its top.
        var grid = content.Object.AddComponent<GridLayout>(g =>
        {
            g.cellSize = Card;
            g.padding = new Vec2(0f, SPACING);
        });
        var scroll = view.Object.AddComponent<ScrollView>(s =>
        {
            s.content = content;
            s.dragToScroll = false; // a card answers the press itself
            s.scrollSensitivity = 60f;
        });
        // The centre is half the view's width plus 30 to the right, x = 750, so the 18-wide track
        // begins 21 units clear of the list.
        var track = UiBuild.Image(root, "ScrollBar", ViewCentre + new Vec2((ViewSize.x / 2f) + 30f, 0f), new Vec2(18f, ViewSize.y), new Rgba(1f, 1f, 1f, 0.12f), hitTarget: true);
        var handle = UiBuild.Image(track.Object, "Handle", Vec2.Zero, new Vec2(18f, 80f), new Rgba(1f, 0.8f, 0.35f, 0.85f));
        track.Object.AddComponent<ScrollBar>(b =>
        {
            b.scrollView = scroll;
            b.handleRect = handle.Rect;
        });

        // Drawn over the list's lower edge, which stays on screen at every window shape.
        var hintPanel = UiBuild.Panelled(UiBuild.Image(root, "UnlockHint", new Vec2(0f, -470f), new Vec2(1200f, 60f), new Rgba(0.05f, 0.04f, 0.06f, 0.88f), new Picture(UiBuild.PanelTexture(1200, 60, 30f), "Hint")), 1200, 30f);
        var hintText = UiBuild.Label(hintPanel.Object, "UnlockHintText", Vec2.Zero, new Vec2(1160f, 60f), string.Empty, 30f, gold);
        hintPanel.Object.SetActive(false);
        // The component sits on the root and not on the panel, which has just been switched off
        // and is only what it shows.
        var hint = root.AddComponent<UnlockHint>(h =>
        {
            h.panel = hintPanel.Object;
            h.label = hintText;
        });

        var template = CardTemplate(world);
        new SceneObject(world, "LevelSelectUI").AddComponent<LevelSelectUI>(ui =>
        {
            ui.LockedLevelChosen += hint.Show;
            // The members are named by strings, which the compiler does not check against
            // LevelSelectUI: a rename there has to be repeated here.
            DesignerInfo.SetAuthored(ui, "levelContainer", content);
            DesignerInfo.SetAuthored(ui, "levelButtonPrefab", template);
            DesignerInfo.SetAuthored(ui, "scrollRect", scroll);
            DesignerInfo.SetAuthored(ui, "gridLayout", grid);
            DesignerInfo.SetAuthored(ui, "totalStarsText", stars);
            DesignerInfo.SetAuthored(ui, "totalCoinsText", coins);
            DesignerInfo.SetAuthored(ui, "progressText", progress);
            DesignerInfo.SetAuthored(ui, "progressSlider", bar);
            // The same gap that ContentHeight counts between rows; a different value here would
            // make the content's height disagree with the cards.
            DesignerInfo.SetAuthored(ui, "buttonSpacing", SPACING);
        });
    }

    /// <summary>
    /// Height of the scrolled content: full rows of four, rounded up, with a gap between rows and
    /// one more above and below. Five levels give (5 + 3) / 4 = 2 rows, so 540 + 20 + 40 = 600.
    /// With no levels there are 0 rows, Math.Max keeps the gap count from going to -1, and 40
    /// remains.
    /// </summary>
    public static float ContentHeight(int levelCount)
    {
        int rows = (levelCount + 3) / 4;
        return (rows * Card.y) + (Math.Max(0, rows - 1) * SPACING) + (2 * SPACING);
    }

    /// <summary>Gives every level a small painting of its own picture, painted once per run.</summary>
    private static void AttachThumbnails(List<LevelData> levels)
    {
        // ToArray settles the list before painting starts; a lazy query would test the dictionary
        // while the loop below is adding to it.
        var missing = levels.Where(l => !thumbnails.ContainsKey(l.levelID)).ToArray();
        Parallel.ForEach(missing, level =>
        {
            // A level whose scene matches no layout takes the first layout's proportions. Its
            // theme and seed still come from levelID.
            var layout = PuzzleScene.Levels.FirstOrDefault(l => l.SceneName == level.sceneName) ?? PuzzleScene.Levels[0];
            // Uses the same theme and seed as the level's full picture. A 3 by 3 layout is painted
            // 290 by 290 and cut to its middle 163 rows, starting at row 63.
            var image = PuzzleScene.Thumbnail(layout, level.levelID, (int)thumbSize.x, (int)thumbSize.y);
            thumbnails.TryAdd(level.levelID, new Picture(UiBuild.ToTexture(image, "Thumbnail" + level.levelID), "Thumbnail"));
        });
        foreach (var level in levels)
        {
            // A thumbnail the level already has is kept. The lookup cannot miss, since the
            // parallel loop has finished and covered each absent ID.
            level.thumbnail ??= thumbnails[level.levelID];
        }
    }

    /// <summary>The level card that the screen copies once per level.</summary>
    private static SceneObject CardTemplate(World world)
    {
        var card = world.CreateTemplate("LevelCard");
        card.AddComponent<UiRect>(r => r.sizeDelta = Card);
        card.AddComponent<UiPicture>(p =>
        {
            p.texture = UiBuild.PanelTexture((int)Card.x, (int)Card.y, 22f);
            UiBuild.Panelled(p, (int)Card.x, 22f);
            p.color = new Rgba(0.2f, 0.18f, 0.24f, 1f);
            p.hitTarget = false;
        });
        // Added ahead of PressPulse, which takes the Animator it finds on its object and adds one
        // only if there is none, so the button and the pulse work on the same one.
        var animator = card.AddComponent<Engine.Animation.Animator>();
        card.AddComponent<PressPulse>();
        card.AddComponent<global::Button>(b => b.targetAnimator = animator);

        var thumbCentre = new Vec2(0f, 30f);
        // Twelve units larger than the thumbnail both ways and on the same centre, so a six-unit
        // border shows around it.
        var frame = UiBuild.Image(card, "Frame", thumbCentre, thumbSize + new Vec2(12f, 12f), Rgba.White);
        var thumb = UiBuild.Image(card, "Thumbnail", thumbCentre, thumbSize, Rgba.White);
        // A dark shade the size of the thumbnail, with the padlock as its child, so switching this
        // one object shows or hides both.
        var lockIcon = UiBuild.Image(card, "Lock", thumbCentre, thumbSize, new Rgba(0.05f, 0.04f, 0.06f, 0.7f)).Object;
        UiBuild.Image(lockIcon, "Padlock", Vec2.Zero, new Vec2(84f, 84f), new Rgba(0.9f, 0.88f, 0.85f, 1f), new Picture(lockTexture.Value, "Padlock"));

        // A corner radius of 29 on a 58-unit square makes the badge a circle.
        var badge = UiBuild.Panelled(UiBuild.Image(card, "NumberBadge", thumbCentre + new Vec2(-118f, 58f), new Vec2(58f, 58f), new Rgba(0.1f, 0.08f, 0.12f, 0.9f), new Picture(UiBuild.PanelTexture(58, 58, 29f), "Badge")), 58, 29f);
        var number = UiBuild.Label(badge.Object, "Number", Vec2.Zero, new Vec2(58f, 58f), string.Empty, 30f, gold);
        var name = UiBuild.Label(card, "Name", new Vec2(0f, -72f), new Vec2(310f, 40f), string.Empty, 30f, ink);

        var starRow = UiBuild.Rect(card, "Stars", new Vec2(-98f, -108f), new Vec2(120f, 36f)).Object;
        var starImages = new List<UiImage?>();
        for (int i = 0; i < 3; i++)
        {
            // Centres at -40, 0 and 40 with stars 36 wide leave 4 units between them, inside the
            // row's 120.
            starImages.Add(UiBuild.Image(starRow, "Star" + i, new Vec2(-40f + (i * 40f), 0f), new Vec2(36f, 36f), gold, new Picture(starTexture.Value, "Star")));
        }

        var score = UiBuild.Label(card, "BestScore", new Vec2(70f, -98f), new Vec2(170f, 26f), string.Empty, 22f, ink, TextAnchor.MiddleRight);
        var time = UiBuild.Label(card, "BestTime", new Vec2(70f, -120f), new Vec2(170f, 26f), string.Empty, 22f, new Rgba(0.8f, 0.78f, 0.75f, 1f), TextAnchor.MiddleRight);
        var perfect = Badge(card, "PerfectBadge", "完美", new Rgba(0.95f, 0.7f, 0.1f, 1f), thumbCentre + new Vec2(100f, 62f));
        // Sits on the same spot as the perfect badge, so the two would overlap if both were shown.
        var completed = Badge(card, "CompletedBadge", "已完成", new Rgba(0.2f, 0.6f, 0.3f, 1f), thumbCentre + new Vec2(100f, 62f));

        card.AddComponent<LevelButton>(b =>
        {
            // The frame, not the card's own panel, is passed as the background image. As with
            // LevelSelectUI, the strings must match the names in LevelButton.
            DesignerInfo.SetAuthored(b, "backgroundImage", frame);
            DesignerInfo.SetAuthored(b, "thumbnailImage", thumb);
            DesignerInfo.SetAuthored(b, "levelNumberText", number);
            DesignerInfo.SetAuthored(b, "levelNameText", name);
            DesignerInfo.SetAuthored(b, "lockIcon", lockIcon);
            DesignerInfo.SetAuthored(b, "starContainer", starRow);
            DesignerInfo.SetAuthored(b, "starImages", starImages);
            DesignerInfo.SetAuthored(b, "bestScoreText", score);
            DesignerInfo.SetAuthored(b, "bestTimeText", time);
            DesignerInfo.SetAuthored(b, "perfectIcon", perfect);
            DesignerInfo.SetAuthored(b, "completedIcon", completed);
        });
        return card;
    }

    /// <summary>
    /// Makes a pill-shaped label, its radius of 18 being half its height, and returns the whole
    /// object so that the text is switched along with the pill.
    /// </summary>
    private static SceneObject Badge(SceneObject parent, string name, string text, Rgba color, Vec2 at)
    {
        var badge = UiBuild.Panelled(UiBuild.Image(parent, name, at, new Vec2(100f, 36f), color, new Picture(UiBuild.PanelTexture(100, 36, 18f), "Badge")), 100, 18f);
        UiBuild.Label(badge.Object, "Text", Vec2.Zero, new Vec2(100f, 36f), text, 22f, Rgba.White);
        return badge.Object;
    }
}
