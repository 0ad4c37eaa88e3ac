/*
 * Drives a text field through queued input and checks its text, caret, focus, callbacks and what
 * its label shows. Make builds the scene, a tap at FieldAt gives the field the keyboard, and Type
 * queues text and editing keys that take effect when the world next steps. Queued input therefore
 * needs a step before any assertion, while assigning Text shows its result at once. While the
 * field has focus, keys are kept from the shortcut queries on world.Input, and several tests check
 * that they come back.
 */
using Engine.Input;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class TextFieldTests
{
    /// <summary>
    /// Screen centre, where Make puts the 400 x 40 box with the field.
    /// </summary>
    private static readonly Vec2 FieldAt = new(400f, 300f);
    private static readonly Vec2 Elsewhere = new(100f, 100f);

    private static (World World, TextField Field, TextLabel Label) Make(int visible = 60, int maxLength = 1024)
    {
        var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        // Centred on Elsewhere, since 400 - 300 and 300 - 200 are both 100, so a tap there lands
        // on another UI element and not on empty screen.
        UiFixture.Element(canvas.Object, "other", new Vec2(-300f, -200f), new Vec2(100f, 100f));
        var box = UiFixture.Element(canvas.Object, "box", Vec2.Zero, new Vec2(400f, 40f));
        var labelObject = new SceneObject(world, "text", box.Object);
        labelObject.AddComponent<UiRect>(r => r.Stretch());
        var label = labelObject.AddComponent<TextLabel>();
        var field = box.Object.AddComponent<TextField>(f =>
        {
            f.label = label;
            f.placeholder = "type here";
            f.visibleChars = visible;
            f.maxLength = maxLength;
        });
        // Lets the field write its placeholder into the label before a test reads it.
        world.Step(Play.FRAME);
        return (world, field, label);
    }

    /// <summary>Queues typing written as text with {Key} for editing keys, e.g. "ab{Backspace}c".</summary>
    private static void Type(World world, string script)
    {
        // Walks the script once, so text and keys are queued in written order: "ab{Left}c" queues
        // "ab", then Left, then "c". A brace cannot be typed as text, each opening brace needs its
        // closing one, and the name between them must be a Key member or Enum.Parse throws.
        int i = 0;
        while (i < script.Length)
        {
            if (script[i] == '{')
            {
                int end = script.IndexOf('}', i);
                world.Input.QueueTextKey(Enum.Parse<Key>(script[(i + 1)..end]));
                i = end + 1;
            }
            else
            {
                int next = script.IndexOf('{', i);
                next = next < 0 ? script.Length : next;
                world.Input.QueueText(script[i..next]);
                i = next;
            }
        }
    }

    /// <summary>
    /// The caret counts UTF-16 units, yet an emoji's two units are stepped over and deleted as one,
    /// so Left from the end of a lone emoji goes from 2 to 0. Keys at either end stop there without
    /// wrapping, and control characters such as tab, newline and bell are dropped.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc", 3)]
    [InlineData("abc{Backspace}", "ab", 2)]
    [InlineData("abc{Left}{Left}X", "aXbc", 2)]
    [InlineData("abc{Home}{Delete}", "bc", 0)]
    [InlineData("abc{Home}{Backspace}", "abc", 0)]
    [InlineData("abc{End}{Delete}", "abc", 3)]
    [InlineData("abc{Home}{Right}{Backspace}", "bc", 0)]
    [InlineData("ab{Left}{Left}{Left}{Right}{Right}{Right}{Right}c", "abc", 3)]
    [InlineData("a\tb\nc\u0007", "abc", 3)]
    [InlineData("/home/我的图片/猫.jpg", "/home/我的图片/猫.jpg", 16)]
    [InlineData("x\U0001F600{Backspace}", "x", 1)]
    [InlineData("\U0001F600{Left}y", "y\U0001F600", 1)]
    [InlineData("\U0001F600{Home}{Delete}z", "z", 1)]
    public void Typing_and_editing_keys_of_one_frame_apply_in_order_at_the_caret(string script, string text, int caret)
    {
        var (world, field, _) = Make();
        using var _w = world;
        Play.Tap(world, FieldAt);

        Type(world, script);
        world.Step(Play.FRAME);

        Assert.Equal((text, caret), (field.Text, field.Caret));
    }

    [Fact]
    public void The_same_typing_spread_over_frames_gives_the_same_text()
    {
        var (world, field, _) = Make();
        using var _w = world;
        Play.Tap(world, FieldAt);

        foreach (var part in new[] { "ab", "{Left}", "X", "{End}", "{Backspace}", "cd" })
        {
            Type(world, part);
            world.Step(Play.FRAME);
        }

        // Caret and text carry over between frames: "ab", "aXb" with the caret at 2, End to 3,
        // Backspace to "aX", then "cd".
        Assert.Equal(("aXcd", 4), (field.Text, field.Caret));
    }

    /// <summary>Types a letter as a real keyboard sends it, key and text together: (the field's text, whether the key reached the shortcuts, whether it was seen held).</summary>
    private static (string Text, bool KeyWentDown, bool KeyHeld) Press(World world, TextField field, string letter)
    {
        var key = Enum.Parse<Key>(letter.ToUpperInvariant());
        Type(world, letter);
        world.Input.QueueKeyDown(key);
        world.Step(Play.FRAME);
        // Read before the key is released, while the frame that delivered it is still current. The
        // second step lets go of the key so that the next call starts with it up.
        var seen = (field.Text, world.Input.KeyWentDown(key), world.Input.KeyHeld(key));
        world.Input.QueueKeyUp(key);
        world.Step(Play.FRAME);
        return seen;
    }

    [Fact]
    public void A_tap_takes_the_keyboard_from_the_shortcuts_and_a_tap_elsewhere_gives_it_back()
    {
        var (world, field, _) = Make();
        using var _w = world;

        // Not focused: typing goes nowhere and keys work.
        Assert.Equal((string.Empty, true, true), Press(world, field, "e"));

        Play.Tap(world, FieldAt);
        Assert.True(field.IsFocused);
        // The focused field takes the letter and hides the same key press from both shortcut
        // queries.
        Assert.Equal(("e", false, false), Press(world, field, "e"));

        Play.Tap(world, Elsewhere);
        Assert.False(field.IsFocused);
        Assert.Equal(("e", true, true), Press(world, field, "e"));
    }

    [Fact]
    public void Enter_hands_over_the_text_once_and_gives_the_keyboard_back_and_escape_only_gives_it_back()
    {
        var (world, field, _) = Make();
        using var _w = world;
        var submitted = new List<string>();
        var changed = new List<string>();
        field.onSubmit = submitted.Add;
        field.onChanged = changed.Add;

        Play.Tap(world, FieldAt);
        // Enter submits the whole text although the caret stands at 1. It also ends focus within
        // the frame, so "cd" behind it reaches neither the text nor onChanged.
        Type(world, "ab{Left}{Enter}cd");
        world.Step(Play.FRAME);

        Assert.Equal(["ab"], submitted);
        Assert.Equal(["ab"], changed);
        Assert.False(field.IsFocused);
        Assert.False(world.Input.Typing);

        Play.Tap(world, FieldAt);
        // The "c" lands after "ab", so the caret is back at the end after the new tap. Escape
        // keeps the edit but submits nothing.
        Type(world, "c{Escape}");
        world.Step(Play.FRAME);
        Assert.Equal(["ab"], submitted);
        Assert.Equal(["ab", "abc"], changed);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void The_label_shows_the_placeholder_then_the_text_with_the_caret_while_typing()
    {
        var (world, field, label) = Make();
        using var _w = world;
        Assert.Equal("type here", label.text);

        Play.Tap(world, FieldAt);
        Assert.Equal(TextField.CARET.ToString(), label.text);
        Type(world, "abc{Left}");
        world.Step(Play.FRAME);
        Assert.Equal("ab|c", label.text);
        Assert.Equal(field.textColor, label.color);

        Play.Tap(world, Elsewhere);
        Assert.Equal("abc", label.text);
        // Set without focus and without a step: the label must switch to the placeholder and its
        // colour immediately.
        field.Text = string.Empty;
        Assert.Equal(("type here", field.placeholderColor), (label.text, label.color));
    }

    [Fact]
    public void A_long_text_shows_the_stretch_around_the_caret()
    {
        var (world, field, label) = Make(visible: 10);
        using var _w = world;
        Play.Tap(world, FieldAt);

        Type(world, "abcdefghijklmnopqrstuvwxyz");
        world.Step(Play.FRAME);
        // Nine characters: the ellipsis, seven letters and the caret, within the limit of ten.
        Assert.Equal("…tuvwxyz|", label.text);

        Type(world, "{Home}");
        world.Step(Play.FRAME);
        Assert.Equal("|abcdefg…", label.text);
        Assert.True(label.text.Length <= 10);

        Play.Tap(world, Elsewhere);
        // Without focus no caret is drawn and the view starts at the beginning: nine letters and
        // the ellipsis fill all ten places.
        Assert.Equal("abcdefghi…", label.text);
    }

    [Fact]
    public void Typing_past_the_longest_text_is_dropped()
    {
        var (world, field, _) = Make(maxLength: 5);
        using var _w = world;
        Play.Tap(world, FieldAt);

        // The field is full at "abcde", so the x is refused even though the caret has moved back
        // to 3.
        Type(world, "abcdefgh{Left}{Left}x");
        world.Step(Play.FRAME);
        Assert.Equal("abcde", field.Text);

        field.Text = "0123456789";
        // Assigned text is cut to maxLength as well, and the caret goes from 3 to the new end.
        Assert.Equal(("01234", 5), (field.Text, field.Caret));
    }

    [Fact]
    public void A_field_hidden_while_typing_frees_the_keys()
    {
        var (world, field, _) = Make();
        using var _w = world;
        Play.Tap(world, FieldAt);
        Assert.True(world.Input.Typing);

        // Hiding the focused field must end typing without a tap or Escape; the E queued
        // afterwards already counts as a shortcut in the next frame.
        field.Object.SetActive(false);
        world.Input.QueueKeyDown(Key.E);
        world.Step(Play.FRAME);

        Assert.False(world.Input.Typing);
        Assert.True(world.Input.KeyWentDown(Key.E));
    }
}
