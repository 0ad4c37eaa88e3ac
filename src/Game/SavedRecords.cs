using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Engine.Persistence;
using PuzzleGame.LevelSystem;

namespace PuzzleGame;

/// <summary>
/// The game's stored records described at build time, so the serializer needs no code made at
/// run time: the executable is compiled ahead of time. A record stored through JsonRecords belongs
/// here; reflection serves any other, but not in the shipped executable for value-type members.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LevelConfig))]
[JsonSerializable(typeof(LevelProgressData))]
[JsonSerializable(typeof(CurrencyData))]
internal sealed partial class SavedRecords : JsonSerializerContext
{
#pragma warning disable CA2255 // the records must be known before the game's first save or load
    [ModuleInitializer]
    internal static void Register() => JsonRecords.Include(Default);
#pragma warning restore CA2255
}
