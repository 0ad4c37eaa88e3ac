namespace Engine;

/// <summary>
/// Where an object sits. Every scene object has exactly one; a UI object's is a <c>UiRect</c>.
/// The hierarchy itself lives on <see cref="SceneObject"/>.
/// </summary>
public class Transform : Component
{
    public Vec3 localPosition;
    public Vec3 localScale = Vec3.One;

    /// <summary>Rotation about the view axis, in degrees.</summary>
    public float localAngle;

    public Transform? Parent => Object.Parent?.Transform;

    /// <summary>World position: the parent's position plus its scale times this local position.</summary>
    public virtual Vec3 Position
    {
        get
        {
            var parent = Parent;
            if (parent is null)
            {
                return localPosition;
            }

            return parent.Position + Vec3.Scale(parent.LossyScale, localPosition);
        }

        set
        {
            var parent = Parent;
            if (parent is null)
            {
                localPosition = value;
                return;
            }

            var s = parent.LossyScale;
            var d = value - parent.Position;
            localPosition = new Vec3(s.x != 0 ? d.x / s.x : 0, s.y != 0 ? d.y / s.y : 0, s.z != 0 ? d.z / s.z : 0);
        }
    }

    public Vec3 LossyScale
    {
        get
        {
            var parent = Parent;
            return parent is null ? localScale : Vec3.Scale(parent.LossyScale, localScale);
        }
    }

    /// <summary>Copies placement from the transform this one replaces.</summary>
    protected internal virtual void TakeOver(Transform previous)
    {
        localPosition = previous.localPosition;
        localScale = previous.localScale;
        localAngle = previous.localAngle;
    }
}
