using Content.Effects;
using Content.Scenes;
using Engine;
using Engine.Input;
using Engine.Render;
using Engine.Tasks;
using Engine.UI;

namespace Content.Showcase;

/// <summary>
/// A known picture for checking the effect shader in a window: a blue screen with a yellow block
/// in the middle, captured at the end of the first frame into the effect's "_MainTex" as the
/// scene transition service does. Keys 0, 2, 5 and 1 set the progress to 0, 0.25, 0.5 and 1.
/// Noise, static, waves and the other looks are off, so every pixel is predictable.
/// </summary>
public static class TVEffectCheckScene
{
    public const string NAME = "TVEffectCheck";

    public static readonly Rgba Background = new(0.2f, 0.4f, 0.8f, 1f);
    public static readonly Rgba Block = new(1f, 0.85f, 0.1f, 1f);

    /// <summary>The block's size in reference units (1920 x 1080), centred.</summary>
    public static readonly Vec2 BlockSize = new(1200, 700);

    public static void Build(World world)
    {
        new SceneObject(world, "Main Camera").AddComponent<Camera>(c => c.backgroundColor = Background);
        var canvas = UiBuild.OverlayCanvas(world, "Canvas").Object;
        UiBuild.Image(canvas, "Block", Vec2.Zero, BlockSize, Block);

        var effectCanvas = UiBuild.OverlayCanvas(world, "Effect Canvas", 100).Object;
        var image = UiBuild.Fill(effectCanvas, "TV Screen").Object.AddComponent<UiImage>(i => i.hitTarget = false);
        var material = TVEffect.NewMaterial();
        foreach (var name in new[] { "_ScanlineIntensity", "_DistortionAmount", "_NoiseIntensity", "_ChromaticAberration", "_VignetteIntensity", "_WaveAmount", "_StaticIntensity" })
        {
            material.SetFloat(name, 0f);
        }

        material.SetFloat("_Saturation", 1f);
        image.material = material;
        image.Object.AddComponent<TVEffectCheck>();
    }
}

/// <summary>Takes the picture at the end of the first frame and sets the progress from keys.</summary>
public sealed class TVEffectCheck : Component
{
    private static readonly (Key Key, float Progress)[] keys = [(Key.Digit0, 0f), (Key.Digit2, 0.25f), (Key.Digit5, 0.5f), (Key.Digit1, 1f)];

    protected override void OnStart() => StartTask(Capture());

    protected override void OnUpdate()
    {
        var material = GetComponent<UiImage>()?.material;
        foreach (var (key, progress) in keys)
        {
            if (World.Input.KeyWentDown(key))
            {
                material?.SetFloat("_Progress", progress);
            }
        }
    }

    private System.Collections.IEnumerator Capture()
    {
        yield return WaitEndOfFrame.Instance;
        var screen = World.Screen;
        var picture = new Texture(screen.Width, screen.Height, TextureFormat.Rgb24, "屏幕截图");
        screen.ReadPixels(picture, new Rect(0, 0, screen.Width, screen.Height));
        GetComponent<UiImage>()?.material?.SetTexture("_MainTex", picture);
    }
}
