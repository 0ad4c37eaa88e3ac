using Engine.Assets;
using Engine.Audio;
using Engine.Input;
using Engine.Logging;
using Engine.Persistence;
using Engine.Tasks;

namespace Engine;

/// <summary>
/// Everything one running game owns: clock, input, scenes, log, preferences, assets, random.
/// <para>One frame, <see cref="Step"/>, runs in this order:</para>
/// <list type="number">
/// <item>advance the clock, and forget the wake-ups it reaches (see <see cref="SecondsUntilDue"/>);</item>
/// <item>apply the queued input;</item>
/// <item>pending <c>OnStart</c>s;</item>
/// <item>UI event dispatch (press, drag begin/move/end, release, clicks);</item>
/// <item><c>OnUpdate</c>s;</item>
/// <item>due delayed calls;</item>
/// <item>frame tasks waiting for the next frame, for seconds, on a condition or on a task (a task
/// whose awaited task ends here goes on at once, in this phase);</item>
/// <item>drawing (the draw list, the debug GUI passes, the selected object's wire boxes);</item>
/// <item>end-of-frame tasks (likewise: a task waiting on one that ends here goes on in this phase);</item>
/// <item>the destroy queue;</item>
/// <item>scene activation of the one pending scene change (a direct load at once; a background
/// load gains progress, then activates; a further change asked for while one is pending is
/// refused, see <see cref="SceneManager"/>); what the new scene destroys while it is being created
/// goes at once, before any of its starts.</item>
/// </list>
/// <para>Outside <see cref="Step"/> (tests, set-up code) destruction and scene loads take effect at once.</para>
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<Component> updating = new(256);
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBatch = new();
    private readonly List<SceneObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<Component> deferredComponents = new();
    private readonly List<SceneObject> deferredActivations = new();
    private int buildDepth;
    private bool inFrame;
    private bool disposed;

    /// <param name="sink">A log sink attached before anything is logged, so start-up errors (a corrupt
    /// preferences file, say) reach it.</param>
    public World(PreferencesStore? preferences = null, IClock? clock = null, int? seed = null, ILogSink? sink = null)
    {
        if (sink is not null)
        {
            Log.AddSink(sink);
        }

        Memory = sink as MemoryLogSink;
        Preferences = preferences ?? new MemoryPreferencesStore();
        Clock = clock ?? new SystemClock();
        Random = new Rng(seed);
        Tasks = new FrameTaskRunner(this);
        Calls = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        KeptScene = new Scene("KeptAcrossScenes", -1);
        ActiveScene = new Scene(string.Empty, -1);
        Preferences.Attach(Log);
        InitRendering();
    }

    /// <summary>A world for tests: log kept in memory, in-memory preferences, a fixed date, a fixed seed.</summary>
    public static World CreateHeadless(int seed = 1, PreferencesStore? preferences = null)
    {
        return new World(preferences, new FixedClock(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)), seed, new MemoryLogSink());
    }

    public FrameClock Time { get; } = new();

    public InputState Input { get; } = new();

    public Log Log { get; } = new();

    /// <summary>The in-memory log of a headless world (or the sink given at construction); null otherwise.</summary>
    public MemoryLogSink? Memory { get; }

    public PreferencesStore Preferences { get; }

    /// <summary>Records kept beside the preferences (boards in progress): in memory unless the host gives a folder.</summary>
    public RecordStore Records { get; set; } = new MemoryRecordStore();

    public BuiltInAssets Assets { get; } = new();

    public IClock Clock { get; set; }

    public Rng Random { get; }

    public AudioOutput Audio { get; set; } = new();

    public FrameTaskRunner Tasks { get; }

    public DelayedCalls Calls { get; }

    public SceneManager Scenes { get; }

    public Scene ActiveScene { get; internal set; }

    /// <summary>Objects that survive scene loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>Bumped whenever the hierarchy, activity or sibling order changes.</summary>
    public int HierarchyVersion { get; private set; }

    internal Scene SceneForNewObjects => Scenes.BuildingScene ?? ActiveScene;

    /// <summary>
    /// When set, an exception thrown by a component's step, a frame task or a delayed call is
    /// logged as an error and the frame goes on, so one faulty component cannot stall the game.
    /// Off by default: tests want faults to surface.
    /// </summary>
    public bool ContainFaults { get; set; }

    /// <summary>Developer aids a player can open (a board's overlay, say); off in normal play.</summary>
    public bool DebugTools { get; set; }

    /// <summary>Exception filter: logs and swallows a fault when <see cref="ContainFaults"/> is set.</summary>
    internal bool Contain(Exception e, object? source)
    {
        if (!ContainFaults)
        {
            return false;
        }

        Log.Error(Text.Format("运行出错 ({0}): {1}", source, e));
        return true;
    }

    /// <summary>Runs one frame with the given real time step, in the order of the class comment.</summary>
    public void Step(float deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (inFrame)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        }

        inFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            ExpireWakeUps();
            Input.ApplyQueued();
            RunPendingStarts();
            DispatchPointerEvents();
            RunUpdates();
            Calls.RunDue();
            Tasks.RunFramePhase();
            DrawFrame();
            Tasks.RunEndOfFramePhase();
            ProcessDestroyQueue();
            Scenes.RunActivationPhase();
            ProcessDestroyQueue();
        }
        finally
        {
            inFrame = false;
            Log.Flush();
        }
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void RunFor(float seconds, float step = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling((seconds / step) - 1e-4f);
        RunFrames(frames, step);
    }

    public void RunFrames(int frames, float step = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(step);
        }
    }

    /// <summary>True while <see cref="Step"/> runs; structural changes then wait for the frame boundary.</summary>
    public bool InFrame => inFrame;

    /// <summary>Set by <see cref="RequestQuit"/>; the host ends the game after the frame that set it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game once the current frame is done.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Makes a template: a stored object tree that is never active and only copied.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, null, null, true);

    /// <summary>Active components of a type across the loaded scenes, in hierarchy order.</summary>
    public List<T> FindAll<T>()
        where T : class
    {
        var list = new List<T>();
        CollectAll(list);
        return list;
    }

    /// <summary>
    /// <see cref="FindAll{T}"/> into a list the caller owns and reuses: it is cleared first, so a
    /// search made on every drop or frame builds no new list.
    /// </summary>
    public void CollectAll<T>(List<T> into)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var root in ActiveScene.Roots)
        {
            root.CollectInChildren(into);
        }

        foreach (var root in KeptScene.Roots)
        {
            root.CollectInChildren(into);
        }
    }

    /// <summary>The first active component of a type across the loaded scenes, or null.</summary>
    public T? Find<T>()
        where T : class
    {
        foreach (var root in ActiveScene.Roots)
        {
            var c = root.GetComponentInChildren<T>();
            if (c is not null)
            {
                return c;
            }
        }

        foreach (var root in KeptScene.Roots)
        {
            var c = root.GetComponentInChildren<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first object of a name among the loaded scenes' roots and their subtrees, or null.</summary>
    public SceneObject? FindObject(string name)
    {
        static SceneObject? Search(SceneObject o, string name)
        {
            if (o.Name == name && !o.IsDestroyed)
            {
                return o;
            }

            foreach (var c in o.Children)
            {
                var f = Search(c, name);
                if (f is not null)
                {
                    return f;
                }
            }

            return null;
        }

        foreach (var r in ActiveScene.Roots.Concat(KeptScene.Roots))
        {
            var f = Search(r, name);
            if (f is not null)
            {
                return f;
            }
        }

        return null;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Destroy everything, so singletons let go of their instance.
        foreach (var root in ActiveScene.Roots.ToList())
        {
            DestroyObject(root);
        }

        foreach (var root in KeptScene.Roots.ToList())
        {
            DestroyObject(root);
        }

        ProcessDestroyQueue();
        Tasks.Clear();
        Calls.Clear();
        try
        {
            Preferences.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Text.Format("偏好设置写入失败: {0}", e.Message));
        }

        Log.Flush();
        disposed = true;
    }

    // ---- scene graph bookkeeping ----

    internal void HierarchyChanged() => HierarchyVersion++;

    internal void ObjectCreated(SceneObject obj) => HierarchyChanged();

    internal void ComponentAdded(Component c)
    {
        HierarchyChanged();
        if (buildDepth > 0)
        {
            deferredComponents.Add(c); // created once the build ends
            return;
        }

        if (c.Object.ActiveInHierarchy)
        {
            Create(c);
        }

        // Otherwise created when its object is first active.
    }

    /// <summary>Creates the components of a subtree that just became active, parent before children.</summary>
    internal void ObjectActivated(SceneObject obj)
    {
        if (buildDepth > 0)
        {
            deferredActivations.Add(obj);
            return;
        }

        // A local list: an OnCreate may activate other objects and come back here.
        var found = new List<Component>();
        obj.CollectInChildren(found);
        CreateAll(found);

        // Created but never started components wait for their start again.
        foreach (var c in found)
        {
            if (c.created && !c.started)
            {
                QueueStart(c);
            }
        }
    }

    internal void BeginBuild() => buildDepth++;

    /// <summary>
    /// Ends a build (a scene or a template copy): every component it made is created, in hierarchy
    /// order, before any of them starts.
    /// </summary>
    internal void EndBuild(Scene? scene, SceneObject? root = null)
    {
        buildDepth--;
        if (buildDepth > 0)
        {
            return;
        }

        var all = new List<Component>();
        if (scene is not null)
        {
            foreach (var r in scene.Roots)
            {
                r.CollectInChildren(all);
            }
        }

        root?.CollectInChildren(all);
        foreach (var o in deferredActivations)
        {
            o.CollectInChildren(all);
        }

        // Components added during the build to objects outside the new scene (a kept object, say).
        foreach (var c in deferredComponents)
        {
            all.Add(c);
        }

        deferredActivations.Clear();
        deferredComponents.Clear();
        CreateAll(all);
    }

    private void CreateAll(List<Component> list)
    {
        foreach (var c in list)
        {
            if (!c.created && !c.destroyed && c.Object.ActiveInHierarchy)
            {
                Create(c);
            }
        }
    }

    private void Create(Component c)
    {
        c.created = true;
        if (!c.inUpdateList && LifecycleInfo.Of(c.GetType()).HasUpdate)
        {
            c.inUpdateList = true;
            updating.Add(c);
        }

        if (LifecycleInfo.Of(c.GetType()).HasDebugGui)
        {
            RegisterDebugGui(c);
        }

        QueueStart(c);
        try
        {
            c.OnCreate();
        }
        catch (Exception e) when (Contain(e, c))
        {
        }
    }

    internal void QueueStart(Component c)
    {
        if (!c.startQueued)
        {
            c.startQueued = true;
            pendingStarts.Add(c);
        }
    }

    /// <summary>
    /// Starts at once the components under <paramref name="root"/> that wait for their start, in the
    /// order they would have started: a tree built in the middle of a frame is drawn as it starts, not
    /// as it was built. The others wait for the next frame as usual.
    /// </summary>
    public void StartNow(SceneObject root)
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }

        bool Under(SceneObject obj)
        {
            for (var o = obj; o is not null; o = o.Parent)
            {
                if (o == root)
                {
                    return true;
                }
            }

            return false;
        }

        // A list of its own: this may be called from a start that the frame's batch is running.
        var batch = pendingStarts.Where(c => Under(c.Object)).ToList();
        if (batch.Count == 0)
        {
            return;
        }

        var due = new HashSet<Component>(batch);
        pendingStarts.RemoveAll(due.Contains);
        StartBatch(batch);
    }

    private void RunPendingStarts()
    {
        if (pendingStarts.Count == 0)
        {
            return;
        }

        startBatch.Clear();
        startBatch.AddRange(pendingStarts);
        pendingStarts.Clear();
        StartBatch(startBatch);
        startBatch.Clear();
    }

    private void StartBatch(List<Component> batch)
    {
        foreach (var c in batch)
        {
            c.startQueued = false;
        }

        foreach (var c in batch)
        {
            if (c.started || c.destroyed || c.destroyQueued)
            {
                continue; // a component on its way out never starts
            }

            if (!c.Enabled || !c.Object.ActiveInHierarchy)
            {
                continue; // queued again when enabled or activated
            }

            c.started = true;
            try
            {
                c.OnStart();
            }
            catch (Exception e) when (Contain(e, c))
            {
            }
        }
    }

    private void RunUpdates()
    {
        int count = updating.Count;
        bool removed = false;
        for (int i = 0; i < count; i++)
        {
            var c = updating[i];
            if (c.destroyed)
            {
                removed = true;
                continue;
            }

            if (c.started && c.Enabled && c.Object.ActiveInHierarchy)
            {
                try
                {
                    c.OnUpdate();
                }
                catch (Exception e) when (Contain(e, c))
                {
                }
            }
        }

        if (removed)
        {
            updating.RemoveAll(static c => c.destroyed);
        }
    }

    internal void DestroyObject(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.destroyQueued)
        {
            return;
        }

        obj.destroyQueued = true;
        MarkQueued(obj);
        destroyObjects.Add(obj);
        if (!inFrame)
        {
            ProcessDestroyQueue();
        }
    }

    private static void MarkQueued(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            c.destroyQueued = true;
        }

        foreach (var child in obj.Children)
        {
            MarkQueued(child);
        }
    }

    internal void DestroyComponent(Component c)
    {
        if (c.destroyed || c.destroyQueued)
        {
            return;
        }

        if (c is Transform)
        {
            throw new InvalidOperationException("A transform goes only with its object.");
        }

        c.destroyQueued = true;
        destroyComponents.Add(c);
        if (!inFrame)
        {
            ProcessDestroyQueue();
        }
    }

    internal void ProcessDestroyQueue()
    {
        if (destroyComponents.Count == 0 && destroyObjects.Count == 0)
        {
            return;
        }

        while (destroyComponents.Count > 0 || destroyObjects.Count > 0)
        {
            var comps = destroyComponents.ToArray();
            destroyComponents.Clear();
            foreach (var c in comps)
            {
                if (!c.destroyed)
                {
                    DestroyNow(c);
                    c.Object.RemoveComponentNow(c);
                }
            }

            var objs = destroyObjects.ToArray();
            destroyObjects.Clear();
            foreach (var o in objs)
            {
                if (!o.IsDestroyed)
                {
                    o.Detach();
                    DestroyTree(o);
                }
            }
        }

        HierarchyChanged();
    }

    private void DestroyTree(SceneObject o)
    {
        foreach (var child in o.Children.ToArray())
        {
            DestroyTree(child);
        }

        foreach (var c in o.Components.ToArray())
        {
            DestroyNow(c);
        }

        o.MarkDestroyed();
    }

    private void DestroyNow(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        c.destroyed = true;
        c.destroyQueued = true;
        Tasks.OwnerDestroyed(c);
        Calls.Cancel(c);
        if (c.created)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception e) when (Contain(e, c))
            {
            }
        }

        UnregisterDebugGui(c);
    }

    /// <summary>Destroys every root of a scene at once; used when a scene is replaced.</summary>
    internal void UnloadScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            if (!root.IsDestroyed)
            {
                root.destroyQueued = true;
                MarkQueued(root);
                destroyObjects.Add(root);
            }
        }

        ProcessDestroyQueue();
    }

    // Hooks filled in by the UI and rendering layer.
    partial void InitRendering();

    partial void DispatchPointerEvents();

    partial void DrawFrame();

    partial void RegisterDebugGui(Component c);

    partial void UnregisterDebugGui(Component c);
}
