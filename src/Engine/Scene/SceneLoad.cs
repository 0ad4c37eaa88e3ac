namespace Engine;

/// <summary>
/// A scene loading in the background. Progress climbs to 0.9 and stays there while activation is
/// held back; once allowed, the scene replaces the current one at a frame boundary and the load is done.
/// A load of an unknown scene is done at once with <see cref="Failed"/> set, so no caller waits forever.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(string sceneName, bool failed)
    {
        SceneName = sceneName;
        Failed = failed;
        if (failed)
        {
            IsDone = true;
            Progress = 1f;
        }
    }

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool Failed { get; }

    /// <summary>While false, the load stops at 0.9 and the scene is not activated.</summary>
    public bool AllowActivation { get; set; } = true;

    private Action<SceneLoad>? completed;

    /// <summary>
    /// Called once when the scene has been activated. A handler added to a load that is already
    /// done (a failed one, say) is called at once, so no caller waits forever.
    /// </summary>
    public event Action<SceneLoad>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    internal void RaiseCompleted()
    {
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
