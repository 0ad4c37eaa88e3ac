using Engine.Render;

namespace Engine.UI;

/// <summary>One row laid out by the debug GUI: its rectangle in screen pixels, y down from the top-left.</summary>
public sealed record DebugGuiItem(DebugGuiItemKind Kind, string Text, Rect Rect, Component? Owner);
