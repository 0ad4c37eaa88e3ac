using Engine;
using Engine.Persistence;

namespace Content.Boards;

/// <summary>
/// One board in progress as it is stored: what it is (a level, or a player's picture cut a given
/// way), where every piece lies and which are home, and the run's time and hints.
/// </summary>
public sealed class BoardSave
{
    public const int VERSION = 1;
    public const string FREE = "free";
    public const string LEVEL = "level";

    public int version = VERSION;
    public string kind = FREE;
    public string title = string.Empty;
    public string sceneName = string.Empty;
    public int levelID;
    public string picturePath = string.Empty;
    public int columns;
    public int rows;
    public int seed;
    public float elapsed;
    public int hintsUsed;
    public int moves;
    public DateTime savedAt;

    /// <summary>Anchored positions, x then y, in piece id order.</summary>
    public List<float> positions = new();

    /// <summary>Ids of the pieces that are home.</summary>
    public List<int> home = new();

    public int PieceCount => positions.Count / 2;

    /// <summary>Whether the record can be put back on a board of <paramref name="pieceCount"/> pieces (any count when null).</summary>
    public bool IsUsable(int? pieceCount, out string reason)
    {
        reason = string.Empty;
        if (version != VERSION)
        {
            reason = Text.Format("未知的存档版本 {0}", version);
        }
        else if (kind is not (FREE or LEVEL))
        {
            reason = Text.Format("未知的存档类型 {0}", kind);
        }
        else if (positions.Count == 0 || positions.Count % 2 != 0 || (pieceCount is int n && positions.Count != n * 2))
        {
            reason = Text.Format("拼图块数量不符 ({0})", positions.Count / 2);
        }
        else if (positions.Any(v => !float.IsFinite(v)))
        {
            reason = "位置数据无效";
        }
        else if (home.Any(id => id < 0 || id >= PieceCount))
        {
            reason = "归位数据无效";
        }
        else if (kind == FREE && (columns <= 0 || rows <= 0 || (long)columns * rows != PieceCount || string.IsNullOrEmpty(picturePath)))
        {
            reason = "拼图网格或图片路径无效";
        }

        return reason.Length == 0;
    }

    /// <summary>The boards in progress in a store, newest first; records that cannot be used are logged and left alone.</summary>
    public static List<(string Name, BoardSave Save)> List(RecordStore store, Engine.Logging.Log log)
    {
        var list = new List<(string, BoardSave)>();
        foreach (var name in store.Names())
        {
            if (Read(store, name, log) is { } save)
            {
                list.Add((name, save));
            }
        }

        return list.OrderByDescending(e => e.Item2.savedAt).ThenBy(e => e.Item1, StringComparer.Ordinal).ToList();
    }

    private static string Reason(BoardSave save)
    {
        save.IsUsable(null, out var reason);
        return reason;
    }

    public static BoardSave? Read(RecordStore store, string name, Engine.Logging.Log log)
    {
        var text = store.Read(name);
        if (text is null)
        {
            return null;
        }

        try
        {
            var save = JsonRecords.FromJson<BoardSave>(text);
            if (save is not null && save.IsUsable(null, out var reason))
            {
                return save;
            }

            log.Warning(Text.Format("[进行中的拼图] 跳过存档 {0}: {1}", name, save is null ? "空记录" : Reason(save)));
        }
        catch (System.Text.Json.JsonException e)
        {
            log.Warning(Text.Format("[进行中的拼图] 跳过无法解析的存档 {0}: {1}", name, e.Message));
        }

        return null;
    }
}
