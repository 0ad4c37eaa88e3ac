using Content.Boards;
using Engine.Persistence;

namespace BoardSaver;

/// <summary>
/// A records store that says what happens to the boards' records. Over the folder it says
/// "saved NAME MOVES" once a write is in place and "removing NAME" before a record is deleted; in
/// front of the writer thread it says "asked NAME MOVES" before a save is handed over, so every
/// save it may still carry out has been said. A finished board's record goes within the frames of
/// the drop that finished it, well before the child can say "finished", so without "removing" a
/// kill in between would look like a lost record.
/// </summary>
internal sealed class SayingRecords(RecordStore inner, TextWriter output, bool asking) : RecordStore
{
    public override List<string> Names() => inner.Names();

    public override string? Read(string name) => inner.Read(name);

    public override void Write(string name, string text)
    {
        string moves = Engine.Persistence.JsonRecords.FromJson<BoardSave>(text)!.moves.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (asking)
        {
            output.WriteLine("asked " + name + " " + moves);
        }

        inner.Write(name, text);
        if (!asking)
        {
            output.WriteLine("saved " + name + " " + moves);
        }
    }

    public override byte[]? ReadAttachment(string name, string kind) => inner.ReadAttachment(name, kind);

    public override void WriteAttachment(string name, string kind, byte[] data) => inner.WriteAttachment(name, kind, data);

    public override void DeleteAttachment(string name, string kind) => inner.DeleteAttachment(name, kind);

    public override void Delete(string name)
    {
        if (!asking)
        {
            output.WriteLine("removing " + name);
        }

        inner.Delete(name);
    }

    public override void Flush(string name) => inner.Flush(name);

    public override void Flush() => inner.Flush();

    public override IReadOnlyList<Exception> TakeFailures(string name) => inner.TakeFailures(name);
}
