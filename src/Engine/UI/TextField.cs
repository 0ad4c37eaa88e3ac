using Engine.Designer;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// One line of text the player types. A press on the field takes the keyboard; a press elsewhere,
/// Enter or Escape gives it back. Typed text goes in at the caret; backspace and delete remove the
/// character before or after it; left, right, home and end move the caret. Enter hands the text to
/// <see cref="onSubmit"/>. The label shows the text (or the placeholder when it is empty and the
/// field does not have the keyboard), with a bar at the caret while typing; a text longer than
/// <see cref="visibleChars"/> shows the stretch around the caret.
/// </summary>
[RequiresComponent(typeof(UiRect))]
public sealed class TextField : Component, IPointerPressHandler, ITextFocus
{
    public const char CARET = '|';
    public const char CUT = '…';

    public TextLabel? label;

    public string placeholder = string.Empty;

    public Rgba textColor = new(0.1f, 0.1f, 0.1f, 1f);

    public Rgba placeholderColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Most characters the text holds; typing past it is dropped.</summary>
    public int maxLength = 1024;

    /// <summary>Most characters shown at once (the label has no measure of its own).</summary>
    public int visibleChars = 60;

    public bool interactable = true;

    /// <summary>Enter was pressed: the text as it stands.</summary>
    public Action<string>? onSubmit;

    /// <summary>The text changed by typing.</summary>
    public Action<string>? onChanged;

    [NotCopied]
    private string text = string.Empty;

    [NotCopied]
    private int caret;

    [NotCopied]
    private int scroll;

    [NotCopied]
    private bool focused;

    [NotCopied]
    private bool pressedNow;

    /// <summary>The text; setting it puts the caret at its end.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = Clip(value ?? string.Empty);
            caret = text.Length;
            Show();
        }
    }

    /// <summary>The caret's place: the number of UTF-16 units before it.</summary>
    public int Caret => caret;

    /// <summary>The field has the keyboard.</summary>
    public bool IsFocused => HoldsFocus;

    public bool HoldsFocus => focused && IsActiveAndEnabled && ReferenceEquals(World.Input.TextFocus, this);

    public void Focus()
    {
        if (!interactable)
        {
            return;
        }

        focused = true;
        World.Input.TextFocus = this;
        caret = text.Length;
        Show();
    }

    public void Blur()
    {
        focused = false;
        if (ReferenceEquals(World.Input.TextFocus, this))
        {
            World.Input.TextFocus = null;
        }

        Show();
    }

    public void OnPointerPress(PointerEventData eventData)
    {
        pressedNow = true;
        if (!HoldsFocus)
        {
            Focus();
        }
    }

    protected internal override void OnStart() => Show();

    protected internal override void OnUpdate()
    {
        var input = World.Input;
        bool pressed = pressedNow;
        pressedNow = false;
        if (!focused)
        {
            return;
        }

        // Another field took the keyboard, or the pointer went down somewhere else.
        if (!ReferenceEquals(input.TextFocus, this) || (input.PointerWentDown && !pressed))
        {
            Blur();
            return;
        }

        foreach (var entry in input.TextEntries)
        {
            Apply(entry);
            if (!focused)
            {
                break;
            }
        }
    }

    protected internal override void OnDestroyed()
    {
        if (ReferenceEquals(World.Input.TextFocus, this))
        {
            World.Input.TextFocus = null;
        }
    }

    private void Apply(TextEntry entry)
    {
        string before = text;
        if (!entry.IsKey)
        {
            Insert(entry.Text);
        }
        else
        {
            switch (entry.Key)
            {
                case Key.Backspace when caret > 0:
                    int from = Back(caret);
                    text = text.Remove(from, caret - from);
                    caret = from;
                    break;
                case Key.Delete when caret < text.Length:
                    text = text.Remove(caret, Forward(caret) - caret);
                    break;
                case Key.Left:
                    caret = Back(caret);
                    break;
                case Key.Right:
                    caret = Forward(caret);
                    break;
                case Key.Home:
                    caret = 0;
                    break;
                case Key.End:
                    caret = text.Length;
                    break;
                case Key.Enter:
                    Blur();
                    onSubmit?.Invoke(text);
                    return;
                case Key.Escape:
                    Blur();
                    return;
            }
        }

        Show();
        if (!string.Equals(before, text, StringComparison.Ordinal))
        {
            onChanged?.Invoke(text);
        }
    }

    private void Insert(string typed)
    {
        // Line breaks, tabs and other control characters have no place on one line.
        var kept = new System.Text.StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            if (!char.IsControl(c))
            {
                kept.Append(c);
            }
        }

        int room = maxLength - text.Length;
        if (room <= 0 || kept.Length == 0)
        {
            return;
        }

        string add = kept.Length > room ? kept.ToString(0, room) : kept.ToString();
        if (add.Length > 0 && char.IsHighSurrogate(add[^1]))
        {
            add = add[..^1];
        }

        text = text.Insert(caret, add);
        caret += add.Length;
    }

    /// <summary>The caret's place one character back, a surrogate pair counting as one.</summary>
    private int Back(int at) =>
        at <= 0 ? 0 : at >= 2 && char.IsLowSurrogate(text[at - 1]) && char.IsHighSurrogate(text[at - 2]) ? at - 2 : at - 1;

    private int Forward(int at) =>
        at >= text.Length ? text.Length : at + 1 < text.Length && char.IsHighSurrogate(text[at]) && char.IsLowSurrogate(text[at + 1]) ? at + 2 : at + 1;

    private string Clip(string value)
    {
        var line = new string(value.Where(c => !char.IsControl(c)).ToArray());
        return line.Length > maxLength ? line[..maxLength] : line;
    }

    /// <summary>Puts the text, or the placeholder, into the label, the caret shown while typing.</summary>
    private void Show()
    {
        if (label is null)
        {
            return;
        }

        bool typing = focused && ReferenceEquals(World.Input.TextFocus, this);
        if (text.Length == 0 && !typing)
        {
            label.text = placeholder;
            label.color = placeholderColor;
            return;
        }

        label.color = textColor;
        if (!typing)
        {
            label.text = text.Length <= visibleChars ? text : text[..Math.Max(0, visibleChars - 1)] + CUT;
            return;
        }

        // Keep the caret in view: the stretch shown follows it.
        int room = Math.Max(1, visibleChars - 3);
        if (text.Length <= room)
        {
            scroll = 0;
        }
        else
        {
            scroll = Math.Clamp(scroll, Math.Max(0, caret - room), Math.Min(caret, text.Length - room));
        }

        int end = Math.Min(text.Length, scroll + room);
        label.text = (scroll > 0 ? CUT.ToString() : string.Empty) + text[scroll..caret] + CARET + text[caret..end] + (end < text.Length ? CUT.ToString() : string.Empty);
    }
}
