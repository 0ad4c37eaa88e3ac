/*
 * Builds two scenes in code: a demo of the TV transition and the plain scene it switches to. Build
 * lays out a picture, labels and buttons on a fitted canvas, puts the effect's controller on a
 * higher canvas, then hands that one controller to both the demo driver and the preset manager.
 * The buttons call the driver and manager directly, while TVDemoPanel polls the arrow keys each
 * update and copies the current preset into the labels. Creation order matters, because the later
 * components and buttons capture objects made before them.
 */
using Content.Effects;
using Content.Pictures;
using Engine;
using Engine.Designer;
using Engine.Input;
using Engine.Render;
using Engine.UI;
using PuzzleGame.Effects;
using PuzzleGame.Examples;

namespace Content.Scenes;

/// <summary>
/// The TV effect demo: a picture under the effect's own full-screen image, the demo driver on its
/// keys, the preset manager with the four built-in presets, buttons for each action and help on
/// screen. "NextScene" is where its scene key leads.
/// </summary>
public static class TVDemoScene
{
    public const string NAME = "TVDemo";
    /// <summary>
    /// The driver's nextSceneName and the scene button both take this value, so the two routes lead
    /// to the same scene. HELP spells the name out again and has to be changed along with it.
    /// </summary>
    public const string NEXT = "NextScene";

    public const string HELP = "空格 关闭电视 · R 打开电视 · T 关闭后切换到 NextScene · ←/→ 上一个/下一个预设";

    public static readonly Rgba ButtonColor = new(0.18f, 0.36f, 0.52f, 1f);

    public static void Build(World world)
    {
        new SceneObject(world, "Main Camera").AddComponent<Camera>(c => c.backgroundColor = new Rgba(0.08f, 0.09f, 0.12f, 1f));
        var canvas = FittedCanvas(world);
        var picture = PictureGenerator.Generate(PictureTheme.Landscape, 960, 540, 7);
        var backdrop = UiBuild.Fill(canvas, "Picture");
        backdrop.Object.AddComponent<UiImage>(i =>
        {
            i.picture = new Picture(UiBuild.ToTexture(picture, "演示画面"));
            i.hitTarget = false;
        });
        UiBuild.Image(canvas, "Title Panel", new Vec2(0, 440), new Vec2(1500, 130), new Rgba(0f, 0f, 0f, 0.55f));
        UiBuild.Label(canvas, "Title", new Vec2(0, 465), new Vec2(1400, 70), "旧电视转场效果演示", 56, Rgba.White);
        UiBuild.Label(canvas, "Help", new Vec2(0, 405), new Vec2(1460, 40), HELP, 28, new Rgba(1f, 0.92f, 0.7f, 1f));

        UiBuild.Image(canvas, "Preset Panel", new Vec2(0, -300), new Vec2(1200, 110), new Rgba(0f, 0f, 0f, 0.55f));
        var presetName = UiBuild.Label(canvas, "Preset Name", new Vec2(0, -275), new Vec2(1150, 50), string.Empty, 36, Rgba.White);
        var presetText = UiBuild.Label(canvas, "Preset Description", new Vec2(0, -325), new Vec2(1150, 40), string.Empty, 26, new Rgba(0.85f, 0.9f, 1f, 1f));

        // The effect's own overlay, above the scene's canvas; it never takes the pointer.
        var effectCanvas = UiBuild.OverlayCanvas(world, "Effect Canvas", 100).Object;
        var image = UiBuild.Fill(effectCanvas, "TV Screen").Object;
        image.AddComponent<UiImage>(i => i.hitTarget = false);
        var material = TVEffect.NewMaterial();
        // SetAuthored finds the field by its name in a string, so renaming a field of the
        // controller, driver or manager is not caught by the compiler; the strings here must
        // follow.
        var tv = image.AddComponent<OldTVTransitionController>(c => DesignerInfo.SetAuthored(c, "transitionMaterial", material));

        var driver = new SceneObject(world, "TV Demo");
        var demo = driver.AddComponent<OldTVTransitionExample>(d =>
        {
            DesignerInfo.SetAuthored(d, "tvTransition", tv);
            DesignerInfo.SetAuthored(d, "nextSceneName", NEXT);
        });
        var presets = driver.AddComponent<OldTVPresetManager>(m =>
        {
            DesignerInfo.SetAuthored(m, "presets", new List<OldTVEffectPreset>
            {
                OldTVEffectPreset.CreateClassicPreset(),
                OldTVEffectPreset.CreateIntensePreset(),
                OldTVEffectPreset.CreateLightPreset(),
                OldTVEffectPreset.CreateMobilePreset(),
            });
            // The same controller the driver plays, so a preset chosen through the manager acts on
            // the transition the demo shows.
            DesignerInfo.SetAuthored(m, "controller", tv);
        });
        // The panel shares the manager with the two preset buttons. It watches the manager's
        // index, not the clicks, so a change by button or by key reaches the labels the same way.
        driver.AddComponent<TVDemoPanel>(p =>
        {
            p.presets = presets;
            p.presetName = presetName;
            p.presetDescription = presetText;
        });

        var size = new Vec2(250, 70);
        // Six buttons 250 wide stand 270 apart, leaving gaps of 20; with centres from -675 to 675
        // the row spans -800 to 800, even about the middle.
        float y = -430;
        UiBuild.Button(canvas, "Play Button", new Vec2(-675, y), size, "关闭电视", ButtonColor, demo.PlayTransition);
        UiBuild.Button(canvas, "Reverse Button", new Vec2(-405, y), size, "打开电视", ButtonColor, demo.PlayReverseTransition);
        UiBuild.Button(canvas, "Scene Button", new Vec2(-135, y), size, "切换场景", ButtonColor, () => demo.TransitionToScene(NEXT));
        UiBuild.Button(canvas, "Previous Preset Button", new Vec2(135, y), size, "上一个预设", ButtonColor, presets.PreviousPreset);
        UiBuild.Button(canvas, "Next Preset Button", new Vec2(405, y), size, "下一个预设", ButtonColor, presets.NextPreset);
        UiBuild.Button(canvas, "Reset Button", new Vec2(675, y), size, "重置", ButtonColor, demo.ResetTransition);
        UiBuild.Button(canvas, "BackButton", new Vec2(-830, 470), new Vec2(200, 70), "‹ 菜单", ButtonColor, () => world.Scenes.Load(MainMenuScene.NAME));
    }

    /// <summary>The scene's canvas, kept whole on any window shape: every control stays on screen.</summary>
    private static SceneObject FittedCanvas(World world)
    {
        var canvas = UiBuild.OverlayCanvas(world, "Canvas").Object;
        // minScale stays 0, so the canvas always shows the whole reference, and no worldCamera is
        // set, so only the canvas is fitted. ReferenceFit does nothing while its scaler is null.
        canvas.AddComponent<ReferenceFit>(f => f.scaler = canvas.GetComponent<CanvasScaler>());
        return canvas;
    }

    /// <summary>Where the demo's scene key leads: a plain scene with a way back (a scene change the game covers with its switch-off).</summary>
    public static void BuildNext(World world)
    {
        new SceneObject(world, "Main Camera").AddComponent<Camera>(c => c.backgroundColor = new Rgba(0.1f, 0.22f, 0.18f, 1f));
        var canvas = FittedCanvas(world);
        UiBuild.Label(canvas, "Title", new Vec2(0, 120), new Vec2(1400, 90), "下一个场景", 72, Rgba.White);
        UiBuild.Label(canvas, "Note", new Vec2(0, 20), new Vec2(1400, 50), "电视关闭后载入了这个场景", 34, new Rgba(0.85f, 0.95f, 0.9f, 1f));
        UiBuild.Button(canvas, "BackButton", new Vec2(0, -120), new Vec2(320, 80), "返回演示", ButtonColor, () => world.Scenes.Load(NAME));
    }
}

/// <summary>The demo's preset keys and the name and description of the preset shown.</summary>
public sealed class TVDemoPanel : Component
{
    public OldTVPresetManager? presets;
    public TextLabel? presetName;
    public TextLabel? presetDescription;
    /// <summary>
    /// Index last written to the labels. Starting at -1 makes index 0 count as a change, so the
    /// first preset replaces the empty texts Build gave the labels.
    /// </summary>
    private int shown = -1;

    protected override void OnUpdate()
    {
        if (presets is null)
        {
            return;
        }

        if (World.Input.KeyWentDown(Key.Right))
        {
            presets.NextPreset();
        }

        if (World.Input.KeyWentDown(Key.Left))
        {
            presets.PreviousPreset();
        }

        // Read after the keys, so a step taken in this update is shown in the same update.
        var preset = presets.GetCurrentPreset();
        // The index is recorded only once the preset and both labels exist; until then the change
        // stays pending and is tried again next update. Unchanged indexes skip the formatting.
        if (preset is not null && presetName is not null && presetDescription is not null && shown != presets.CurrentPresetIndex)
        {
            shown = presets.CurrentPresetIndex;
            // The index counts from 0 and the caption from 1: index 2 of 4 presets reads 3/4.
            presetName.text = Text.Format("预设 {0}/{1}：{2}", shown + 1, presets.PresetCount, preset.presetName);
            presetDescription.text = preset.description;
        }
    }
}
