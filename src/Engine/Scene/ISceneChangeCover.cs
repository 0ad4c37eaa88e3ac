namespace Engine;

/// <summary>
/// Covers the game's scene changes with a transition of its own (a switch-off and switch-on, say).
/// Set on <see cref="SceneManager.Cover"/>, it is offered every one-step <see cref="SceneManager.Load(string)"/>
/// and every <see cref="SceneManager.TryCover"/>; it loads the scene itself later, with
/// <see cref="SceneManager.LoadUncovered"/>, so it is never offered its own load.
/// </summary>
public interface ISceneChangeCover
{
    /// <summary>True when the cover takes the change to <paramref name="sceneName"/> over; false lets the caller load it.</summary>
    bool Cover(string sceneName);

    /// <summary>
    /// The scene of a change the cover has taken and not yet finished, or null: shown by
    /// <see cref="SceneManager.PendingSceneName"/>, so callers see the change before the cover loads it.
    /// </summary>
    string? PendingSceneName => null;
}
