using Engine.UI;

namespace Engine.Input;

/// <summary>
/// What a dragged object keeps between its press and its release: whether it is held, and the
/// scale and opacity it rests at, so the held look can be put on and taken off again. UI
/// elements, tokens and world objects all drag through one of these.
/// </summary>
public sealed class DragState
{
    public bool IsDragging { get; private set; }

    /// <summary>Local scale taken by <see cref="Remember"/>; the held look multiplies it.</summary>
    public Vec3 RestScale { get; private set; } = Vec3.One;

    /// <summary>Canvas-group opacity taken by <see cref="Remember"/>.</summary>
    public float RestAlpha { get; private set; } = 1f;

    /// <summary>Takes the resting scale (and opacity, when there is a group) the held look returns to.</summary>
    public void Remember(Transform transform, CanvasGroup? group = null)
    {
        RestScale = transform.localScale;
        if (group is not null)
        {
            RestAlpha = group.alpha;
        }
    }

    public void Begin() => IsDragging = true;

    public void End() => IsDragging = false;

    /// <summary>The resting scale times <paramref name="factor"/> on each axis.</summary>
    public void Enlarge(Transform transform, float factor) => transform.localScale = RestScale * factor;

    public void RestoreScale(Transform transform) => transform.localScale = RestScale;

    /// <summary>Sets the group's opacity; a missing group is skipped.</summary>
    public static void Fade(CanvasGroup? group, float alpha)
    {
        if (group is not null)
        {
            group.alpha = alpha;
        }
    }

    public void RestoreAlpha(CanvasGroup? group) => Fade(group, RestAlpha);
}
