using Engine.Designer;

namespace Engine.UI;

/// <summary>
/// Opacity and pointer rules for a subtree: the alphas of nested groups multiply, and a group
/// that does not block the pointer lets presses through to whatever lies beneath its elements.
/// </summary>
public sealed class CanvasGroup : Component
{
    [Range(0f, 1f)]
    public float alpha = 1f;

    /// <summary>Buttons and sliders in the subtree react to the pointer.</summary>
    public bool interactable = true;

    /// <summary>Elements in the subtree can be hit by the pointer.</summary>
    public bool blocksPointer = true;

    /// <summary>Start over: groups above this one do not count.</summary>
    public bool ignoreParentGroups;

    /// <summary>The opacity that reaches this object: the product of the groups up to the first that ignores its parents.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        float a = 1f;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var g = o.GetComponent<CanvasGroup>();
            if (g is not null && g.Enabled)
            {
                a *= g.alpha;
                if (g.ignoreParentGroups)
                {
                    break;
                }
            }
        }

        return a;
    }
}
