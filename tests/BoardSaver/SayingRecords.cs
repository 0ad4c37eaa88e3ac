using Engine.Persistence;

namespace BoardSaver;

/// <summary>
/// The boards' records folder, saying "removing NAME" before a record is deleted. A finished
/// board's record goes inside the frames of the drop that finished it, well before the child can
/// say "finished", so without this a kill in between would look like a lost record.
/// </summary>
internal sealed class SayingRecords(RecordStore inner, TextWriter output) : RecordStore
{
    public override List<string> Names() => inner.Names();

    public override string? Read(string name) => inner.Read(name);

    public override void Write(string name, string text) => inner.Write(name, text);

    public override void Delete(string name)
    {
        output.WriteLine("removing " + name);
        inner.Delete(name);
    }
}
