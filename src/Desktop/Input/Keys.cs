/*
 * Pairs engine keys with the window library's key codes and polls that library for typed text and
 * key changes. Feed empties the character queue first, then walks the table and passes text edits,
 * presses and releases to the input router. WindowEvents, which gets such happenings through
 * callbacks, uses the same table and the same two text filters, so a change to them alters both
 * routes.
 */
using Engine.Input;
using Raylib_cs;

namespace Desktop.Input;

/// <summary>The keyboard keys the engine knows, as went-down and went-up events of this frame.</summary>
internal static class Keys
{
    /// <summary>
    /// Native codes must stay unique, because WindowEvents builds a dictionary keyed by them and a
    /// duplicate would throw. Engine keys may repeat, as Enter does for the main and keypad keys.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Native)[] map = Build();

    public static IReadOnlyList<(Key Key, KeyboardKey Native)> Map => map;

    /// <summary>Keys that edit a line of text, repeating while held.</summary>
    public static bool Edits(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Home or Key.End or Key.Enter or Key.Escape;

    /// <summary>A character that can go into a line of text: a valid code point, not a control.</summary>
    public static bool Typable(uint codepoint) =>
        codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0x7F and <= 0x9F) and not (>= 0xD800 and <= 0xDFFF);

    public static bool Feed(InputRouter input)
    {
        bool any = false;
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so the filter
            // has to come first.
            if (Typable((uint)c))
            {
                input.Text(char.ConvertFromUtf32(c));
                any = true;
            }
        }

        foreach (var (key, native) in map)
        {
            // A held key sends further text edits but no second KeyDown; its first press sends
            // TextKey, then KeyDown.
            if (Edits(key) && (Raylib.IsKeyPressed(native) || Raylib.IsKeyPressedRepeat(native)))
            {
                input.TextKey(key);
                any = true;
            }

            if (Raylib.IsKeyPressed(native))
            {
                input.KeyDown(key);
                any = true;
            }

            if (Raylib.IsKeyReleased(native))
            {
                input.KeyUp(key);
                any = true;
            }
        }

        return any;
    }

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.Equals, KeyboardKey.Equal),
            (Key.Equals, KeyboardKey.KpAdd),
            (Key.Minus, KeyboardKey.Minus),
            (Key.Minus, KeyboardKey.KpSubtract),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Enter, KeyboardKey.KpEnter),
        };
        for (int i = 0; i < 26; i++)
        {
            // Relies on both enums numbering the letters in sequence: i = 2 must give C on both
            // sides.
            list.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        }

        for (int i = 0; i < 12; i++)
        {
            list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        return list.ToArray();
    }
}
