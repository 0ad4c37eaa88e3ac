using Engine.Designer;

namespace Engine.UI;

/// <summary>
/// The standard UI button: clicked when the pointer goes down and comes up on it while it is
/// interactable (see <see cref="UiEventSystem"/>). It tints its graphic by state.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class UiButton : Component
{
    public bool interactable = true;

    /// <summary>The graphic tinted by state; the graphic on the same object when empty.</summary>
    public UiGraphic? targetGraphic;

    public Rgba normalColor = Rgba.White;

    public Rgba pressedColor = new(0.78f, 0.78f, 0.78f, 1f);

    public Rgba disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public ClickEvent onClick = new();

    [NotCopied]
    internal bool pressed;

    /// <summary>Interactable, enabled and active, and no canvas group above it forbids it.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!interactable || !IsActiveAndEnabled)
            {
                return false;
            }

            for (var o = Object; o is not null; o = o.Parent)
            {
                var g = o.GetComponent<CanvasGroup>();
                if (g is not null && g.Enabled)
                {
                    if (!g.interactable)
                    {
                        return false;
                    }

                    if (g.ignoreParentGroups)
                    {
                        break;
                    }
                }
            }

            return true;
        }
    }

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsPressed => pressed;

    /// <summary>Raises the click as the pointer would; does nothing when not interactable.</summary>
    public void Click()
    {
        if (IsInteractable)
        {
            onClick.Invoke();
        }
    }

    internal void ApplyTint()
    {
        var g = targetGraphic ?? GetComponent<UiGraphic>();
        if (g is null)
        {
            return;
        }

        g.stateTint = !IsInteractable ? disabledColor : pressed ? pressedColor : normalColor;
    }
}
