namespace PuzzleGame;

/// <summary>Marks the game assembly.</summary>
public static class GameInfo
{
    public const string NAME = "PuzzleGame";
}
