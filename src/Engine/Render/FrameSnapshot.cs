namespace Engine.Render;

/// <summary>
/// What the last drawn frame showed, to tell whether the next one would look the same: the same
/// commands with the same values, pictures and materials at the same versions, the same screen;
/// and where on screen the two can differ, so that only that part need be drawn again.
/// </summary>
public sealed class FrameSnapshot
{
    private DrawCommand[] commands = new DrawCommand[256];
    private int[] textureVersions = new int[256];
    private int[] materialVersions = new int[256];

    // Where each recorded shader quad could paint anything but black, when its material says.
    private Rect[] lit = new Rect[256];
    private bool[] hasLit = new bool[256];
    private int count = -1;

    // Entries of the arrays that hold a command, recorded or forgotten: cleared when no longer recorded.
    private int filled;
    private int width, height;
    private Engine.Rgba clear;

    /// <summary>True when <paramref name="list"/> would draw exactly what was recorded last.</summary>
    public bool Matches(DrawList list) => count == list.Count && CommonPrefix(list) == count;

    /// <summary>
    /// How many leading commands of <paramref name="list"/> draw exactly what the recorded frame's
    /// did: 0 when the screen or its clear colour changed.
    /// </summary>
    public int CommonPrefix(DrawList list)
    {
        if (count < 0 || width != list.ScreenWidth || height != list.ScreenHeight || clear != list.ClearColor)
        {
            return 0;
        }

        var now = list.Commands;
        int n = Math.Min(count, now.Length);
        for (int i = 0; i < n; i++)
        {
            if (!Same(now[i], i))
            {
                return i;
            }
        }

        return n;
    }

    /// <summary>
    /// Where on screen <paramref name="list"/> can draw other pixels than the recorded frame: the
    /// bounds of the commands between the longest common start and end of the two lists, the
    /// recorded ones and the new ones (a command moved or changed leaves its old place and takes
    /// a new one; what lies outside those areas is drawn by the same commands in the same order).
    /// A shader quad whose material values alone changed, and which says where it paints anything
    /// but black (<see cref="DrawBounds.TryLit"/>) then and now, adds only those two lit parts.
    /// An empty area when nothing changed. False when the area is not known: nothing recorded,
    /// another screen size or clear colour, or a changed command that cannot be bounded.
    /// </summary>
    public bool TryDamage(DrawList list, DrawBounds.TextMeasure? text, out Rect area) => TryDamage(list, CommonPrefix(list), text, out area);

    /// <summary>
    /// <see cref="TryDamage(DrawList, DrawBounds.TextMeasure?, out Rect)"/> with the
    /// <see cref="CommonPrefix"/> of the same list, taken since the last record: on a board of a
    /// thousand pieces the comparison is the larger part of the work.
    /// </summary>
    public bool TryDamage(DrawList list, int prefix, DrawBounds.TextMeasure? text, out Rect area)
    {
        area = default;
        if (count < 0 || width != list.ScreenWidth || height != list.ScreenHeight || clear != list.ClearColor)
        {
            return false;
        }

        var now = list.Commands;
        while (prefix < count && prefix < now.Length && (Same(now[prefix], prefix) || LitChanged(now[prefix], prefix, ref area)))
        {
            prefix++;
        }

        int suffix = 0;
        while (suffix < count - prefix && suffix < now.Length - prefix
            && (Same(now[now.Length - 1 - suffix], count - 1 - suffix) || LitChanged(now[now.Length - 1 - suffix], count - 1 - suffix, ref area)))
        {
            suffix++;
        }

        for (int i = prefix; i < count - suffix; i++)
        {
            if (!DrawBounds.TryGet(commands[i], text, out var r))
            {
                return false;
            }

            area = DrawBounds.Union(area, r);
        }

        for (int i = prefix; i < now.Length - suffix; i++)
        {
            if (!DrawBounds.TryGet(now[i], text, out var r))
            {
                return false;
            }

            area = DrawBounds.Union(area, r);
        }

        return true;
    }

    /// <summary>
    /// True when <paramref name="a"/> is the recorded command <paramref name="i"/> with other
    /// material values, lit where known then and now: the two lit parts are added to <paramref name="area"/>.
    /// </summary>
    private bool LitChanged(in DrawCommand a, int i, ref Rect area)
    {
        if (!hasLit[i] || !SameFields(a, i) || (a.Texture?.Version ?? 0) != textureVersions[i] || !DrawBounds.TryLit(a, out var r))
        {
            return false;
        }

        area = DrawBounds.Union(area, DrawBounds.Union(lit[i], r));
        return true;
    }

    private bool Same(in DrawCommand a, int i)
    {
        if (!SameFields(a, i))
        {
            return false;
        }

        if ((a.Texture?.Version ?? 0) != textureVersions[i] || (a.Material?.Version ?? 0) != materialVersions[i])
        {
            return false;
        }

        // Material textures are drawn too.
        return a.Material is null || !MaterialTexturesChanged(a.Material);
    }

    private bool SameFields(in DrawCommand a, int i)
    {
        ref readonly var b = ref commands[i];
        if (a.Kind != b.Kind || a.Rect != b.Rect || a.Color != b.Color || a.Alpha != b.Alpha
            || !ReferenceEquals(a.Texture, b.Texture) || a.Source != b.Source || !ReferenceEquals(a.Material, b.Material)
            || a.Angle != b.Angle || a.Pivot != b.Pivot || a.OutlineDistance != b.OutlineDistance
            || a.Clipped != b.Clipped || (a.Clipped && a.Clip != b.Clip)
            || a.FontSize != b.FontSize || a.Alignment != b.Alignment || !string.Equals(a.Text, b.Text, StringComparison.Ordinal)
            || a.From != b.From || a.To != b.To)
        {
            return false;
        }

        return true;
    }

    public void Record(DrawList list) => Record(list, 0);

    /// <summary>
    /// Records <paramref name="list"/>, whose first <paramref name="unchanged"/> commands are known
    /// to be the recorded ones (its <see cref="CommonPrefix"/>, taken since the last record): only
    /// the rest is copied, as a drag changes only the end of a long list.
    /// </summary>
    public void Record(DrawList list, int unchanged)
    {
        var now = list.Commands;
        unchanged = count < 0 ? 0 : Math.Clamp(unchanged, 0, Math.Min(count, now.Length));
        if (commands.Length < now.Length)
        {
            int n = Math.Max(now.Length, commands.Length * 2);
            Array.Resize(ref commands, n);
            Array.Resize(ref textureVersions, n);
            Array.Resize(ref materialVersions, n);
            Array.Resize(ref lit, n);
            Array.Resize(ref hasLit, n);
        }

        Array.Clear(commands, unchanged, Math.Max(0, filled - unchanged));

        // Noted again for every command, so that pictures no longer drawn (a screen captured for
        // each scene change) are not held; the unchanged commands' are at the versions compared.
        materialTextureVersions.Clear();
        for (int i = 0; i < unchanged; i++)
        {
            if (now[i].Material is Material m)
            {
                RecordMaterialTextures(m);
            }
        }

        for (int i = unchanged; i < now.Length; i++)
        {
            commands[i] = now[i];
            commands[i].Object = null; // not drawn; do not keep it alive
            textureVersions[i] = now[i].Texture?.Version ?? 0;
            materialVersions[i] = now[i].Material?.Version ?? 0;
            hasLit[i] = DrawBounds.TryLit(now[i], out lit[i]);
            if (now[i].Material is Material m)
            {
                RecordMaterialTextures(m);
            }
        }

        count = filled = now.Length;
        width = list.ScreenWidth;
        height = list.ScreenHeight;
        clear = list.ClearColor;
    }

    /// <summary>Forgets the last frame, so the next one is drawn whatever it shows.</summary>
    public void Invalidate() => count = -1;

    private readonly Dictionary<Texture, int> materialTextureVersions = new(ReferenceEqualityComparer.Instance);

    private bool MaterialTexturesChanged(Material m)
    {
        foreach (var t in m.Textures.Values)
        {
            if (t is not null && (!materialTextureVersions.TryGetValue(t, out int v) || v != t.Version))
            {
                return true;
            }
        }

        return false;
    }

    private void RecordMaterialTextures(Material m)
    {
        foreach (var t in m.Textures.Values)
        {
            if (t is not null)
            {
                materialTextureVersions[t] = t.Version;
            }
        }
    }
}
