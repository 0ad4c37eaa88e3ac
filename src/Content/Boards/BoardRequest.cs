using Engine;

namespace Content.Boards;

/// <summary>
/// What the table scene that loads next is to open: a board in progress, left by the menu, or a
/// picture file given at start. Taken once by the scene that can open it; it rides in the scene
/// kept across loads.
/// </summary>
public sealed class BoardRequest : Component
{
    public string recordName = string.Empty;

    /// <summary>A picture file to cut the first board from instead of a board in progress.</summary>
    public string? picturePath;

    public static void Leave(World world, string recordName) => Put(world, r => r.recordName = recordName);

    /// <summary>Asks for the first board to be cut from <paramref name="path"/>, so no other board is cut before it.</summary>
    public static void LeavePicture(World world, string path) => Put(world, r => r.picturePath = path);

    private static void Put(World world, Action<BoardRequest> fill)
    {
        Take(world);
        var obj = new SceneObject(world, "BoardRequest");
        obj.KeepAcrossScenes();
        obj.AddComponent(fill);
    }

    /// <summary>The request left, if any; it is used up.</summary>
    public static BoardRequest? Take(World world)
    {
        var request = world.Find<BoardRequest>();
        if (request is null || request.IsDestroyed)
        {
            return null;
        }

        request.Object.SetActive(false);
        request.Object.Destroy();
        return request;
    }
}
