namespace Engine.Input;

/// <summary>One happening of typing: <see cref="Text"/> typed, or an editing <see cref="Key"/> when the text is empty.</summary>
public readonly record struct TextEntry(string Text, Key Key)
{
    public bool IsKey => Text.Length == 0;
}

/// <summary>What holds the keyboard for typing; it may lose it without saying (deactivated, destroyed).</summary>
public interface ITextFocus
{
    bool HoldsFocus { get; }
}
