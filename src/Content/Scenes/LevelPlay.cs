using Content.Sounds;
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.UI;
using PuzzleGame.LevelSystem;

namespace Content.Scenes;

/// <summary>
/// The play of one level scene: times the run, counts hints, shows the board's progress, and when
/// the board is complete scores the run and reports it to the level manager (when there is one).
/// </summary>
public sealed class LevelPlay : Component
{
    public PuzzleManager? board;
    public TextLabel? progressLabel;
    public TextLabel? timerLabel;
    public TextLabel? bannerLabel;

    /// <summary>What shows with the banner (its panel); the banner's own object when not set.</summary>
    public SceneObject? bannerPanel;
    public UiImage? ghost;

    /// <summary>Shown with the banner when the level manager has an unlocked level after this one.</summary>
    public UiButton? nextButton;
    public int levelID;
    public int targetScore = 1000;
    public float timeLimit;
    public int maxHints = 3;

    /// <summary>How long a hint shows the finished picture, in seconds.</summary>
    public float hintSeconds = 2f;

    /// <summary>Ghost picture opacity while no hint shows.</summary>
    public float ghostAlpha = 0.16f;

    private float elapsed;
    private float hintLeft;
    private int hintsUsed;
    private bool reported;
    private int shownCount = -1;
    private int heardCount = -1;
    private int shownSeconds = -1;

    public float Elapsed => elapsed;

    public int HintsUsed => hintsUsed;

    public bool Reported => reported;

    /// <summary>Score of a finished run: the target at the time limit, half as much again when very fast.</summary>
    public static int Score(int targetScore, float timeLimit, float time, int hintsUsed)
    {
        float pace = timeLimit > 0f ? Math.Clamp(2f - (time / timeLimit), 0.5f, 1.5f) : 1.2f;
        return Math.Max(0, (int)(targetScore * pace) - (hintsUsed * targetScore / 20));
    }

    public void UseHint()
    {
        if (reported)
        {
            return;
        }

        hintsUsed++;
        hintLeft = hintSeconds;
        World.Log.Info(Text.Format("[关卡] 使用提示, 共 {0} 次", hintsUsed));
    }

    /// <summary>Takes up a saved run where it was left.</summary>
    public void Resume(float elapsedSeconds, int hints)
    {
        elapsed = MathF.Max(0f, elapsedSeconds);
        hintsUsed = Math.Max(0, hints);
    }

    /// <summary>Scatters the board again and starts a new run.</summary>
    public void Replay()
    {
        board?.ResetPuzzle();
        elapsed = 0f;
        hintsUsed = 0;
        hintLeft = 0f;
        reported = false;
        heardCount = -1;
        (bannerPanel ?? bannerLabel?.Object)?.SetActive(false);
        nextButton?.Object.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (board is null || board.IsDestroyed)
        {
            return;
        }

        if (!reported)
        {
            elapsed += World.Time.DeltaTime;
        }

        // F1 shows the board's own overlay, a developer's tool with a solve button; H asks for a hint.
        if (World.DebugTools && World.Input.KeyWentDown(Key.F1))
        {
            board.showDebugInfo = !board.showDebugInfo;
        }

        if (World.Input.KeyWentDown(Key.H))
        {
            UseHint();
        }

        if (ghost is not null)
        {
            hintLeft = MathF.Max(0f, hintLeft - World.Time.DeltaTime);
            ghost.color = ghost.color.WithAlpha(hintLeft > 0f ? 0.85f : ghostAlpha);
        }

        int count = board.correctPiecesCount;

        // A click for every piece that comes home during play (not for the shuffle's pinned pieces).
        if (heardCount >= 0 && count > heardCount && !board.isPuzzleCompleted)
        {
            GetComponent<AudioPlayer>()?.PlayOnce(SoundBank.Snap);
        }

        heardCount = count;
        if (progressLabel is not null && count != shownCount)
        {
            shownCount = count;
            progressLabel.text = Text.Format("已归位 {0} / {1}", count, board.puzzlePieces.Count);
        }

        // Whole seconds: a label that changes redraws the screen, which a still board otherwise skips.
        int seconds = (int)elapsed;
        if (timerLabel is not null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            timerLabel.text = Text.Format("用时 {0} 秒", seconds);
        }

        // The label's next second and the hint's end change the picture with nothing else due.
        double now = World.Time.PreciseTime;
        if (timerLabel is not null && !reported)
        {
            World.WakeAt(now + (seconds + 1 - elapsed));
        }

        if (hintLeft > 0f)
        {
            World.WakeAt(now + hintLeft);
        }

        if (board.isPuzzleCompleted && !reported)
        {
            Finish();
        }
    }

    private void Finish()
    {
        reported = true;
        if (board!.SolutionShown)
        {
            // Finished by the overlay's solution, not by the player: no score, no record.
            if (bannerLabel is not null)
            {
                bannerLabel.text = "已显示谜底，本局不计成绩";
                (bannerPanel ?? bannerLabel.Object).SetActive(true);
            }

            return;
        }

        int score = Score(targetScore, timeLimit, elapsed, hintsUsed);
        var manager = LevelManager.Instance;
        var level = manager?.Config?.GetLevel(levelID);
        int stars = level?.CalculateStars(score, elapsed, hintsUsed) ?? 0;
        // Only a level started through the manager is recorded; a scene opened directly just plays.
        if (manager is not null && level is not null && manager.CurrentLevelID == levelID)
        {
            manager.CompleteLevel(score, elapsed, hintsUsed);
        }

        GetComponent<AudioPlayer>()?.PlayOnce(SoundBank.Fanfare);
        if (bannerLabel is not null)
        {
            bannerLabel.text = Text.Format("拼图完成！  得分 {0}  {1}", score, new string('★', stars) + new string('☆', 3 - stars));
            (bannerPanel ?? bannerLabel.Object).SetActive(true);
        }

        if (nextButton is not null && GameContent.NextLevel(levelID) is not null)
        {
            nextButton.Object.SetActive(true);
        }
    }

    /// <summary>Starts the next unlocked level through the level manager.</summary>
    public void PlayNext()
    {
        var next = GameContent.NextLevel(levelID);
        if (next is not null)
        {
            LevelManager.Instance?.StartLevel(next.levelID);
        }
    }
}
