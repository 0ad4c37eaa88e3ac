using Engine;
using Engine.Input;
using Engine.UI;

namespace Desktop.Input;

/// <summary>
/// Where the mouse, the keyboard and input scripts send what happened: into the world's input
/// queue, except a press on a debug GUI button, which goes to the debug GUI (and its release with
/// it) so that the scene under the button does not see it too.
/// </summary>
public sealed class InputRouter
{
    private readonly InputState input;
    private readonly DebugGui? debugGui;
    private readonly Func<float> screenHeight;
    private bool swallowRelease;

    public InputRouter(InputState input, DebugGui? debugGui = null, Func<float>? screenHeight = null)
    {
        this.input = input;
        this.debugGui = debugGui;
        this.screenHeight = screenHeight ?? (() => 0f);
    }

    /// <summary>True once anything arrived since the last <see cref="TakeActivity"/>.</summary>
    public bool Activity { get; private set; }

    public bool TakeActivity()
    {
        bool a = Activity;
        Activity = false;
        return a;
    }

    public void Move(Vec2 p)
    {
        Activity = true;
        input.QueuePointerMove(p);
    }

    public void Down(Vec2 p)
    {
        Activity = true;

        // The debug GUI counts y down from the top.
        if (debugGui is not null && debugGui.ClickAt(new Vec2(p.x, screenHeight() - p.y)))
        {
            swallowRelease = true;
            return;
        }

        input.QueuePointerDown(p);
    }

    public void Up(Vec2 p)
    {
        Activity = true;
        if (swallowRelease)
        {
            swallowRelease = false;
            return;
        }

        input.QueuePointerUp(p);
    }

    public void Scroll(Vec2 p, float delta)
    {
        Activity = true;
        input.QueueScroll(p, delta);
    }

    public void FileDropped(string path)
    {
        Activity = true;
        input.QueueFileDrop(path);
    }

    public void KeyDown(Key key)
    {
        Activity = true;
        input.QueueKeyDown(key);
    }

    public void KeyUp(Key key)
    {
        Activity = true;
        input.QueueKeyUp(key);
    }

    /// <summary>Text typed, as the keyboard layout composed it.</summary>
    public void Text(string typed)
    {
        Activity = true;
        input.QueueText(typed);
    }

    /// <summary>An editing key pressed or repeating, for a text field.</summary>
    public void TextKey(Key key)
    {
        Activity = true;
        input.QueueTextKey(key);
    }
}
