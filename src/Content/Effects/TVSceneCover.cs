using Engine;
using PuzzleGame.Effects;

namespace Content.Effects;

/// <summary>
/// Plays the game's scene changes through the old-TV scene transition service: menu, level
/// select, levels, result panels and back buttons all switch off and on. Without a live service
/// a change is left to its caller.
/// </summary>
public sealed class TVSceneCover : ISceneChangeCover
{
    /// <summary>The service's change under way, taken here or asked of the service directly.</summary>
    public string? PendingSceneName => OldTVSceneTransition.Instance is { IsDestroyed: false } service ? service.ChangingTo : null;

    public bool Cover(string sceneName)
    {
        var service = OldTVSceneTransition.Instance;
        if (service is null || service.IsDestroyed)
        {
            return false;
        }

        // During a change the service turns the request away with a warning; it is still taken.
        service.LoadScene(sceneName);
        return true;
    }
}
