/*
 * Sets out the life of scene objects and components: creation, start, update, destruction, and
 * what queries see at each stage. Most tests attach probes that write tagged entries to a shared
 * journal, step the world, and compare the entries in order. Small hooks run code inside a chosen
 * callback, because destruction and scene loading act at once outside a frame but wait for its end
 * inside one.
 */
using Engine.Designer;

namespace Engine.Tests.Scene;

public class LifecycleTests
{
    private sealed class Companion : Component
    {
    }

    [RequiresComponent(typeof(Companion))]
    private sealed class NeedsCompanion : Component
    {
        public Companion? seenAtCreate;

        /// <summary>
        /// Looks the companion up at the earliest callback, which proves that it was added before
        /// this component was created.
        /// </summary>
        protected internal override void OnCreate() => seenAtCreate = GetComponent<Companion>();
    }

    /// <summary>Adds a probe to another object while it is being created.</summary>
    private sealed class Spawner : Component
    {
        public List<string> journal = null!;
        public Probe? spawned;

        protected internal override void OnUpdate()
        {
            // Spawns once only, during the first update, so later frames show just the spawned
            // probe's own steps.
            if (spawned is null)
            {
                spawned = new SceneObject(World, "spawned").AddProbe(journal, "spawned");
                journal.Add("after add");
            }
        }
    }

    [Fact]
    public void ALoadedSceneCreatesEveryComponentBeforeAnyStart()
    {
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        world.Scenes.Register("S", w =>
        {
            var a = new SceneObject(w, "a");
            a.AddProbe(journal, "a");
            var child = new SceneObject(w, "a/child", a);
            child.AddProbe(journal, "child");
            new SceneObject(w, "b").AddProbe(journal, "b");
            // Logged as the last act of the build function. It comes first in the result because
            // creation waits until the whole scene is built, so a component can find objects made
            // after it.
            journal.Add("built");
        });

        world.Scenes.Load("S");
        world.Step(0.1f);

        Assert.Equal(
            ["built", "a create", "child create", "b create", "a start", "child start", "b start", "a update", "child update", "b update"],
            journal);
    }

    [Fact]
    public void AComponentAddedAtRunTimeIsCreatedAtOnceAndStartsBeforeItsFirstUpdate()
    {
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        new SceneObject(world, "spawner").AddComponent<Spawner>(s => s.journal = journal);

        world.Step(0.1f);
        // Creation happens inside the add call, before "after add". The frame's start phase is
        // already over, so start and update wait for the next frame.
        Assert.Equal(["spawned create", "after add"], journal);

        world.Step(0.1f);
        Assert.Equal(["spawned create", "after add", "spawned start", "spawned update"], journal);
    }

    [Fact]
    public void ActivationCreatesAnInactiveSubtreeParentBeforeChildren()
    {
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        var parent = new SceneObject(world, "parent");
        // Deactivated before the probe is added, since on an active object the probe would be
        // created straight away.
        parent.SetActive(false);
        parent.AddProbe(journal, "parent");
        var child = new SceneObject(world, "child", parent);
        child.AddProbe(journal, "child");
        new SceneObject(world, "grandchild", child).AddProbe(journal, "grandchild");
        new SceneObject(world, "sibling", parent).AddProbe(journal, "sibling");
        world.RunFrames(2);
        Assert.Empty(journal); // an inactive object gets no steps at all, not even its creation

        parent.SetActive(true);
        // The order is depth first: the grandchild comes before the sibling, although it lies
        // deeper. Creation happens inside SetActive, while the starts wait for the next step.
        Assert.Equal(["parent create", "child create", "grandchild create", "sibling create"], journal);

        journal.Clear();
        world.Step(0.1f);
        Assert.Equal(
            ["parent start", "child start", "grandchild start", "sibling start", "parent update", "child update", "grandchild update", "sibling update"],
            journal);
    }

    [Fact]
    public void InactiveObjectsAndDisabledComponentsGetNoFrameSteps()
    {
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        var obj = new SceneObject(world, "obj");
        var disabled = obj.AddProbe(journal, "disabled");
        // Creation has already happened by now for both probes; disabling or hiding only holds
        // back start and update.
        disabled.Enabled = false;
        var hidden = new SceneObject(world, "hidden");
        hidden.AddProbe(journal, "hidden");
        hidden.SetActive(false);
        Assert.Equal(["disabled create", "hidden create"], journal);

        world.RunFrames(3);
        Assert.Equal(["disabled create", "hidden create"], journal);

        disabled.Enabled = true;
        hidden.SetActive(true);
        world.Step(0.1f);
        // The delayed start comes in the first frame after enabling, and creation is not repeated.
        Assert.Equal(["disabled create", "hidden create", "disabled start", "hidden start", "disabled update", "hidden update"], journal);
    }

    [Fact]
    public void ARequiredCompanionIsAddedWithTheComponent()
    {
        using var world = World.CreateHeadless();
        var obj = new SceneObject(world, "obj");
        var c = obj.AddComponent<NeedsCompanion>();
        Assert.NotNull(c.seenAtCreate);
        Assert.Same(c.seenAtCreate, obj.GetComponent<Companion>());

        obj.AddComponent<NeedsCompanion>();
        // The second component finds the companion already there, so the object still has just
        // one.
        Assert.Single(obj.GetComponents<Companion>()); // one that is there already serves
    }

    [Fact]
    public void DestructionTakesEffectAtTheFrameBoundaryAndThenReadsAsGone()
    {
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        var board = new SceneObject(world, "board");
        var piece = new SceneObject(world, "piece", board);
        var probe = piece.AddProbe(journal, "piece");
        var other = new SceneObject(world, "other", board);
        other.AddProbe(journal, "other");
        world.Step(0.1f);
        journal.Clear();

        bool aliveAfterDestroyCall = false;
        // Gives the probe a delayed call, to check below that none stays pending for a destroyed
        // owner.
        probe.CallLater(() => { }, 0f);
        other.AddComponent<Hook>(h => h.onUpdate = () =>
        {
            piece.Destroy();
            // Right after the call the piece is still alive and still found: the two probes are
            // those of the piece and of the other object, as the board has none itself.
            aliveAfterDestroyCall = piece.IsAlive() && board.GetComponentsInChildren<Probe>().Count == 2;
        });
        world.Step(0.1f);

        Assert.True(aliveAfterDestroyCall);
        Assert.True(piece.IsDestroyed);
        Assert.True(probe.IsDestroyed);
        Assert.False(probe.IsAlive());
        // Destroying the object reaches its component exactly once.
        Assert.Equal(1, journal.Count(e => e == "piece destroyed"));
        Assert.Equal([other.GetComponent<Probe>()!], board.GetComponentsInChildren<Probe>());
        Assert.DoesNotContain(probe, world.FindAll<Probe>());
        Assert.Null(board.Find("piece"));
        Assert.False(world.Calls.IsPending(probe));

        journal.Clear();
        world.Step(0.1f);
        // The hook runs again and calls Destroy on the piece that is already gone, which adds no
        // second entry.
        Assert.Equal(["other update"], journal);
    }

    [Fact]
    public void DestroyingOutsideAFrameTakesEffectAtOnce()
    {
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        var obj = new SceneObject(world, "obj");
        var probe = obj.AddProbe(journal, "p");
        probe.Destroy();
        // No frame is running, so there is no boundary to wait for. Only the component goes; its
        // object stays.
        Assert.True(probe.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Equal(["p create", "p destroyed"], journal);
    }

    [Fact]
    public void AComponentDestroyedBeforeItsFirstFrameNeverStarts()
    {
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        Probe? probe = null;
        // The variable is still null here and is read only when the hook starts, by which time it
        // has been assigned. The killer was made first, so it starts before the probe does.
        new SceneObject(world, "killer").AddComponent<Hook>(h => h.onStart = () => probe!.Destroy());
        probe = new SceneObject(world, "obj").AddProbe(journal, "p");
        world.Step(0.1f);
        // A component marked for destruction before its start gets neither start nor update,
        // unlike one that has already started, which still receives its update in that frame.
        Assert.Equal(["p create", "p destroyed"], journal);
    }

    [Fact]
    public void QueriesFollowHierarchyOrderAndSiblingOrder()
    {
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        var root = new SceneObject(world, "root");
        var a = new SceneObject(world, "a", root);
        var a1 = new SceneObject(world, "a1", a);
        var b = new SceneObject(world, "b", root);
        var hidden = new SceneObject(world, "hidden", root);
        foreach (var o in new[] { root, a, a1, b, hidden })
        {
            o.AddProbe(journal, o.Name);
        }

        hidden.SetActive(false);
        string Order(bool includeInactive = false) => string.Join(",", root.GetComponentsInChildren<Probe>(includeInactive).Select(p => p.tag));

        Assert.Equal("root,a,a1,b", Order());
        Assert.Equal("root,a,a1,b,hidden", Order(includeInactive: true));
        a.SetAsLastSibling();
        Assert.Equal("root,b,a,a1", Order());
        // The inactive child counts as a sibling: b is 0, hidden is 1 and a is 2.
        Assert.Equal(2, a.SiblingIndex);
        // The search over the whole world follows the same order and also leaves out the inactive
        // object.
        Assert.Equal("root,b,a,a1", string.Join(",", world.FindAll<Probe>().Select(p => p.tag)));
        Assert.Same(a1, world.FindObject("a1"));
    }

    [Fact]
    public void GetComponentInParentTakesTheNearestOnTheParentChain()
    {
        using var world = World.CreateHeadless();
        var root = new SceneObject(world, "root");
        var mid = new SceneObject(world, "mid", root);
        var leaf = new SceneObject(world, "leaf", mid);
        var rootProbe = root.AddComponent<Probe>();
        Assert.Same(rootProbe, leaf.GetComponentInParent<Probe>());
        var midProbe = mid.AddComponent<Probe>();
        // Both ancestors now have a probe, and the nearer one wins over the one found before.
        Assert.Same(midProbe, leaf.GetComponentInParent<Probe>());
        // With no match up to the top of the chain the result is null.
        Assert.Null(root.GetComponentInParent<Companion>());
    }

    [Fact]
    public void KeptObjectsSurviveASceneLoadAndTheRestGoes()
    {
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        world.Scenes.Register("A", w =>
        {
            var keeper = new SceneObject(w, "keeper");
            keeper.AddProbe(journal, "keeper");
            keeper.KeepAcrossScenes();
            new SceneObject(w, "local").AddProbe(journal, "local");
        });
        world.Scenes.Register("B", w => new SceneObject(w, "b").AddProbe(journal, "b"));
        world.Scenes.Load("A");
        // Sorted before comparing, because the two objects sit in different scenes and their
        // relative order is not what is tested.
        Assert.Equal(["keeper create", "local create"], journal.Order()); // kept during the build, created with the scene
        var keeper = world.FindObject("keeper")!;
        var local = world.FindObject("local")!;

        world.Scenes.Load("B");

        Assert.True(keeper.IsAlive());
        Assert.True(local.IsDestroyed);
        Assert.Same(world.KeptScene, keeper.Scene);
        // Objects of the active scene come before the kept ones, although the keeper is older.
        Assert.Equal(["b", "keeper"], world.FindAll<Probe>().Select(p => p.tag));

        // The same search into a list the caller keeps: emptied first, then filled in the same order.
        var reused = new List<Probe> { new() };
        world.CollectAll(reused);
        world.CollectAll(reused);
        Assert.Equal(["b", "keeper"], reused.Select(p => p.tag));
        Assert.Contains("local destroyed", journal);
        Assert.DoesNotContain("keeper destroyed", journal);
    }

    [Fact]
    public void ASceneObjectDestroyedWhileItsSceneIsCreatedNeverStarts()
    {
        // The singleton rule: a duplicate that arrives with a new scene destroys its own object when created.
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        world.Scenes.Register("Menu", w =>
        {
            var dup = new SceneObject(w, "duplicate");
            // Runs during creation, after the scene is built, and destroys the object that also
            // carries the probe.
            dup.AddComponent<Hook>(h => h.onCreate = () => dup.Destroy());
            dup.AddProbe(journal, "dup");
        });
        new SceneObject(world, "loader").AddComponent<Hook>(h => h.onUpdate = () =>
        {
            // Without this check the hook would ask for the scene again on any further update.
            if (world.Scenes.ActiveSceneName != "Menu")
            {
                world.Scenes.Load("Menu");
            }
        });

        world.RunFrames(3);

        // The probe is still created although its object was destroyed just before, but it is gone
        // before a start could reach it, even over three frames.
        Assert.Equal(["dup create", "dup destroyed"], journal);
    }
}
