namespace Engine.Designer;

/// <summary>A heading shown over this and the following designer fields.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class GroupAttribute(string label) : Attribute
{
    public string Label { get; } = label;
}

/// <summary>A designer field's tooltip.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class HintAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>The limits of a field's slider in the designer; it limits the designer only.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RangeAttribute(float min, float max) : Attribute
{
    public float Min { get; } = min;
    public float Max { get; } = max;
}

/// <summary>A multi-line text box in the designer.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TextAreaAttribute(int minLines = 3, int maxLines = 10) : Attribute
{
    public int MinLines { get; } = minLines;
    public int MaxLines { get; } = maxLines;
}

/// <summary>A private field that the designer edits and that is stored with the scene.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}

/// <summary>An operation offered by label in the component's context menu in the designer.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DesignerCommandAttribute(string label) : Attribute
{
    public string Label { get; } = label;
}

/// <summary>A companion component that is added with this one when it is missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequiresComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}

/// <summary>The asset menu entry a settings asset is created from.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class AssetMenuAttribute(string menuName, string fileName) : Attribute
{
    public string MenuName { get; } = menuName;
    public string FileName { get; } = fileName;

    /// <summary>Where the entry sits among its menu's entries, lower first.</summary>
    public int Order { get; set; }
}
