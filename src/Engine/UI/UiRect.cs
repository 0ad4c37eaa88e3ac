using Engine.Render;

namespace Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed in its parent rectangle's space (y up).
/// <para>The anchors mark a region of the parent rectangle (0..1 on each axis); the element's size
/// is <see cref="sizeDelta"/> plus that region's size, so with equal anchors it is simply
/// <see cref="sizeDelta"/>. <see cref="anchoredPosition"/> is where the <see cref="pivot"/> sits,
/// measured from the anchor reference point (the anchors' region, interpolated by the pivot).</para>
/// <para><c>localPosition</c> follows from these; a direct write to it moves the anchored position by
/// the same amount (taken up when the rectangle next resolves its place). On an overlay canvas a UI element's world <see cref="Position"/> is its screen
/// position in pixels.</para>
/// </summary>
public class UiRect : Transform
{
    public Vec2 anchoredPosition;
    public Vec2 sizeDelta = new(100f, 100f);
    public Vec2 anchorMin = new(0.5f, 0.5f);
    public Vec2 anchorMax = new(0.5f, 0.5f);
    public Vec2 pivot = new(0.5f, 0.5f);

    // The x/y last written into localPosition, so a direct write can be told apart.
    private Vec2 writtenLocal;

    public UiRect? ParentRect => Object.Parent?.Transform as UiRect;

    /// <summary>The element's size: <see cref="sizeDelta"/> plus the anchors' share of the parent's size.</summary>
    public Vec2 Size
    {
        get
        {
            var parent = ParentRect;
            return parent is null ? sizeDelta : SizeIn(parent.Size);
        }
    }

    /// <summary>The rectangle in the element's own space: the pivot is at (0, 0).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-pivot.x * s.x, -pivot.y * s.y, s.x, s.y);
        }
    }

    /// <summary>The rectangle in the parent rectangle's space (its local space, origin at its pivot).</summary>
    public Rect RectInParent
    {
        get
        {
            var parent = ParentRect;
            var s = parent is null ? sizeDelta : SizeIn(parent.Size);
            var p = parent is null ? ResolveLocal(default, false) : ResolveLocal(parent.Rect, true);
            return new Rect(p.x - (pivot.x * s.x), p.y - (pivot.y * s.y), s.x, s.y);
        }
    }

    /// <summary>The lower-left corner relative to the anchors' lower-left corner.</summary>
    public Vec2 OffsetMin
    {
        get => anchoredPosition - Vec2.Scale(sizeDelta, pivot);
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += Vec2.Scale(d, Vec2.One - pivot);
        }
    }

    /// <summary>The upper-right corner relative to the anchors' upper-right corner.</summary>
    public Vec2 OffsetMax
    {
        get => anchoredPosition + Vec2.Scale(sizeDelta, Vec2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += Vec2.Scale(d, pivot);
        }
    }

    /// <summary>World position of the pivot; on an overlay canvas, its screen position.</summary>
    public override Vec3 Position
    {
        get
        {
            var parent = Parent;
            var local = LocalPoint();
            return parent is null ? local : parent.Position + Vec3.Scale(parent.LossyScale, local);
        }

        set
        {
            var parent = Parent;
            Vec3 wanted;
            if (parent is null)
            {
                wanted = value;
            }
            else
            {
                var s = parent.LossyScale;
                var d = value - parent.Position;
                wanted = new Vec3(s.x != 0 ? d.x / s.x : 0, s.y != 0 ? d.y / s.y : 0, s.z != 0 ? d.z / s.z : 0);
            }

            var now = LocalPoint();
            anchoredPosition += new Vec2(wanted.x - now.x, wanted.y - now.y);
            localPosition.z = wanted.z;
            LocalPoint();
        }
    }

    /// <summary>The rectangle in world space (screen pixels on an overlay canvas), ignoring rotation.</summary>
    public Rect WorldRect
    {
        get
        {
            var p = Position;
            var s = LossyScale;
            var r = Rect;
            return Rect.FromMinMax(
                MathF.Min(p.x + (s.x * r.XMin), p.x + (s.x * r.XMax)),
                MathF.Min(p.y + (s.y * r.YMin), p.y + (s.y * r.YMax)),
                MathF.Max(p.x + (s.x * r.XMin), p.x + (s.x * r.XMax)),
                MathF.Max(p.y + (s.y * r.YMin), p.y + (s.y * r.YMax)));
        }
    }

    /// <summary>Sets the size the element should have now, keeping its anchors.</summary>
    public void SetSize(Vec2 size)
    {
        var parent = ParentRect;
        var region = parent is null ? Vec2.Zero : Vec2.Scale(anchorMax - anchorMin, parent.Size);
        sizeDelta = size - region;
    }

    /// <summary>Stretches the element over its whole parent: anchors (0, 0) to (1, 1), both offsets zero.</summary>
    public void Stretch()
    {
        anchorMin = Vec2.Zero;
        anchorMax = Vec2.One;
        anchoredPosition = Vec2.Zero;
        sizeDelta = Vec2.Zero;
    }

    internal Vec2 SizeIn(Vec2 parentSize) => sizeDelta + Vec2.Scale(anchorMax - anchorMin, parentSize);

    /// <summary>The local position for the given parent rectangle; keeps <c>localPosition</c> in step.</summary>
    internal Vec2 ResolveLocal(in Rect parentRect, bool hasParentRect)
    {
        if (localPosition.x != writtenLocal.x || localPosition.y != writtenLocal.y)
        {
            anchoredPosition += new Vec2(localPosition.x - writtenLocal.x, localPosition.y - writtenLocal.y);
        }

        Vec2 p = anchoredPosition;
        if (hasParentRect)
        {
            float ax = anchorMin.x + ((anchorMax.x - anchorMin.x) * pivot.x);
            float ay = anchorMin.y + ((anchorMax.y - anchorMin.y) * pivot.y);
            p = new Vec2(parentRect.x + (ax * parentRect.width) + p.x, parentRect.y + (ay * parentRect.height) + p.y);
        }

        localPosition.x = p.x;
        localPosition.y = p.y;
        writtenLocal = p;
        return p;
    }

    protected internal override void TakeOver(Transform previous)
    {
        base.TakeOver(previous);

        // The old local position becomes the anchored position once the rectangle first resolves.
        writtenLocal = Vec2.Zero;
    }

    private Vec3 LocalPoint()
    {
        var parent = ParentRect;
        var p = parent is null ? ResolveLocal(default, false) : ResolveLocal(parent.Rect, true);
        return new Vec3(p.x, p.y, localPosition.z);
    }
}
