namespace Engine;

/// <summary>Null-safe liveness checks for held references: a destroyed object reads as gone.</summary>
public static class SceneGraphExtensions
{
    /// <summary>False for null and for an object whose destruction has taken effect.</summary>
    public static bool IsAlive(this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>False for null and for a component whose (or whose object's) destruction has taken effect.</summary>
    public static bool IsAlive(this Component? component) => component is not null && !component.IsDestroyed;
}
