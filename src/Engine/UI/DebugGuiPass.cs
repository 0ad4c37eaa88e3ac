namespace Engine.UI;

public enum DebugGuiPass
{
    /// <summary>Outside the debug GUI step.</summary>
    None,

    /// <summary>Places every row; buttons report no click.</summary>
    Layout,

    /// <summary>Draws the rows; a clicked button reports its click here.</summary>
    Draw,
}
