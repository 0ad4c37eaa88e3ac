using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Content.Boards;
using Engine.Persistence;

namespace Content;

/// <summary>
/// Content's stored records described at build time, for the ahead-of-time compiled executable
/// (see the game's own list). A record stored through <see cref="JsonRecords"/> belongs here.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(BoardSave))]
[JsonSerializable(typeof(Content.Table.BoardPictureCache.Header))]
internal sealed partial class StoredRecords : JsonSerializerContext
{
#pragma warning disable CA2255 // the records must be known before the first board is saved or read
    [ModuleInitializer]
    internal static void Register() => JsonRecords.Include(Default);
#pragma warning restore CA2255
}
