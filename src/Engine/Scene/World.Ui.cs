using Engine.Render;
using Engine.UI;

namespace Engine;

/// <summary>The world's screen, pointer routing and drawing.</summary>
public sealed partial class World
{
    private UiLayout uiLayout = null!;
    private FrameRenderer renderer = null!;

    /// <summary>The screen's size and pixel reads. The host sets the size when the window changes.</summary>
    public ScreenInfo Screen { get; private set; } = null!;

    /// <summary>Routes pointer happenings to UI elements and world objects.</summary>
    public UiEventSystem EventSystem { get; private set; } = null!;

    /// <summary>What the last frame showed, in drawing order.</summary>
    public DrawList DrawList { get; private set; } = null!;

    public DebugGui DebugGui { get; private set; } = null!;

    public Gizmos Gizmos { get; private set; } = null!;

    /// <summary>The object picked in the inspector; its components draw their wire boxes.</summary>
    public SceneObject? SelectedObject { get; set; }

    /// <summary>The first active camera marked main, or none.</summary>
    public Camera? MainCamera => uiLayout.MainCamera;

    /// <summary>Places every canvas and element for the current state, as the next frame would.</summary>
    public void UpdateLayout() => uiLayout.Update();

    partial void InitRendering()
    {
        Screen = new ScreenInfo();
        uiLayout = new UiLayout(this);
        renderer = new FrameRenderer(this, uiLayout);
        EventSystem = new UiEventSystem(uiLayout);
        DrawList = new DrawList();
        DebugGui = new DebugGui();
        Gizmos = new Gizmos();
    }

    partial void DispatchPointerEvents() => EventSystem.Dispatch(Input.FrameEvents);

    partial void DrawFrame() => BuildDrawList();

    /// <summary>The drawing step on its own: rebuilds <see cref="DrawList"/> from the current state.</summary>
    internal void BuildDrawList()
    {
        DrawList.Frame = Time.FrameCount;
        renderer.Build(DrawList);
        DebugGui.RunFrame(DrawList, Screen.Width, Screen.Height);
        renderer.DrawGizmos(DrawList);
        renderer.Finish(DrawList);
    }

    partial void RegisterDebugGui(Component c) => DebugGui.Register(c);

    partial void UnregisterDebugGui(Component c) => DebugGui.Unregister(c);
}
