using Engine.Render;

namespace Engine.UI;

/// <summary>
/// The immediate-mode debug GUI. In the drawing step of each frame every active component that
/// overrides <c>OnDebugGui</c> is called twice: a layout pass that places its rows, then a draw
/// pass. Rows go top to bottom inside the current area (the whole screen outside any area), in
/// screen pixels with y down from the top-left. <see cref="Button"/> answers true in the draw pass
/// of the frame after a click landed on it (<see cref="ClickAt"/> from the host, <see cref="Click"/>
/// from a test). What the last layout pass placed is in <see cref="Items"/>.
/// </summary>
public sealed class DebugGui
{
    /// <summary>Height of a label row.</summary>
    public const float LABEL_HEIGHT = 20f;

    /// <summary>Height of a button row.</summary>
    public const float BUTTON_HEIGHT = 22f;

    /// <summary>Gap below every row.</summary>
    public const float ROW_GAP = 2f;

    /// <summary>Glyph height of row texts.</summary>
    public const float FONT_SIZE = 14f;

    private readonly List<Component> owners = new();
    private Component[] snapshot = [];
    private readonly List<DebugGuiItem> items = new();
    private readonly List<DebugGuiItem> building = new();
    private readonly Stack<(Rect Area, float Cursor)> areas = new();
    private DrawList? target;
    private int screenHeight;
    private Rect area;
    private float cursor;
    private int buttonIndex;
    private int clickedButton = -1;
    private string? pendingLabel;
    private int pendingOccurrence;
    private Component? owner;

    public Rgba buttonColor = new(0.25f, 0.25f, 0.25f, 0.85f);

    public Rgba textColor = Rgba.White;

    /// <summary>The pass being run, or <see cref="DebugGuiPass.None"/> outside the step.</summary>
    public DebugGuiPass Pass { get; private set; }

    /// <summary>The rows of the last layout pass, in order.</summary>
    public IReadOnlyList<DebugGuiItem> Items => items;

    /// <summary>Components that get the debug GUI step, in the order they were created.</summary>
    public IReadOnlyList<Component> Owners => owners;

    /// <summary>Texts of the labels of the last layout pass, in order.</summary>
    public List<string> Labels() => items.Where(i => i.Kind == DebugGuiItemKind.Label).Select(i => i.Text).ToList();

    /// <summary>Texts of the buttons of the last layout pass, in order.</summary>
    public List<string> Buttons() => items.Where(i => i.Kind == DebugGuiItemKind.Button).Select(i => i.Text).ToList();

    /// <summary>
    /// A click at a point (pixels, y down from the top-left), reported by the host. True when it lands
    /// on a button of the last layout; that button reports it in the next frame's draw pass.
    /// </summary>
    public bool ClickAt(Vec2 topLeftPoint)
    {
        // Remembered as "the n-th button with this label", so rows that come or go before the
        // next layout do not move the click onto another button.
        var seen = new Dictionary<string, int>();
        foreach (var i in items)
        {
            if (i.Kind != DebugGuiItemKind.Button)
            {
                continue;
            }

            seen.TryGetValue(i.Text, out int n);
            if (i.Rect.Contains(topLeftPoint))
            {
                pendingLabel = i.Text;
                pendingOccurrence = n;
                return true;
            }

            seen[i.Text] = n + 1;
        }

        return false;
    }

    /// <summary>Clicks the first button of the last layout with this label; false when there is none.</summary>
    public bool Click(string label)
    {
        foreach (var i in items)
        {
            if (i.Kind == DebugGuiItemKind.Button && i.Text == label)
            {
                pendingLabel = label;
                pendingOccurrence = 0;
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts an area at a screen rectangle (y down); rows then stack inside it.</summary>
    public void BeginArea(Rect screenRect)
    {
        areas.Push((area, cursor));
        area = screenRect;
        cursor = screenRect.y;
        Record(DebugGuiItemKind.Area, string.Empty, screenRect);
    }

    public void BeginArea(float x, float y, float width, float height) => BeginArea(new Rect(x, y, width, height));

    public void EndArea()
    {
        if (areas.Count > 0)
        {
            (area, cursor) = areas.Pop();
        }
    }

    public void Label(string text)
    {
        var r = NextRow(LABEL_HEIGHT);
        Record(DebugGuiItemKind.Label, text ?? string.Empty, r);
        if (Pass == DebugGuiPass.Draw)
        {
            EmitText(text ?? string.Empty, r, TextAnchor.MiddleLeft);
        }
    }

    /// <summary>A button row; true in the draw pass in which it reports a click.</summary>
    public bool Button(string text)
    {
        text ??= string.Empty;
        var r = NextRow(BUTTON_HEIGHT);
        Record(DebugGuiItemKind.Button, text, r);
        int index = buttonIndex++;
        if (Pass != DebugGuiPass.Draw)
        {
            return false;
        }

        EmitQuad(r);
        EmitText(text, r, TextAnchor.MiddleCenter);
        if (index == clickedButton)
        {
            clickedButton = -1;
            return true;
        }

        return false;
    }

    internal void Register(Component c)
    {
        if (!owners.Contains(c))
        {
            owners.Add(c);
        }
    }

    internal void Unregister(Component c) => owners.Remove(c);

    /// <summary>Runs both passes over every active owner and draws into <paramref name="list"/>.</summary>
    internal void RunFrame(DrawList list, int width, int height)
    {
        if (owners.Count == 0)
        {
            items.Clear();
            pendingLabel = null;
            return;
        }

        screenHeight = height;
        var screen = new Rect(0, 0, width, height);
        // A reused copy: owners may come and go during a pass, and a quiet frame allocates nothing.
        int count = owners.Count;
        if (snapshot.Length < count)
        {
            snapshot = new Component[Math.Max(count, snapshot.Length * 2)];
        }

        owners.CopyTo(snapshot);

        Pass = DebugGuiPass.Layout;
        building.Clear();
        RunPass(count, screen);
        items.Clear();
        items.AddRange(building);
        clickedButton = ResolveClick();

        Pass = DebugGuiPass.Draw;
        target = list;
        building.Clear();
        try
        {
            RunPass(count, screen);
        }
        finally
        {
            Array.Clear(snapshot, 0, count); // holds no component past the frame
            target = null;
            Pass = DebugGuiPass.None;
            clickedButton = -1;
            owner = null;
        }
    }

    private void RunPass(int count, Rect screen)
    {
        buttonIndex = 0;
        for (int i = 0; i < count; i++)
        {
            var c = snapshot[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            owner = c;
            areas.Clear();
            area = screen;
            cursor = 0f;
            try
            {
                c.OnDebugGui();
            }
            catch (Exception e) when (c.World.Contain(e, c))
            {
            }
        }

        owner = null;
    }

    private int ResolveClick()
    {
        int index = 0;
        int found = -1;
        int occurrence = 0;
        foreach (var i in items)
        {
            if (i.Kind != DebugGuiItemKind.Button)
            {
                continue;
            }

            if (found < 0 && pendingLabel is not null && i.Text == pendingLabel && occurrence++ == pendingOccurrence)
            {
                found = index;
            }

            index++;
        }

        pendingLabel = null;
        return found;
    }

    private Rect NextRow(float height)
    {
        var r = new Rect(area.x, cursor, area.width, height);
        cursor += height + ROW_GAP;
        return r;
    }

    private void Record(DebugGuiItemKind kind, string text, Rect r)
    {
        if (Pass == DebugGuiPass.Layout)
        {
            building.Add(new DebugGuiItem(kind, text, r, owner));
        }
    }

    private void EmitQuad(Rect topLeftRect)
    {
        if (target is null)
        {
            return;
        }

        ref var c = ref target.Add();
        c.Kind = DrawKind.Quad;
        c.Layer = DrawLayer.DebugGui;
        c.Rect = topLeftRect.FlipY(screenHeight);
        c.Pivot = c.Rect.Center;
        c.Color = buttonColor;
        c.Alpha = 1f;
    }

    private void EmitText(string text, Rect topLeftRect, TextAnchor alignment)
    {
        if (target is null || text.Length == 0)
        {
            return;
        }

        ref var c = ref target.Add();
        c.Kind = DrawKind.Text;
        c.Layer = DrawLayer.DebugGui;
        c.Rect = topLeftRect.FlipY(screenHeight);
        c.Pivot = c.Rect.Center;
        c.Color = textColor;
        c.Alpha = 1f;
        c.Text = text;
        c.FontSize = FONT_SIZE;
        c.Alignment = alignment;
    }
}
