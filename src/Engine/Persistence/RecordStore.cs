namespace Engine.Persistence;

/// <summary>
/// Named text records kept apart from the preferences: a folder of files for play, memory for
/// tests. Names are letters, digits, '-' and '_' only.
/// </summary>
public abstract class RecordStore
{
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= 100 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>The names of the records present, in ordinal order.</summary>
    public abstract List<string> Names();

    /// <summary>A record's text; null when it is missing or cannot be read.</summary>
    public abstract string? Read(string name);

    /// <summary>Replaces a record as one step; throws when that fails.</summary>
    public abstract void Write(string name, string text);

    public abstract void Delete(string name);
}
