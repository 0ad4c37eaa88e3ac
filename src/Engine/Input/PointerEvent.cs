namespace Engine.Input;

public enum PointerEventKind
{
    Move,
    Down,
    Up,
    Scroll,
}

/// <summary>One pointer happening of a frame, in screen pixels with y up.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vec2 Position, float ScrollDelta = 0f);
