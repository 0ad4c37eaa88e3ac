/*
 * Pins down how a material stores named parameters: names map to integer ids, values can be set by
 * name or by id, and a copy shares no later writes with its source. A version number moves with
 * the writes, so a reader can tell that something changed.
 */
using Engine.Render;

namespace Engine.Tests.Render;

public class MaterialTests
{
    [Fact]
    public void ParamIdsAreStablePerNameAndDistinctAcrossNames()
    {
        int progress = Material.ParamId("_Progress");

        Assert.Equal(progress, Material.ParamId("_Progress"));
        // Names differ by case, so these two get separate ids.
        Assert.NotEqual(progress, Material.ParamId("_progress"));
        Assert.Equal("_Progress", Material.ParamName(progress));
    }

    [Fact]
    public void CopyCarriesEveryValueAndThenGoesItsOwnWay()
    {
        var source = new Material("OldTV", "tv");
        var tex = new Texture(2, 2);
        source.SetFloat("_Progress", 0.25f);
        source.SetFloat(Material.ParamId("_NoiseIntensity"), 0.1f);
        source.SetTexture("_MainTex", tex);

        var copy = source.Copy();
        copy.SetFloat("_Progress", 1f);
        copy.SetTexture("_MainTex", null);

        Assert.Equal("OldTV", copy.Shader);
        Assert.Equal("tv", copy.Name);
        Assert.Equal(0.1f, copy.GetFloat("_NoiseIntensity"));
        Assert.Equal(1f, copy.GetFloat("_Progress"));
        Assert.Equal(0.25f, source.GetFloat("_Progress"));
        Assert.Same(tex, source.GetTexture("_MainTex"));
        Assert.Null(copy.GetTexture("_MainTex"));
        // Setting null still leaves an entry: the texture reads as null, yet the parameter counts
        // as present.
        Assert.True(copy.HasTexture("_MainTex"));
    }

    [Fact]
    public void UnsetParametersReadAsZeroOrNoneAndWritesMoveTheVersion()
    {
        var m = new Material("Plain");
        Assert.Equal(0f, m.GetFloat("_Missing"));
        Assert.Null(m.GetTexture("_Missing"));
        Assert.False(m.HasFloat("_Missing"));

        int v = m.Version;
        m.SetFloat("_A", 1f);
        m.SetTexture("_T", null);

        // Two writes move the version by two, and the null texture counts as one of them.
        Assert.Equal(v + 2, m.Version);
        Assert.True(m.HasFloat("_A"));
    }
}
