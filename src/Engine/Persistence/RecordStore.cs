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

    /// <summary>Removes a record and whatever is attached to it.</summary>
    public abstract void Delete(string name);

    /// <summary>Waits until the changes of a record handed over so far are done; a store that changes as it is told has nothing to wait for.</summary>
    public virtual void Flush(string name)
    {
    }

    /// <summary>Waits until every change handed over so far is done.</summary>
    public virtual void Flush()
    {
    }

    /// <summary>Changes of a record that failed after the call that handed them over had returned, oldest first; each is told once.</summary>
    public virtual IReadOnlyList<Exception> TakeFailures(string name) => [];

    /// <summary>Attachment kinds are lowercase letters, and never the records' own "json".</summary>
    public static bool IsValidKind(string kind) =>
        kind.Length is > 0 and <= 20 && kind != "json" && kind.All(char.IsAsciiLetterLower);

    /// <summary>
    /// Bytes kept beside a record under a kind of their own (a cache of what is costly to redo,
    /// say); null when missing or unreadable. A store that keeps no attachments has none.
    /// </summary>
    public virtual byte[]? ReadAttachment(string name, string kind) => null;

    /// <summary>Replaces an attachment as one step; throws when that fails. A store that keeps none drops it.</summary>
    public virtual void WriteAttachment(string name, string kind, byte[] data)
    {
    }

    public virtual void DeleteAttachment(string name, string kind)
    {
    }

    protected static void CheckKind(string kind)
    {
        if (!IsValidKind(kind))
        {
            throw new ArgumentException(Text.Format("附件类型无效: {0}", kind), nameof(kind));
        }
    }
}
