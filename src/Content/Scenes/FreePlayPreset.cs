namespace Content.Scenes;

/// <summary>The fixed-piece choices offered as buttons in free play, in button order.</summary>
public enum FreePlayPreset
{
    Easy,
    Normal,
    Border,
    Random,
    Clear,
    Query,
}
