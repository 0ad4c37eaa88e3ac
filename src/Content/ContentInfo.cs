namespace Content;

/// <summary>The game's authored content: scenes, pictures, sounds, settings assets.</summary>
public static class ContentInfo
{
    public const string TITLE = "拼图";
}
