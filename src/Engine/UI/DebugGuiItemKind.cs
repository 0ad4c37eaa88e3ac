/*
 * Tags recorded debug GUI items so lookups can filter by kind.
 */
namespace Engine.UI;

public enum DebugGuiItemKind
{
    Area,
    Label,
    Button,
}
