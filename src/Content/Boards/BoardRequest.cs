using Engine;

namespace Content.Boards;

/// <summary>
/// A board in progress to reopen in the scene that loads next: left by the menu, taken once by
/// the scene that can put it back. It rides in the scene kept across loads.
/// </summary>
public sealed class BoardRequest : Component
{
    public string recordName = string.Empty;

    public static void Leave(World world, string recordName)
    {
        Take(world);
        var obj = new SceneObject(world, "BoardRequest");
        obj.KeepAcrossScenes();
        obj.AddComponent<BoardRequest>(r => r.recordName = recordName);
    }

    /// <summary>The record asked for, if any; the request is used up.</summary>
    public static string? Take(World world)
    {
        var request = world.Find<BoardRequest>();
        if (request is null || request.IsDestroyed)
        {
            return null;
        }

        request.Object.SetActive(false);
        request.Object.Destroy();
        return request.recordName;
    }
}
