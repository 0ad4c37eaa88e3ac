using Engine.Render;

namespace Engine.UI;

/// <summary>One object of a canvas tree, with what the layout computed for it this frame.</summary>
internal struct UiNode
{
    public SceneObject Object;
    public Transform Transform;
    public UiRect? Rect;
    public int Parent;
    public UiGraphic? Graphic;
    public OutlineEffect? Outline;
    public CanvasGroup? Group;

    /// <summary>The viewport of a scroll view: descendants are cut to its rectangle.</summary>
    public bool ClipsChildren;

    // Computed each frame.
    public Vec3 Origin;
    public Vec3 Scale;
    public Rect Local;
    public Rect Screen;
    public Vec2 PivotScreen;
    public float Angle;
    public float PixelScale;
    public float Alpha;
    public bool Interactable;
    public bool Blocks;
    public bool Clipped;
    public Rect Clip;
}
