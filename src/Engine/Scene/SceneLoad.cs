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

    /// <summary>Called once when the scene has been activated (or at once for a failed load).</summary>
    public event Action<SceneLoad>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
