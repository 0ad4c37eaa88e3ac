/*
 * Draws a small immediate-mode area in OnDebugGui, taking its layout, colours and sound from
 * ShowcaseScene, whose Build sets the title and adds the AudioPlayer looked up here.
 */
using Engine;
using Engine.Audio;
using Engine.UI;

namespace Content.Showcase;

/// <summary>A debug GUI panel whose button switches the title's colour and beeps.</summary>
public sealed class ShowcaseDebugPanel : Component
{
    public TextLabel? title;

    private AudioClip? beep;

    public int Clicks { get; private set; }

    protected override void OnDebugGui()
    {
        var gui = World.DebugGui;
        gui.BeginArea(ShowcaseScene.DebugArea);
        gui.Label("调试界面");
        if (gui.Button(ShowcaseScene.DEBUG_BUTTON))
        {
            Clicks++;
            if (title is not null)
            {
                // The parity of Clicks picks the colour: click 1 gives the alternate, click 2 the
                // normal one again.
                title.color = Clicks % 2 == 1 ? ShowcaseScene.TitleAltColor : ShowcaseScene.TitleColor;
            }

            beep ??= ShowcaseScene.Beep();
            GetComponent<AudioPlayer>()?.PlayOnce(beep);
        }

        gui.EndArea();
    }
}
