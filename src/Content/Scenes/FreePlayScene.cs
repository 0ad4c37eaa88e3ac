/*
 * Lays out the free-play screen on one overlay canvas and connects its buttons to a FreePlay
 * component, which does the actual play. Build creates the board slot and the play object first,
 * then the controls, whose clicks call SetSize, SetPicture or ApplyPreset on that component.
 * Labels, size buttons and the banner are handed over through its fields, so they must exist
 * before the first Rebuild writes to them. The moths come last because they need the board that
 * Rebuild makes.
 */
using Engine;
using Engine.Audio;
using Engine.Render;
using Engine.UI;

namespace Content.Scenes;

/// <summary>
/// Builds the free-play scene: size buttons along the top left, picture buttons (one choice at a
/// time) on the top right, the board on the left with its tray on the right, the fixed-piece presets
/// along the bottom and two moth tokens.
/// </summary>
public static class FreePlayScene
{
    public const string NAME = "FreePlay";

    /// <summary>
    /// Button order from left to right; the enum name becomes part of the object's name and the
    /// caption is what the player reads.
    /// </summary>
    public static readonly (FreePlayPreset Preset, string Caption)[] Presets =
    [
        (FreePlayPreset.Easy, "简单"),
        (FreePlayPreset.Normal, "普通"),
        (FreePlayPreset.Border, "边框"),
        (FreePlayPreset.Random, "随机"),
        (FreePlayPreset.Clear, "清除"),
        (FreePlayPreset.Query, "查询"),
    ];

    private static readonly Rgba hudColor = new(0.96f, 0.93f, 0.86f, 1f);

    public static void Build(World world)
    {
        var canvas = UiBuild.OverlayCanvas(world, "Canvas");
        var root = canvas.Object;
        root.AddComponent<ReferenceFit>(f => f.scaler = root.GetComponent<CanvasScaler>());
        UiBuild.Image(root, "Background", Vec2.Zero, Vec2.Zero, Rgba.White, new Picture(PuzzleScene.Backdrop(), "Backdrop")).Rect.Stretch();
        // Created straight after the background so that the controls added later are drawn over
        // the board. The position only holds until Rebuild, which moves and scales the slot to fit
        // the tray.
        var slot = UiBuild.Rect(root, "BoardSlot", PuzzleScene.BoardCentre, Vec2.Zero);

        var playObject = new SceneObject(world, "FreePlay");
        // On the same object as FreePlay, which looks up its player with GetComponent for the snap
        // and fanfare sounds.
        playObject.AddComponent<AudioPlayer>();
        var presets = playObject.AddComponent<FixedPuzzleExample>();
        var play = playObject.AddComponent<FreePlay>(p =>
        {
            p.boardSlot = slot;
            p.presets = presets;
        });

        UiBuild.Button(root, "BackButton", new Vec2(-885f, 485f), new Vec2(120f, 64f), "‹ 菜单", new Rgba(0.25f, 0.32f, 0.5f, 1f), () => world.Scenes.Load(MainMenuScene.NAME));
        UiBuild.Label(root, "Title", new Vec2(-718f, 485f), new Vec2(170f, 70f), "自由拼图", 36f, hudColor);
        AddSizeButtons(root, play);
        AddPictureButtons(root, play);
        AddPresetButtons(root, play);
        play.progressLabel = UiBuild.Label(root, "Progress", new Vec2(560f, -462f), new Vec2(760f, 44f), string.Empty, 30f, hudColor);
        play.messageLabel = UiBuild.Label(root, "Message", new Vec2(560f, -508f), new Vec2(760f, 36f), string.Empty, 24f, new Rgba(0.85f, 0.82f, 0.75f, 1f));

        // The label is a child of this panel, so hiding the panel hides both; FreePlay shows it
        // when the puzzle is completed and hides it on a rebuild.
        var panel = UiBuild.Image(root, "BannerPanel", PuzzleScene.BoardCentre, new Vec2(760f, 200f), new Rgba(0.08f, 0.05f, 0.03f, 0.82f));
        play.bannerLabel = UiBuild.Label(panel.Object, "Banner", Vec2.Zero, new Vec2(740f, 120f), string.Empty, 60f, new Rgba(1f, 0.9f, 0.35f, 1f));
        play.bannerPanel = panel.Object;
        panel.Object.SetActive(false);

        // The big table: the player's own pictures, up to 1,000 pieces.
        UiBuild.Button(root, "BigTable", new Vec2(850f, 405f), new Vec2(140f, 64f), "大拼图", new Rgba(0.2f, 0.55f, 0.35f, 1f), () => world.Scenes.Load(Table.FreeTableScene.NAME));

        play.Rebuild();
        // Handing the list to the component lets later rebuilds point the same moths at each new
        // board.
        play.moths = PuzzleScene.AddMoths(world, root, play.Board!);
    }

    private static void AddSizeButtons(SceneObject root, FreePlay play)
    {
        for (int side = FreePlay.MIN_SIZE; side <= FreePlay.MAX_SIZE; side++)
        {
            // A for loop shares one variable between its closures, so without this copy every
            // button would ask for the size after MAX_SIZE.
            int s = side;
            // Steps of 118 leave 10 units between buttons 108 wide: size 3 sits at -575 and size 8
            // at 15.
            float x = -575f + ((side - FreePlay.MIN_SIZE) * 118f);
            var button = UiBuild.Button(root, Text.Format("Size{0}", side), new Vec2(x, 485f), new Vec2(108f, 64f), Text.Format("{0}×{0}", side), new Rgba(0.3f, 0.27f, 0.24f, 1f), () => play.SetSize(s));
            // Must be added in rising size, since the lit button is found as MIN_SIZE plus its
            // list index.
            play.sizeButtons.Add(button);
        }
    }

    // One choice at a time: a chosen picture locks the others until "换图" frees the group.
    private static void AddPictureButtons(SceneObject root, FreePlay play)
    {
        var group = UiBuild.Rect(root, "Pictures", Vec2.Zero, Vec2.Zero).Object;
        for (int i = 0; i < play.pictures.Count; i++)
        {
            int index = i;
            var source = play.pictures[i];
            var button = UiBuild.Button(group, "Picture_" + source.Name, new Vec2(250f + (i * 170f), 485f), new Vec2(160f, 84f), string.Empty, Rgba.White, () => play.SetPicture(index));
            var image = (UiImage)button.targetGraphic!;
            image.picture = new Picture(UiBuild.ToTexture(source.Paint(160, 84), "Thumb" + i), "Thumb" + i);
            // The name on a dark band along the bottom, readable over any picture.
            UiBuild.Image(button.Object, "Band", new Vec2(0f, -27f), new Vec2(160f, 30f), new Rgba(0f, 0f, 0f, 0.55f));
            var caption = button.Object.Find("Caption")!.GetComponent<TextLabel>()!;
            caption.text = source.Name;
            caption.fontSize = 24f;
            caption.Rect.anchoredPosition = new Vec2(0f, -27f);
            caption.Rect.sizeDelta = new Vec2(160f, 30f);
            // The band was added after the button's own caption and would cover it, so the caption
            // moves to the end to be drawn on top.
            caption.Object.SetAsLastSibling();
        }

        var mutex = group.AddComponent<ButtonMutex>(m => m.showDebugInfo = false);
        // Parented to the root, not to the group, which keeps it apart from the picture buttons it
        // frees.
        UiBuild.Button(root, "ChangePicture", new Vec2(850f, 485f), new Vec2(140f, 64f), "换图", new Rgba(0.2f, 0.45f, 0.75f, 1f), mutex.ResetAllButtons);
    }

    private static void AddPresetButtons(SceneObject root, FreePlay play)
    {
        for (int i = 0; i < Presets.Length; i++)
        {
            // Declared inside the loop body, so each click handler keeps its own preset without a
            // separate copy.
            var (preset, caption) = Presets[i];
            UiBuild.Button(root, "Preset_" + preset, new Vec2(-640f + (i * 150f), -485f), new Vec2(138f, 64f), caption, new Rgba(0.55f, 0.3f, 0.18f, 1f), () => play.ApplyPreset(preset));
        }
    }
}
