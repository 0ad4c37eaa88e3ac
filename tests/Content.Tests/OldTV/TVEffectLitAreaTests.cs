using Content.Effects;
using Engine;
using Engine.Render;

namespace Content.Tests.OldTV;

/// <summary>Where the old-TV material says its shader paints anything but black: the opening and its glow.</summary>
public class TVEffectLitAreaTests
{
    private static readonly Vec2 screen = new(1280, 720);

    private static Rect? At(float progress, Action<Material>? set = null)
    {
        var m = TVEffect.NewMaterial();
        m.SetFloat("_Progress", progress);
        set?.Invoke(m);
        return m.LitArea!(m, screen);
    }

    [Theory]
    [InlineData(0f)] // open: the shader paints nothing, which is not black
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void FullyOpenItSaysNothing(float progress) => Assert.Null(At(progress));

    [Fact]
    public void ClosedNothingIsLit()
    {
        var lit = At(1f);

        Assert.True(lit is { width: 0f, height: 0f });
    }

    [Theory]
    [InlineData(0.98f, 4f, 30f, 4f, 20f)] // the dot faded out: a few pixels, and the wobble
    [InlineData(0.9f, 60f, 120f, 20f, 50f)] // the dot with its glow
    [InlineData(0.7f, 60f, 1280f, 24f, 60f)] // the line with its glow, not yet full width
    [InlineData(0.5f, 1280f, 1280f, 24f, 60f)] // the line, full width
    [InlineData(0.3f, 1280f, 1280f, 100f, 400f)] // the picture pressed, its height growing
    public void TheOpeningAndItsGlowAreLitAndTheRestIsNot(float progress, float minW, float maxW, float minH, float maxH)
    {
        var lit = At(progress)!.Value;
        float w = lit.width * screen.x, h = lit.height * screen.y;

        Assert.InRange(w, minW, maxW);
        Assert.InRange(h, minH, maxH);
        Assert.Equal(0.5f, lit.Center.x, 4);
        Assert.Equal(0.5f, lit.Center.y, 4);
    }

    [Fact]
    public void TheLitPartOnlyGrowsAsTheScreenSwitchesOn()
    {
        var last = new Rect(0.5f, 0.5f, 0, 0);
        for (float p = 0.99f; p > 0.01f; p -= 0.01f)
        {
            var lit = At(p)!.Value;
            Assert.True(lit.width >= last.width && lit.height >= last.height, $"at {p}: {lit} after {last}");
            last = lit;
        }
    }

    [Fact]
    public void TheWobbleWidensItAndACurveBentInwardsSaysNothing()
    {
        var calm = At(0.6f, m => m.SetFloat("_WaveAmount", 0f))!.Value;
        var wobbly = At(0.6f, m => m.SetFloat("_WaveAmount", 1f))!.Value;

        Assert.True(wobbly.width > calm.width + 0.05f, $"{wobbly} against {calm}");
        Assert.Null(At(0.6f, m => m.SetFloat("_DistortionAmount", -0.2f)));
    }

    [Theory]
    [InlineData(0.02f, false)] // a captured picture's dark part is still translucent: the whole quad
    [InlineData(0.3f, true)]
    public void WithACapturedPictureTheFirstFramesSayNothing(float progress, bool says)
    {
        var lit = At(progress, m => m.SetTexture("_MainTex", new Texture(64, 36)));

        Assert.Equal(says, lit is not null);
    }
}
