namespace Engine.Render;

/// <summary>
/// Looks from its object's world position along +z, with +y up (the camera does not rotate).
/// Orthographic or perspective. Screen points are pixels, y up from the bottom-left; the third
/// coordinate of a screen point is the distance along the view (world z minus the camera's z).
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic = true;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;

    public float nearClip = 0.3f;

    public float farClip = 1000f;

    /// <summary>The first active main camera is the world's <see cref="World.MainCamera"/>.</summary>
    public bool isMain = true;

    public Rgba backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    private Vec2 ScreenSize => World.Screen.Size;

    /// <summary>World units covered by one screen pixel at a distance along the view.</summary>
    public float UnitsPerPixel(float distance)
    {
        float h = ScreenSize.y;
        if (orthographic)
        {
            return 2f * orthographicSize / h;
        }

        float halfHeight = distance * MathF.Tan(fieldOfView * 0.5f * MathF.PI / 180f);
        return 2f * halfHeight / h;
    }

    /// <summary>Screen pixels of a world point; z is its distance along the view (negative: behind).</summary>
    public Vec3 WorldToScreen(Vec3 world)
    {
        var eye = Transform.Position;
        float d = world.z - eye.z;
        float upp = UnitsPerPixel(d);
        var size = ScreenSize;
        if (upp == 0f)
        {
            return new Vec3(size.x * 0.5f, size.y * 0.5f, d);
        }

        return new Vec3((size.x * 0.5f) + ((world.x - eye.x) / upp), (size.y * 0.5f) + ((world.y - eye.y) / upp), d);
    }

    /// <summary>The world point shown at a screen point (x, y in pixels) at distance z along the view.</summary>
    public Vec3 ScreenToWorld(Vec3 screen)
    {
        var eye = Transform.Position;
        float upp = UnitsPerPixel(screen.z);
        var size = ScreenSize;
        return new Vec3(eye.x + ((screen.x - (size.x * 0.5f)) * upp), eye.y + ((screen.y - (size.y * 0.5f)) * upp), eye.z + screen.z);
    }

    /// <summary>The ray through a screen point: its origin on the near plane and its unit direction.</summary>
    public (Vec3 Origin, Vec3 Direction) ScreenPointToRay(Vec2 screen)
    {
        if (orthographic)
        {
            return (ScreenToWorld(new Vec3(screen.x, screen.y, nearClip)), Vec3.Forward);
        }

        var near = ScreenToWorld(new Vec3(screen.x, screen.y, nearClip));
        return (near, (near - Transform.Position).Normalized);
    }
}
