/*
 * Checks the old TV effect presets and the manager that switches between them. A preset is written
 * to a plain material or to a controller's own material copy and read back through the shared
 * parameter list. The manager applies its starting index on its first frame, so tests that care
 * about later messages clear the log after that step or never take it. Messages are compared as
 * whole lists, which fixes their order and number as well as their text.
 */
using Engine;
using Engine.Logging;
using Engine.Render;
using PuzzleGame.Effects;
using static Game.Tests.Effects.EffectFixture;

namespace Game.Tests.Effects;

public sealed class OldTVEffectPresetTests
{
    /// <summary>
    /// Reads the values in the order of Parameters, so the arrays in the tests must list theirs in
    /// the same order.
    /// </summary>
    private static float[] Values(Material m) => OldTVEffectPreset.Parameters.Select(m.GetFloat).ToArray();

    /// <summary>
    /// Giving presets different scanline counts lets a test tell from the material which one was
    /// applied last.
    /// </summary>
    private static OldTVEffectPreset Named(string name, float scanlines = 500f) => new() { presetName = name, scanlineCount = scanlines };

    /// <summary>
    /// The fields are set while the component is being added, so the first step already sees them.
    /// A null controller or target leaves that output unused.
    /// </summary>
    private static OldTVPresetManager Manager(World world, List<OldTVEffectPreset>? presets, int index = 0, OldTVTransitionController? controller = null, Material? target = null)
    {
        return new SceneObject(world, "Presets").AddComponent<OldTVPresetManager>(m =>
        {
            Set(m, "presets", presets);
            Set(m, "currentPresetIndex", index);
            Set(m, "controller", controller);
            Set(m, "targetMaterial", target);
        });
    }

    [Fact]
    public void ANewPresetComesFromItsMenuEntryFirstInTheMenu()
    {
        var menu = (Engine.Designer.AssetMenuAttribute)Attribute.GetCustomAttribute(typeof(OldTVEffectPreset), typeof(Engine.Designer.AssetMenuAttribute))!;

        Assert.Equal(("Puzzle Game/Old TV Effect Preset", "NewTVEffectPreset", 1), (menu.MenuName, menu.FileName, menu.Order));
        Assert.Equal("自定义预设", new OldTVEffectPreset().presetName);
    }

    [Fact]
    public void TheBuiltInPresetsSetTheirColumnAndKeepTheOtherDefaults()
    {
        var light = OldTVEffectPreset.CreateLightPreset();
        Assert.Equal(("轻度复古", 1.0f, 0.5f, 2.0f, 0.5f, 0.9f), (light.presetName, light.transitionDuration, light.vignetteIntensity, light.waveSpeed, light.staticIntensity, light.saturation));

        // Each row is in Parameters order. The values at positions 2, 6, 9 and 10, counted from
        // zero, are the same in all four rows (0.5, 2, 1 and 1); the others are what sets the
        // presets apart.
        var table = new[]
        {
            (OldTVEffectPreset.CreateClassicPreset(), "经典CRT", new[] { 600f, 0.4f, 0.5f, 0.15f, 0.03f, 0.05f, 2f, 0.2f, 0.5f, 1f, 1f, 0.7f }),
            (OldTVEffectPreset.CreateIntensePreset(), "强烈干扰", new[] { 500f, 0.6f, 0.5f, 0.3f, 0.05f, 0.15f, 2f, 0.6f, 0.8f, 1f, 1f, 0.8f }),
            (light, "轻度复古", new[] { 500f, 0.2f, 0.5f, 0.05f, 0.01f, 0.05f, 2f, 0.1f, 0.5f, 1f, 1f, 0.9f }),
            (OldTVEffectPreset.CreateMobilePreset(), "移动端优化", new[] { 300f, 0.2f, 0.5f, 0.05f, 0.01f, 0.02f, 2f, 0.1f, 0.5f, 1f, 1f, 0.8f }),
        };
        foreach (var (preset, name, values) in table)
        {
            var m = Material();
            preset.ApplyToMaterial(m);
            Assert.Equal(name, preset.presetName);
            Assert.Equal(values, Values(m));
            Assert.Equal(2, preset.transitionCurve.Keys.Count);
        }
    }

    [Fact]
    public void LoadingFromAMaterialThenApplyingWritesBackTheSameValuesAndEachStepIsLogged()
    {
        using var world = NewWorld();
        var m = Material();
        // Twelve different values, so two parameters swapped on the way in or out would show up in
        // the comparison.
        float[] values = [700f, 0.1f, 0.2f, 0.3f, 0.04f, 0.06f, 7f, 0.8f, 0.9f, 1.5f, 0.5f, 1.9f];
        for (int i = 0; i < values.Length; i++)
        {
            m.SetFloat(OldTVEffectPreset.Parameters[i], values[i]);
        }

        var preset = new OldTVEffectPreset();
        preset.LoadFromMaterial(m, world.Log);
        var other = Material();
        preset.ApplyToMaterial(other, world.Log);
        // A null material is logged as an error and does not throw. Loading has not renamed the
        // preset, so the earlier lines still show its default name.
        preset.ApplyToMaterial(null, world.Log);

        Assert.Equal(values, Values(other));
        Assert.Equal(["[TV效果预设] 已从材质读取参数: 自定义预设", "[TV效果预设] 已应用预设: 自定义预设", "[TV效果预设] 材质为空！"], world.Memory!.Messages);
        Assert.Equal(LogLevel.Error, world.Memory.Entries[^1].Level);
    }

    [Fact]
    public void ApplyingToAControllerWritesItsMaterialCopyAndTheControllersOwnSettersStillWin()
    {
        using var world = NewWorld();
        var tv = Controller(world, Material());
        var preset = OldTVEffectPreset.CreateIntensePreset();

        preset.ApplyToController(tv);
        Assert.Equal(0.6f, tv.MaterialInstance!.GetFloat("_NoiseIntensity"));
        // A preset writes its values once and keeps no hold on the material, so a later setter
        // replaces 0.6 with 0.25.
        tv.SetNoiseIntensity(0.25f);
        Assert.Equal(0.25f, tv.MaterialInstance.GetFloat("_NoiseIntensity"));

        preset.ApplyToController(null, world.Log);
        Assert.Equal("[TV效果预设] 控制器为空！", world.Memory!.Messages.Last());
    }

    [Fact]
    public void WithBothTargetsOneApplicationWritesBothAndLogsFourMessagesInOrder()
    {
        using var world = NewWorld();
        var tv = Controller(world, Material());
        var target = Material();
        var manager = Manager(world, [OldTVEffectPreset.CreateClassicPreset(), OldTVEffectPreset.CreateMobilePreset()], controller: tv, target: target);
        // Drops anything logged during setup. The manager has not had its first frame, so no
        // starting preset is mixed into the list.
        world.Memory!.Clear();

        manager.ApplyPreset(1);

        // The first text appears twice, once for each material written: the target and the
        // controller's copy. The controller's line and the manager's own line follow.
        Assert.Equal(
            ["[TV效果预设] 已应用预设: 移动端优化", "[TV效果预设] 已应用预设: 移动端优化", "[TV效果预设] 已应用预设到控制器: 移动端优化", "[预设管理器] 已应用预设: 移动端优化"],
            world.Memory.Messages);
        Assert.Equal(300f, target.GetFloat("_ScanlineCount"));
        Assert.Equal(300f, tv.MaterialInstance!.GetFloat("_ScanlineCount"));
        Assert.Equal(1, manager.CurrentPresetIndex);
    }

    [Theory]
    [InlineData(2, 0, 1)]
    [InlineData(0, 1, 2)]
    [InlineData(1, 2, 0)]
    public void NextAndPreviousWrapAroundTheList(int start, int next, int previous)
    {
        using var world = NewWorld();
        var manager = Manager(world, [Named("a"), Named("b"), Named("c")], start);
        world.Step(DT);

        manager.NextPreset();
        Assert.Equal(next, manager.CurrentPresetIndex);
        // Two steps back from the new index land one before the start. From 2, next gives 0, then
        // back to 2 and to 1.
        manager.PreviousPreset();
        manager.PreviousPreset();
        Assert.Equal(previous, manager.CurrentPresetIndex);
    }

    /// <summary>
    /// The expected values are the raw index plus or minus one, wrapped by the length 3. For 5, 6
    /// wraps to 0 and 4 to 1; for -1, 0 stays 0 and -2 wraps to 1. The % operator alone would leave
    /// -2 negative.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 1)]
    [InlineData(-1, 0, 1)]
    public void AnIndexOutOfRangeBeforeTheFirstFrameIsReportedAndTheListStillWraps(int index, int afterNext, int afterPrevious)
    {
        using var world = NewWorld();
        var manager = Manager(world, [Named("a"), Named("b"), Named("c")], index);

        world.Step(DT);
        Assert.Equal(["[预设管理器] 预设索引 " + index + " 超出范围！"], world.Memory!.Of(LogLevel.Error));
        Assert.Null(manager.GetCurrentPreset());

        manager.PreviousPreset();
        Assert.Equal(afterPrevious, manager.CurrentPresetIndex);
        // Puts the bad index back, because the previous call has already moved it into range.
        Set(manager, "currentPresetIndex", index);
        manager.NextPreset();
        Assert.Equal(afterNext, manager.CurrentPresetIndex);
        Assert.Equal("a", manager.GetCurrentPreset()!.presetName);
    }

    /// <summary>
    /// Slots 1 and 3 are empty. From 2, next passes 3 and wraps to 0, and previous passes 3 again
    /// on its way back to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(2, 0, 2)]
    [InlineData(3, 0, 2)]
    public void EmptySlotsAreReportedWhenAppliedAndSteppedOverByNextAndPrevious(int start, int next, int previous)
    {
        using var world = NewWorld();
        var target = Material();
        var manager = Manager(world, [Named("a", 100f), null!, Named("c", 300f), null!], start, target: target);
        world.Step(DT);
        // Starting on slot 3 logs an error on the first frame; clearing it lets the check below
        // cover only the two moves.
        world.Memory!.Clear();

        manager.NextPreset();
        Assert.Equal(next, manager.CurrentPresetIndex);
        manager.PreviousPreset();
        Assert.Equal(previous, manager.CurrentPresetIndex);
        Assert.Empty(world.Memory.Of(LogLevel.Error));

        manager.ApplyPreset(1);
        Assert.Equal(["[预设管理器] 预设 1 为空！"], world.Memory.Of(LogLevel.Error));
        // A failed application changes neither the index nor the material, which still holds the
        // values of the last preset applied.
        Assert.Equal(previous, manager.CurrentPresetIndex);
        Assert.Equal(previous == 0 ? 100f : 300f, target.GetFloat("_ScanlineCount"));

        // The search by name has to pass the empty slot 1 to reach this preset.
        manager.ApplyPreset("c");
        Assert.Equal(2, manager.CurrentPresetIndex);
    }

    [Fact]
    public void AListOfEmptySlotsOnlyReportsThem()
    {
        using var world = NewWorld();
        var manager = Manager(world, [null!, null!], 1);

        world.Step(DT);
        manager.NextPreset();
        manager.PreviousPreset();
        manager.ApplyPreset("a");

        // The first line is from the first frame. Next and previous add one each, since 1 + 1
        // wraps to 0 and 1 - 1 is 0. The search by name adds no error, and the index stays at 1.
        Assert.Equal(["[预设管理器] 预设 1 为空！", "[预设管理器] 预设 0 为空！", "[预设管理器] 预设 0 为空！"], world.Memory!.Of(LogLevel.Error));
        Assert.Equal(1, manager.CurrentPresetIndex);
        Assert.Null(manager.GetCurrentPreset());
    }

    [Fact]
    public void AnEmptyListDoesNothingAndNamesAreMatchedExactlyFirstOneWins()
    {
        using var world = NewWorld();
        // A null list is treated like an empty one: the first frame and both moves pass without a
        // message.
        var empty = Manager(world, null);
        world.Step(DT);
        empty.NextPreset();
        empty.PreviousPreset();
        Assert.Empty(world.Memory!.Messages);

        var target = Material();
        var manager = Manager(world, [Named("other"), Named("经典CRT", 111f), Named("经典CRT", 222f)], target: target);
        // Two presets share this name, and 111 in the material shows that the first was taken. The
        // manager has not had a frame yet, so applying by name does not depend on one.
        manager.ApplyPreset("经典CRT");
        Assert.Equal((1, 111f), (manager.CurrentPresetIndex, target.GetFloat("_ScanlineCount")));

        // Differs only in case, so it finds nothing: a warning is logged and the index stays.
        manager.ApplyPreset("经典crt");
        Assert.Equal("[预设管理器] 未找到预设: 经典crt", world.Memory.Of(LogLevel.Warning).Single());
        Assert.Equal(1, manager.CurrentPresetIndex);
    }
}
