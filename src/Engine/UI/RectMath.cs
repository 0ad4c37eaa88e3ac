using Engine.Render;

namespace Engine.UI;

/// <summary>Conversions between screen points (pixels, y up from the bottom-left) and UI rectangles.</summary>
public static class RectMath
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s local space (origin at its pivot, canvas units) under a
    /// screen point. Without a camera (overlay canvases) the rectangle's world space is screen space;
    /// with one, the point is where the camera's ray meets the rectangle's plane. False when that
    /// cannot be found (a degenerate scale, a ray parallel to the plane or pointing away from it).
    /// </summary>
    public static bool ScreenPointToLocalPoint(UiRect rect, Vec2 screenPoint, Camera? camera, out Vec2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        local = Vec2.Zero;
        var origin = rect.Position;
        var scale = rect.LossyScale;
        if (scale.x == 0f || scale.y == 0f)
        {
            return false;
        }

        Vec3 world;
        if (camera is null)
        {
            world = new Vec3(screenPoint.x, screenPoint.y, origin.z);
        }
        else
        {
            var (o, d) = camera.ScreenPointToRay(screenPoint);
            if (MathF.Abs(d.z) < 1e-8f)
            {
                return false;
            }

            float t = (origin.z - o.z) / d.z;
            if (t < 0f)
            {
                return false;
            }

            world = o + (d * t);
        }

        local = new Vec2((world.x - origin.x) / scale.x, (world.y - origin.y) / scale.y);
        return true;
    }

    /// <summary>
    /// A screen point in the space <paramref name="rect"/>'s anchored position lives in: its parent
    /// rectangle's local space, or the screen point itself for a rectangle without one. A point the
    /// parent cannot convert gives the parent's origin.
    /// </summary>
    public static Vec2 ScreenPointToParentPoint(UiRect rect, Vec2 screenPoint, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var parent = rect.ParentRect;
        if (parent is null)
        {
            return screenPoint;
        }

        ScreenPointToLocalPoint(parent, screenPoint, camera, out var local);
        return local;
    }

    /// <summary>Whether a screen point lies inside the rectangle (edges included).</summary>
    public static bool RectContainsScreenPoint(UiRect rect, Vec2 screenPoint, Camera? camera = null) =>
        ScreenPointToLocalPoint(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point on screen: through the camera, or as it is for overlay canvases.</summary>
    public static Vec2 WorldToScreenPoint(Camera? camera, Vec3 world)
    {
        if (camera is null)
        {
            return new Vec2(world.x, world.y);
        }

        var s = camera.WorldToScreen(world);
        return new Vec2(s.x, s.y);
    }

    /// <summary>A screen point as a world point on the plane at <paramref name="planeZ"/>; false when the ray misses it.</summary>
    public static bool ScreenPointToWorldPoint(Camera? camera, Vec2 screenPoint, float planeZ, out Vec3 world)
    {
        if (camera is null)
        {
            world = new Vec3(screenPoint.x, screenPoint.y, planeZ);
            return true;
        }

        var (o, d) = camera.ScreenPointToRay(screenPoint);
        world = default;
        if (MathF.Abs(d.z) < 1e-8f)
        {
            return false;
        }

        float t = (planeZ - o.z) / d.z;
        if (t < 0f)
        {
            return false;
        }

        world = o + (d * t);
        return true;
    }
}
