namespace Engine.Input;

/// <summary>
/// Pointer and keyboard state of the current frame. The host (or a test) queues what happened
/// since the last frame; the world applies the queue at the start of the next frame.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> queued = new();
    private readonly List<PointerEvent> frameEvents = new();
    private readonly List<(Key Key, bool Down)> queuedKeys = new();
    private readonly List<(Key Key, bool Down)> carriedKeys = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> keysHeld = new();
    private readonly List<string> queuedDrops = new();
    private readonly List<string> drops = new();
    private readonly List<TextEntry> queuedText = new();
    private readonly List<TextEntry> text = new();

    /// <summary>Pointer position in screen pixels, y up from the bottom-left.</summary>
    public Vec2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The primary pointer button went down this frame.</summary>
    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    public float ScrollDelta { get; private set; }

    /// <summary>This frame's pointer happenings in order; the UI event system routes them.</summary>
    public IReadOnlyList<PointerEvent> FrameEvents => frameEvents;

    /// <summary>Paths of files dropped onto the window this frame.</summary>
    public IReadOnlyList<string> DroppedFiles => drops;

    public void QueueFileDrop(string path) => queuedDrops.Add(path);

    /// <summary>This frame's typing in order: text as the keyboard layout made it, and editing keys (repeats included).</summary>
    public IReadOnlyList<TextEntry> TextEntries => text;

    /// <summary>
    /// The text field that has the keyboard. While one holds it, keys are its own: <see cref="KeyWentDown"/>
    /// and <see cref="KeyHeld"/> answer false, so typing a letter does not also work a shortcut.
    /// </summary>
    public ITextFocus? TextFocus { get; set; }

    /// <summary>A text field has the keyboard.</summary>
    public bool Typing => TextFocus is { HoldsFocus: true };

    public bool KeyWentDown(Key key) => !Typing && keysDown.Contains(key);

    public bool KeyHeld(Key key) => !Typing && keysHeld.Contains(key);

    /// <summary>Input waits for the next frame.</summary>
    public bool HasQueued => queued.Count > 0 || queuedKeys.Count > 0 || queuedText.Count > 0;

    /// <summary>Text typed (one or more characters, as the host's input layer composed them).</summary>
    public void QueueText(string typed)
    {
        if (!string.IsNullOrEmpty(typed))
        {
            queuedText.Add(new TextEntry(typed, Key.None));
        }
    }

    /// <summary>An editing key pressed or repeating while held: backspace, delete, the arrows, home, end, enter, escape.</summary>
    public void QueueTextKey(Key key) => queuedText.Add(new TextEntry(string.Empty, key));

    public void QueuePointerMove(Vec2 position) => queued.Add(new PointerEvent(PointerEventKind.Move, position));

    public void QueuePointerDown(Vec2 position) => queued.Add(new PointerEvent(PointerEventKind.Down, position));

    public void QueuePointerUp(Vec2 position) => queued.Add(new PointerEvent(PointerEventKind.Up, position));

    public void QueueScroll(Vec2 position, float delta) => queued.Add(new PointerEvent(PointerEventKind.Scroll, position, delta));

    public void QueueKeyDown(Key key) => queuedKeys.Add((key, true));

    public void QueueKeyUp(Key key) => queuedKeys.Add((key, false));

    internal void ApplyQueued()
    {
        frameEvents.Clear();
        PointerWentDown = false;
        PointerWentUp = false;
        ScrollDelta = 0f;
        foreach (var e in queued)
        {
            frameEvents.Add(e);
            PointerPosition = e.Position;
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    PointerHeld = true;
                    PointerWentDown = true;
                    break;
                case PointerEventKind.Up:
                    PointerHeld = false;
                    PointerWentUp = true;
                    break;
                case PointerEventKind.Scroll:
                    ScrollDelta += e.ScrollDelta;
                    break;
            }
        }

        queued.Clear();
        text.Clear();
        text.AddRange(queuedText);
        queuedText.Clear();
        drops.Clear();
        drops.AddRange(queuedDrops);
        queuedDrops.Clear();
        keysDown.Clear();

        // In order: a tap that went down and up between two frames still went down this frame. A
        // key's second press in one frame waits, with what follows it for that key, for the next
        // frame, so two quick taps count twice.
        carriedKeys.Clear();
        foreach (var (key, down) in queuedKeys)
        {
            if (carriedKeys.Count > 0 && carriedKeys.Exists(k => k.Key == key))
            {
                carriedKeys.Add((key, down));
            }
            else if (down && keysDown.Contains(key))
            {
                carriedKeys.Add((key, down));
            }
            else if (down)
            {
                keysDown.Add(key);
                keysHeld.Add(key);
            }
            else
            {
                keysHeld.Remove(key);
            }
        }

        queuedKeys.Clear();
        queuedKeys.AddRange(carriedKeys);
    }
}
