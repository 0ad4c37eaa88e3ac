namespace Engine.Render;

/// <summary>
/// A box around a world object that the pointer can hit through the main camera. Press, drag and
/// release then reach the object's handlers, as on a UI element.
/// </summary>
public sealed class CollisionBox : Component
{
    /// <summary>Centre relative to the object's position, in its local units.</summary>
    public Vec3 center;

    /// <summary>Size in local units; the object's scale applies.</summary>
    public Vec3 size = Vec3.One;

    public Vec3 WorldCenter => Transform.Position + Vec3.Scale(Transform.LossyScale, center);

    public Vec3 WorldSize
    {
        get
        {
            var s = Vec3.Scale(Transform.LossyScale, size);
            return new Vec3(MathF.Abs(s.x), MathF.Abs(s.y), MathF.Abs(s.z));
        }
    }

    /// <summary>Distance along the ray to where it enters the box, or false when it misses.</summary>
    public bool Raycast(Vec3 origin, Vec3 direction, out float distance)
    {
        var c = WorldCenter;
        var h = WorldSize * 0.5f;
        float tMin = float.NegativeInfinity;
        float tMax = float.PositiveInfinity;
        distance = 0f;
        if (!Slab(origin.x, direction.x, c.x - h.x, c.x + h.x, ref tMin, ref tMax)
            || !Slab(origin.y, direction.y, c.y - h.y, c.y + h.y, ref tMin, ref tMax)
            || !Slab(origin.z, direction.z, c.z - h.z, c.z + h.z, ref tMin, ref tMax))
        {
            return false;
        }

        if (tMax < 0f)
        {
            return false; // behind the camera
        }

        distance = MathF.Max(tMin, 0f);
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-8f)
        {
            return o >= min && o <= max;
        }

        float t0 = (min - o) / d;
        float t1 = (max - o) / d;
        if (t0 > t1)
        {
            (t0, t1) = (t1, t0);
        }

        tMin = MathF.Max(tMin, t0);
        tMax = MathF.Min(tMax, t1);
        return tMin <= tMax;
    }
}
