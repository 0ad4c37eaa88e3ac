using Engine.Render;

namespace Engine.UI;

/// <summary>A run of text inside its rectangle; the host lays out the glyphs by the alignment.</summary>
public sealed class TextLabel : UiGraphic
{
    public string text = string.Empty;

    /// <summary>Glyph height in canvas units.</summary>
    public float fontSize = 14f;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    public TextLabel()
    {
        color = new Rgba(0.2f, 0.2f, 0.2f, 1f);

        // Text sits over buttons and pictures; it should not take their presses.
        hitTarget = false;
    }
}
