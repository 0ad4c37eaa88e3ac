/*
 * Checks the asset store: an asset is registered under a name, as an object or as a factory, and
 * loaded by name and type.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public class BuiltInAssetsTests
{
    private sealed class Catalogue : SettingsAsset
    {
        public int levels;
    }

    [Fact]
    public void AnAssetLoadsByNameAndTypeAndEachLoadGetsTheStoredObject()
    {
        var assets = new BuiltInAssets();
        int made = 0;
        // The counter shows that the factory runs once and its result is reused by the second
        // load.
        assets.Register("ExampleLevelConfig", () =>
        {
            made++;
            return new Catalogue { name = "ExampleLevelConfig", levels = 4 };
        });

        var first = assets.Load<Catalogue>("ExampleLevelConfig");
        Assert.Equal(4, first!.levels);
        // Asking for the base type finds the same object, as the stored asset is assignable to it.
        Assert.Same(first, assets.Load<SettingsAsset>("ExampleLevelConfig"));
        Assert.Equal(1, made);
        Assert.Equal("ExampleLevelConfig", first.ToString());
    }

    [Fact]
    public void AMissingNameOrAnotherTypeLoadsNothing()
    {
        var assets = new BuiltInAssets();
        assets.Register("Preset", new Catalogue());
        Assert.True(assets.Contains("Preset"));
        // Names are case-sensitive, and a type that does not fit gives null, not an exception.
        Assert.Null(assets.Load<Catalogue>("preset"));
        Assert.Null(assets.Load<string>("Preset"));
    }
}
