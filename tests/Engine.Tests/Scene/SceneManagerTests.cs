/*
 * Checks how a world's scene manager registers, loads and switches scenes. The tests register
 * builder callbacks on a headless world, ask for loads by name, by index or in the background,
 * then read the active scene, the pending name, the objects found and the world's log. With no
 * cover set, a direct load outside a frame is finished when the call returns; one asked for during
 * an update or a build is held back, and a background load needs frames to advance. The last tests
 * set a cover, which may take a load over and bring the scene in itself.
 */
using Engine.Designer;
using Engine.Logging;

namespace Engine.Tests.Scene;

public class SceneManagerTests
{
    /// <summary>
    /// Registers each name in the order given, which fixes its build index, with a builder that
    /// makes one object called name + "-root". Finding that object, or not, is how the tests tell
    /// whether a scene was built or torn down. Nothing is loaded yet, and the caller disposes the
    /// world.
    /// </summary>
    private static World WorldWithScenes(params string[] names)
    {
        var world = World.CreateHeadless();
        foreach (var name in names)
        {
            world.Scenes.Register(name, w => new SceneObject(w, name + "-root"));
        }

        return world;
    }

    private sealed class Dealer : Component
    {
        /// <summary>
        /// The default of 1 differs from the 7 the theory authors, so reading 7 back proves that
        /// the authored value was written.
        /// </summary>
        [Authored]
        private int seed = 1;

        public int Seed => seed;
    }

    /// <summary>A scene's builder authoring a field that is not there fails the load, and so the every-scene test.</summary>
    [Theory]
    [InlineData("seed", 7, null)]
    [InlineData("sead", 7, "sead")]
    [InlineData("seed", "7", "seed")]
    public void A_scene_that_authors_a_missing_field_or_a_wrong_type_fails_to_load(string field, object value, string? named)
    {
        using var world = World.CreateHeadless();
        // The authoring runs inside the builder, so a bad field name or value does not show at
        // registration but comes out of Load as an ArgumentException. The third case passes the
        // text "7" to an int field: the name is right and the type is not, and the message must
        // still name the field.
        world.Scenes.Register("Table", w => DesignerInfo.SetAuthored(new SceneObject(w, "dealer").AddComponent<Dealer>(), field, value));

        if (named is null)
        {
            Assert.True(world.Scenes.Load("Table"));
            Assert.Equal(7, world.FindObject("dealer")!.GetComponent<Dealer>()!.Seed);
        }
        else
        {
            var fault = Assert.Throws<ArgumentException>(() => world.Scenes.Load("Table"));
            Assert.Contains(named, fault.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TheBuildListGivesNamesIndicesAndTheActiveScene()
    {
        using var world = WorldWithScenes("MainMenu", "LevelSelect", "EasyLevel");
        Assert.Equal(3, world.Scenes.SceneCount);
        Assert.Equal(["MainMenu", "LevelSelect", "EasyLevel"], world.Scenes.SceneNames);
        Assert.Equal("LevelSelect", world.Scenes.NameAt(1));
        // Registering does not open anything, so the index is -1 until the first load.
        Assert.Equal(-1, world.Scenes.ActiveSceneBuildIndex);

        Assert.True(world.Scenes.Load("EasyLevel"));
        Assert.Equal("EasyLevel", world.Scenes.ActiveSceneName);
        Assert.Equal(2, world.Scenes.ActiveSceneBuildIndex);
        Assert.NotNull(world.FindObject("EasyLevel-root"));

        // The index overload follows registration order, so 0 is MainMenu. Loading it must also
        // remove the objects of the scene it replaces.
        Assert.True(world.Scenes.Load(0));
        Assert.Equal("MainMenu", world.Scenes.ActiveSceneName);
        Assert.Null(world.FindObject("EasyLevel-root"));
    }

    /// <summary>
    /// Progress moves by frames: 0.3, 0.6 and 0.9 after three steps, then it stays at 0.9 for as
    /// long as activation is held. The old scene remains active all that time, and one step after
    /// the hold is lifted the new one replaces it.
    /// </summary>
    [Fact]
    public void ABackgroundLoadClimbsToPointNineAndWaitsThereWhileActivationIsHeld()
    {
        using var world = WorldWithScenes("MainMenu", "EasyLevel");
        world.Scenes.Load("MainMenu");
        var load = world.Scenes.LoadInBackground("EasyLevel");
        load.AllowActivation = false;
        // Counts calls instead of setting a flag, so that a Completed event raised twice would
        // show.
        int completed = 0;
        load.Completed += _ => completed++;
        Assert.Equal(0f, load.Progress);

        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            world.Step(0.1f);
            seen.Add(load.Progress);
            Assert.False(load.IsDone);
            Assert.Equal("MainMenu", world.Scenes.ActiveSceneName);
        }

        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f], seen);

        load.AllowActivation = true;
        world.Step(0.1f);
        Assert.True(load.IsDone);
        Assert.False(load.Failed);
        Assert.Equal(1f, load.Progress);
        Assert.Equal("EasyLevel", world.Scenes.ActiveSceneName);
        Assert.Equal(1, completed);
        Assert.Null(world.FindObject("MainMenu-root"));
    }

    [Fact]
    public void AnAllowedBackgroundLoadActivatesTheFrameAfterItReachesPointNine()
    {
        using var world = WorldWithScenes("A", "B");
        var load = world.Scenes.LoadInBackground("B");
        // AllowActivation is not touched here, so this relies on its default letting the scene in.
        // Three frames bring progress to 0.9 and the fourth activates, so reaching 0.9 and opening
        // never fall in the same frame.
        world.RunFrames(3);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(load.IsDone);
        world.Step(0.1f);
        Assert.True(load.IsDone);
        Assert.Equal("B", world.Scenes.ActiveSceneName);
    }

    [Theory]
    [InlineData("Nowhere")]
    [InlineData("")]
    [InlineData("mainmenu")] // names are exact
    public void AnUnknownSceneLogsAnErrorChangesNothingAndTellsTheCaller(string name)
    {
        using var world = WorldWithScenes("MainMenu");
        world.Scenes.Load("MainMenu");
        // Kept from before the failed loads: if a refusal had torn the scene down and rebuilt it,
        // the name would still match but this object would be dead.
        var root = world.FindObject("MainMenu-root");

        Assert.False(world.Scenes.Load(name));
        var load = world.Scenes.LoadInBackground(name);
        world.Step(0.1f);

        // A failed load also counts as done, so code that loops until IsDone does not hang on a
        // name that does not exist. Failed is what tells the two endings apart.
        Assert.True(load.Failed);
        Assert.True(load.IsDone);
        bool told = false;
        load.Completed += _ => told = true; // a handler added to a finished load runs at once
        Assert.True(told);
        Assert.Equal("MainMenu", world.Scenes.ActiveSceneName);
        Assert.True(root.IsAlive());
        var errors = world.Memory!.Of(LogLevel.Error).ToList();
        // One error for the direct load and one for the background load, each quoting the name
        // that was asked for.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("\"" + name + "\"", e, StringComparison.Ordinal));
    }

    [Fact]
    public void ABadBuildIndexIsRefusedLikeAnUnknownName()
    {
        using var world = WorldWithScenes("MainMenu");
        // With one scene registered only index 0 is valid. Both an index past the end and a
        // negative one return false and log one error each, without throwing.
        Assert.False(world.Scenes.Load(5));
        Assert.False(world.Scenes.Load(-1));
        Assert.Equal(2, world.Memory!.Of(LogLevel.Error).Count());
    }

    [Fact]
    public void RegisteringANameTwiceIsRefused()
    {
        using var world = WorldWithScenes("MainMenu");
        Assert.Throws<InvalidOperationException>(() => world.Scenes.Register("MainMenu", _ => { }));
    }

    /// <summary>
    /// The second load is asked for either straight from the builder or from a component's create
    /// callback that the builder sets off. Either way the Splash build has to finish first, since
    /// opening Menu halfway through would leave the builder adding objects to a scene already gone.
    /// </summary>
    [Theory]
    [InlineData("builder")]
    [InlineData("create")]
    public void ALoadAskedForWhileASceneIsBuiltFollowsOnceTheBuildIsDone(string where)
    {
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        world.Scenes.Register("Splash", w =>
        {
            var o = new SceneObject(w, "splash");
            o.AddProbe(journal, "splash");
            if (where == "builder")
            {
                w.Scenes.Load("Menu");
            }
            else
            {
                o.AddComponent<Hook>(h => h.onCreate = () => w.Scenes.Load("Menu"));
            }
        });
        world.Scenes.Register("Menu", w => new SceneObject(w, "menu").AddProbe(journal, "menu"));

        // The result answers for Splash, which did open, although Menu has already replaced it by
        // the time the call returns.
        Assert.True(world.Scenes.Load("Splash"));

        Assert.Equal("Menu", world.Scenes.ActiveSceneName);
        // Splash is created and destroyed before Menu's builder runs, so the two scenes never
        // overlap. Splash gets no start entry, as no frame ran in between.
        Assert.Equal(["splash create", "splash destroyed", "menu create"], journal);
    }

    /// <summary>
    /// Covers the four pairings of direct and background loads, because both kinds share one
    /// pending slot and the first to claim it wins whatever its kind.
    /// </summary>
    [Theory]
    [InlineData("direct", "direct")]
    [InlineData("direct", "background")]
    [InlineData("background", "direct")]
    [InlineData("background", "background")]
    public void Of_two_loads_asked_for_in_one_frame_the_first_opens_and_the_second_is_refused_with_a_warning(string first, string second)
    {
        using var world = WorldWithScenes("Menu", "A", "B");
        world.Scenes.Load("Menu");
        var results = new List<bool>();
        var seen = new List<string?>();
        SceneLoad? secondLoad = null;
        // Brings both kinds of load to one yes or no: a direct load returns it, while a background
        // load gives back a handle whose Failed flag is already set when it is refused. The handle
        // for B is kept for the checks at the end.
        bool Ask(string kind, string name)
        {
            if (kind == "direct")
            {
                return world.Scenes.Load(name);
            }

            var load = world.Scenes.LoadInBackground(name);
            if (name == "B")
            {
                secondLoad = load;
            }

            return !load.Failed;
        }

        new SceneObject(world, "player").AddComponent<Hook>(h => h.onUpdate = () =>
        {
            // Cleared first so that the requests are made in one frame only, not again in the
            // frames that follow.
            h.onUpdate = null;
            seen.Add(world.Scenes.PendingSceneName);
            results.Add(Ask(first, "A"));
            seen.Add(world.Scenes.PendingSceneName);
            results.Add(Ask(second, "B"));
            seen.Add(world.Scenes.PendingSceneName);
        });
        // Enough for the slower pairing: the frame that asks, plus the frames a background load
        // needs to climb and activate.
        world.RunFrames(6);

        Assert.Equal([true, false], results);
        // Nothing is pending before the first request. A is pending after it, and the refused
        // request for B leaves that as it was.
        Assert.Equal([null, "A", "A"], seen);
        Assert.Equal("A", world.Scenes.ActiveSceneName);
        Assert.False(world.Scenes.IsLoading);
        Assert.Null(world.Scenes.PendingSceneName);
        var warning = Assert.Single(world.Memory!.Of(LogLevel.Warning));
        Assert.Contains("\"A\"", warning, StringComparison.Ordinal);
        Assert.Contains("\"B\"", warning, StringComparison.Ordinal);
        if (second == "background")
        {
            Assert.True(secondLoad!.IsDone); // so a caller that waits on it goes on
            Assert.True(secondLoad.Failed);
        }
    }

    /// <summary>
    /// A load held at 0.9 still owns the pending slot, so a direct load is refused even between
    /// frames, where it would otherwise open at once. Letting the held load activate frees the
    /// slot.
    /// </summary>
    [Fact]
    public void A_held_background_load_stays_pending_and_blocks_other_changes_until_it_activates()
    {
        using var world = WorldWithScenes("Menu", "Level", "Other");
        world.Scenes.Load("Menu");
        var load = world.Scenes.LoadInBackground("Level");
        load.AllowActivation = false;
        world.RunFrames(5);

        Assert.True(world.Scenes.IsLoading);
        Assert.Equal("Level", world.Scenes.PendingSceneName);
        Assert.False(world.Scenes.Load("Other"));
        Assert.Equal("Menu", world.Scenes.ActiveSceneName);

        load.AllowActivation = true;
        world.Step(0.1f);
        Assert.Equal("Level", world.Scenes.ActiveSceneName);
        Assert.False(world.Scenes.IsLoading);
        Assert.True(world.Scenes.Load("Other")); // outside a frame: at once
        Assert.Equal("Other", world.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// A cover that only notes what it is offered and answers with the fixed value of take. It
    /// never loads anything, so the test itself has to play the cover's part by calling
    /// LoadUncovered and clearing PendingSceneName.
    /// </summary>
    private sealed class RecordingCover(bool take) : ISceneChangeCover
    {
        public List<string> Offered { get; } = new();

        /// <summary>The change taken and not yet played to its end.</summary>
        public string? PendingSceneName { get; set; }

        public bool Cover(string sceneName)
        {
            Offered.Add(sceneName);
            if (take)
            {
                // Keeps the first change taken until the test clears it; a later offer is recorded
                // in Offered but does not replace the name.
                PendingSceneName ??= sceneName;
            }

            return take;
        }
    }

    [Fact]
    public void A_change_the_cover_plays_shows_as_pending_and_the_covers_own_load_is_not_refused_for_it()
    {
        using var world = WorldWithScenes("A", "B", "C");
        world.Scenes.Load("A");
        var cover = new RecordingCover(take: true);
        world.Scenes.Cover = cover;

        // True here means the cover accepted the change, not that B is open.
        Assert.True(world.Scenes.Load("B"));
        Assert.True(world.Scenes.IsLoading); // so a caller can refuse a second change before the cover loads
        Assert.Equal("B", world.Scenes.PendingSceneName);

        // The load is made from an update because that is when a pending change would normally
        // block another one. The cover's own pending name must not count against LoadUncovered, or
        // the cover could never finish the change it took.
        new SceneObject(world, "cover").AddComponent<Hook>(h => h.onUpdate = () =>
        {
            h.onUpdate = null;
            Assert.True(world.Scenes.LoadUncovered("B")); // the cover brings its scene in itself
        });
        world.Step(0.1f);
        Assert.Equal("B", world.Scenes.ActiveSceneName);
        Assert.True(world.Scenes.IsLoading); // the cover is still switching on

        // IsLoading and PendingSceneName also read the cover's state, so B being active is not
        // enough: loading ends only once the cover reports nothing pending.
        cover.PendingSceneName = null;
        Assert.False(world.Scenes.IsLoading);
        Assert.Null(world.Scenes.PendingSceneName);
        Assert.Empty(world.Memory!.Of(LogLevel.Warning));
    }

    [Fact]
    public void ACoverIsOfferedOneStepLoadsAndLoadsThemItselfWithoutBeingOfferedThemAgain()
    {
        using var world = WorldWithScenes("A", "B", "C");
        world.Scenes.Load("A");
        var cover = new RecordingCover(take: true);
        world.Scenes.Cover = cover;

        Assert.True(world.Scenes.Load("B"));
        // Index 2 is C, and the cover is offered the scene's name, so both overloads of Load reach
        // it in the same form.
        Assert.True(world.Scenes.Load(2));
        Assert.Equal("A", world.Scenes.ActiveSceneName); // taken over: nothing loaded yet
        Assert.True(world.Scenes.LoadUncovered("B"));
        Assert.True(world.Scenes.TryCover("C"));
        Assert.False(world.Scenes.TryCover("Nowhere")); // an unknown scene is not offered
        world.Scenes.LoadInBackground("C");
        world.RunFrames(5);

        // The entries come from Load("B"), Load(2) and TryCover("C"). LoadUncovered and
        // LoadInBackground add nothing, and it is the background load that finally opens C.
        Assert.Equal(["B", "C", "C"], cover.Offered);
        Assert.Equal("C", world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void ACoverThatDeclinesLeavesTheLoadToTheCaller()
    {
        using var world = WorldWithScenes("A", "B");
        world.Scenes.Cover = new RecordingCover(take: false);

        Assert.True(world.Scenes.Load("B"));
        // Unlike Load, TryCover has no fallback: when the cover declines, it returns false and A
        // is not opened.
        Assert.False(world.Scenes.TryCover("A"));

        Assert.Equal("B", world.Scenes.ActiveSceneName);
    }
}
