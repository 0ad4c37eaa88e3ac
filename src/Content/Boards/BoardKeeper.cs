using Engine;

namespace Content.Boards;

/// <summary>
/// Keeps a board in progress in the world's record store: puts a saved board back on its first
/// frame, saves after every drop (and whenever asked, after a spread say), and removes the record
/// once the board is finished. A hint taken and the board left (for the menu, or a quit) save too, so
/// the run's time and hints stay with it; a crash loses at most the move being made.
/// </summary>
public sealed class BoardKeeper : Component
{
    public PuzzleManager? board;

    /// <summary>The record's name in the store.</summary>
    public string recordName = string.Empty;

    /// <summary>What the board is; the keeper fills in the pieces, time and hints when it saves.</summary>
    public BoardSave header = new();

    /// <summary>A saved board to put back on the first frame, if any.</summary>
    public BoardSave? resume;

    /// <summary>The run's time and hints, read at each save (a level's play has them).</summary>
    public Func<(float Elapsed, int Hints)>? runState;

    /// <summary>Called with the record after it is put back, for the run's time and hints.</summary>
    public Action<BoardSave>? restored;

    private DraggableUIObject?[] draggables = [];
    private int held = -1;
    private bool started;
    private bool finished;

    /// <summary>Saves handed to the store (a store that writes in the background may finish them later).</summary>
    public int Saves { get; private set; }

    public int Moves => header.moves;

    /// <summary>Writes the board as it is now. A failure is logged; play goes on.</summary>
    public void Save()
    {
        if (board is null || finished || recordName.Length == 0)
        {
            return;
        }

        var pieces = board.puzzlePieces;
        header.positions = new List<float>(pieces.Count * 2);
        header.home = new List<int>();
        foreach (var piece in pieces)
        {
            var p = piece.GetPosition();
            header.positions.Add(p.x);
            header.positions.Add(p.y);
            if (piece.isInCorrectPosition)
            {
                header.home.Add(piece.pieceID);
            }
        }

        Write();
    }

    /// <summary>Writes the record with the pieces as last saved and the run's time and hints as they are now.</summary>
    private void Write()
    {
        if (runState is not null)
        {
            (header.elapsed, header.hintsUsed) = runState();
        }

        header.savedAt = World.Clock.Now;
        try
        {
            World.Records.Write(recordName, Engine.Persistence.JsonRecords.ToJson(header));
            Saves++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveFailed(e);
        }
    }

    private void SaveFailed(Exception e) =>
        World.Log.Error(Text.Format("[进行中的拼图] 无法保存 {0}: {1}", recordName, e.Message));

    /// <summary>Says every save of this board that failed on the store's writer since the last look.</summary>
    private void ReportFailures()
    {
        if (recordName.Length == 0)
        {
            return;
        }

        foreach (var e in World.Records.TakeFailures(recordName))
        {
            SaveFailed(e);
        }
    }

    /// <summary>Forgets the record: the board starts afresh (a new shuffle, say).</summary>
    public void Forget()
    {
        if (recordName.Length > 0)
        {
            World.Records.Delete(recordName);
        }

        header.moves = 0;
    }

    /// <summary>
    /// Once the board has collected and scattered its pieces: takes note of them and puts a saved
    /// board back. Runs on the keeper's first step, or earlier when its owner has started the board at once.
    /// </summary>
    public void Begin()
    {
        if (started || board is null || !board.IsStarted)
        {
            return;
        }

        started = true;
        draggables = board.puzzlePieces.Select(p => p.GetComponent<DraggableUIObject>()).ToArray();
        if (resume is not null)
        {
            Restore(resume);
        }
    }

    protected override void OnUpdate()
    {
        ReportFailures();
        if (board is null)
        {
            return;
        }

        if (!started)
        {
            Begin();
            return;
        }

        if (finished)
        {
            return;
        }

        if (board.isPuzzleCompleted)
        {
            finished = true;
            if (recordName.Length > 0)
            {
                World.Records.Delete(recordName);
            }

            return;
        }

        // The drop has been handled (snapped, marked home) before this step runs.
        if (held >= 0 && held < draggables.Length && draggables[held]?.IsDragging() != true)
        {
            held = -1;
            header.moves++;
            Save();
        }
        else if (header.moves > 0 && runState is not null && runState().Hints != header.hintsUsed)
        {
            // A hint taken is kept at once: leaving would otherwise hand it back.
            Save();
        }

        if (held < 0)
        {
            for (int i = 0; i < draggables.Length; i++)
            {
                if (draggables[i]?.IsDragging() == true)
                {
                    held = i;
                    break;
                }
            }
        }
    }

    protected override void OnDestroyed()
    {
        // A level left for the menu or quit keeps the time since the last drop. Its pieces are gone by
        // now, so they are written as last saved (every drop saves); a free board has no time to keep.
        if (runState is not null && started && !finished && header.moves > 0 && header.positions.Count > 0
            && board is not null && !board.isPuzzleCompleted)
        {
            Write();
        }

        // Leaving the board (or quitting) waits for its writes, so the menu lists it as it was left.
        if (recordName.Length > 0)
        {
            World.Records.Flush(recordName);
            ReportFailures();
        }
    }

    private void Restore(BoardSave save)
    {
        var pieces = board!.puzzlePieces;
        if (!save.IsUsable(pieces.Count, out var reason))
        {
            World.Log.Warning(Text.Format("[进行中的拼图] 存档 {0} 无法恢复: {1}", recordName, reason));
            return;
        }

        var home = save.home.ToHashSet();
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            piece.MoveTo(new Vec2(save.positions[2 * i], save.positions[(2 * i) + 1]), true);
            piece.SetCorrectPosition(home.Contains(piece.pieceID));
        }

        header.moves = save.moves;
        header.positions = new List<float>(save.positions);
        header.home = new List<int>(save.home);
        header.elapsed = save.elapsed;
        header.hintsUsed = save.hintsUsed;
        restored?.Invoke(save);
        World.Log.Info(Text.Format("[进行中的拼图] 已恢复 {0}: {1} 块, {2} 块已归位", recordName, pieces.Count, home.Count));
    }
}
