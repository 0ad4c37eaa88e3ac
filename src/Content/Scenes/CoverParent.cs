using Engine;
using Engine.UI;

namespace Content.Scenes;

/// <summary>
/// Sizes a picture to cover its parent rectangle without stretching it: the picture keeps its
/// proportions and its middle, and what does not fit the parent's shape is cut off at the edges.
/// </summary>
public sealed class CoverParent : Component
{
    /// <summary>The picture's width over its height.</summary>
    public float aspect = 16f / 9f;

    private Vec2 fittedTo = new(-1f, -1f);

    /// <summary>The size that covers <paramref name="parent"/> at <paramref name="aspect"/>.</summary>
    public static Vec2 CoverSize(Vec2 parent, float aspect) =>
        parent.x / parent.y > aspect ? new Vec2(parent.x, parent.x / aspect) : new Vec2(parent.y * aspect, parent.y);

    public void Fit()
    {
        if (Transform is not UiRect rect || rect.ParentRect is not { } parent)
        {
            return;
        }

        var size = parent.Size;
        if (size == fittedTo || size.x <= 0f || size.y <= 0f || aspect <= 0f)
        {
            return;
        }

        fittedTo = size;
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vec2(0.5f, 0.5f);
        rect.anchoredPosition = Vec2.Zero;
        rect.sizeDelta = CoverSize(size, aspect);
    }

    protected override void OnStart() => Fit();

    protected override void OnUpdate() => Fit();
}
