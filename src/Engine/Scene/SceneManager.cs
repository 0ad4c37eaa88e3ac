namespace Engine;

/// <summary>
/// Scene builders registered by name in build order, and loading: in one step, or in the
/// background with progress and a held activation. Scene changes take effect at the frame
/// boundary (the activation phase); outside a frame they take effect at once.
/// <para>One scene change is pending at a time, and the first one asked for wins: while a direct
/// load waits for the frame boundary, or a background load has not yet activated, a further
/// <see cref="Load(string)"/> returns false and <see cref="LoadInBackground"/> returns a failed
/// load, each with a warning logged. So two loads asked for in one frame open the first scene
/// only. <see cref="IsLoading"/> and <see cref="PendingSceneName"/> let a caller see this first;
/// they also show a change that the <see cref="Cover"/> has taken and is still playing, though
/// the cover's own loads are not refused for it.</para>
/// </summary>
public sealed class SceneManager
{
    /// <summary>How far a background load gets per frame before it reaches 0.9.</summary>
    public const float BACKGROUND_STEP = 0.3f;

    private readonly World world;
    private readonly List<(string Name, Action<World> Build)> builds = new();
    private readonly List<SceneLoad> background = new();
    private string? pendingDirect;

    internal SceneManager(World world) => this.world = world;

    /// <summary>A load waits for the activation phase, or a background load is under way.</summary>
    internal bool HasPendingChange => pendingDirect is not null || background.Count > 0;

    /// <summary>The scene whose builder is running, if any; new root objects join it.</summary>
    internal Scene? BuildingScene { get; private set; }

    public int SceneCount => builds.Count;

    public string ActiveSceneName => world.ActiveScene.Name;

    public int ActiveSceneBuildIndex => world.ActiveScene.BuildIndex;

    public IEnumerable<string> SceneNames => builds.Select(b => b.Name);

    /// <summary>True while a scene change is asked for and not yet done (see the class comment).</summary>
    public bool IsLoading => PendingSceneName is not null;

    /// <summary>The scene that the pending change will open, or null when none is pending.</summary>
    public string? PendingSceneName => OwnPending ?? Cover?.PendingSceneName;

    // A change asked of this manager itself; only these refuse a further load.
    private string? OwnPending => pendingDirect ?? (background.Count > 0 ? background[0].SceneName : null);

    /// <summary>When set, one-step loads are handed to it first (see <see cref="ISceneChangeCover"/>).</summary>
    public ISceneChangeCover? Cover { get; set; }

    /// <summary>Offers a change to the cover; true when the cover took it over. For code with a transition of its own.</summary>
    public bool TryCover(string sceneName) =>
        Cover is { } cover && Contains(sceneName ?? string.Empty) && cover.Cover(sceneName!);

    /// <summary>Adds a scene to the build list; its index is its place in registration order.</summary>
    public void Register(string name, Action<World> build)
    {
        if (IndexOf(name) >= 0)
        {
            throw new InvalidOperationException("Scene registered twice: " + name);
        }

        builds.Add((name, build));
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    public int IndexOf(string name) => builds.FindIndex(b => b.Name == name);

    /// <summary>The name of the scene at a build index, or an empty string.</summary>
    public string NameAt(int buildIndex) => buildIndex >= 0 && buildIndex < builds.Count ? builds[buildIndex].Name : string.Empty;

    /// <summary>
    /// Replaces the current scene, or hands the change to the <see cref="Cover"/>, which then loads
    /// it itself. Returns false, with an error logged, for an unknown name, and with a warning
    /// logged while another scene change is pending.
    /// </summary>
    public bool Load(string name) => TryCover(name) || LoadUncovered(name);

    /// <summary>Replaces the current scene in one step without offering the change to the cover.</summary>
    public bool LoadUncovered(string name)
    {
        if (!Contains(name ?? string.Empty))
        {
            world.Log.Error(Text.Format("场景加载失败: 未注册的场景 \"{0}\"", name));
            return false;
        }

        if (Refused(name!))
        {
            return false;
        }

        if (world.InFrame || BuildingScene is not null)
        {
            pendingDirect = name; // never swap a scene out from under its own builder
        }
        else
        {
            Activate(name!);
        }

        return true;
    }

    public bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= builds.Count)
        {
            world.Log.Error(Text.Format("场景加载失败: 无效的场景序号 {0}", buildIndex));
            return false;
        }

        return Load(builds[buildIndex].Name);
    }

    /// <summary>
    /// Starts loading a scene in the background; see <see cref="SceneLoad"/>. An unknown name, or a
    /// change while another is pending, gives a load that is already done with <see cref="SceneLoad.Failed"/> set.
    /// </summary>
    public SceneLoad LoadInBackground(string name)
    {
        if (!Contains(name ?? string.Empty))
        {
            world.Log.Error(Text.Format("场景加载失败: 未注册的场景 \"{0}\"", name));
            var failed = new SceneLoad(name ?? string.Empty, true);
            return failed;
        }

        if (Refused(name!))
        {
            return new SceneLoad(name!, true);
        }

        var load = new SceneLoad(name!, false);
        background.Add(load);
        return load;
    }

    private bool Refused(string name)
    {
        if (OwnPending is not string pending)
        {
            return false;
        }

        world.Log.Warning(Text.Format("场景加载被忽略: 正在加载场景 \"{0}\", 不再加载 \"{1}\"", pending, name));
        return true;
    }

    internal void RunActivationPhase()
    {
        if (pendingDirect is string direct)
        {
            pendingDirect = null;
            Activate(direct);
        }

        if (background.Count == 0)
        {
            return;
        }

        foreach (var load in background.ToArray())
        {
            if (load.Progress < 0.9f)
            {
                load.Progress = MathF.Min(0.9f, load.Progress + BACKGROUND_STEP);
                continue; // at least one frame between reaching 0.9 and activating
            }

            if (!load.AllowActivation)
            {
                continue;
            }

            background.Remove(load);
            Activate(load.SceneName);
            load.Progress = 1f;
            load.IsDone = true;
            load.RaiseCompleted();
        }
    }

    private void Activate(string name)
    {
        int index = IndexOf(name);
        var old = world.ActiveScene;
        world.UnloadScene(old);
        var scene = new Scene(name, index);
        world.ActiveScene = scene;
        BuildingScene = scene;
        world.BeginBuild();
        try
        {
            builds[index].Build(world);
        }
        finally
        {
            try
            {
                world.EndBuild(scene); // creating the scene's components is part of its build
            }
            finally
            {
                BuildingScene = null;
            }
        }

        // A load asked for while the scene was built (or created) outside a frame follows at once.
        if (!world.InFrame && pendingDirect is string next)
        {
            pendingDirect = null;
            Activate(next);
        }
    }
}
