using Content.Sounds;
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.UI;
using PuzzleGame.LevelSystem;
using PuzzleGame.UI;

namespace Content.Scenes;

/// <summary>
/// The play of one level scene: times the run (counting down when the level has a time limit),
/// counts hints up to the level's allowance, shows the board's progress, and reports the run to
/// the level manager: complete with its score, time and hints, or failed when the time runs out.
/// The result panels of the scene's transition show the outcome. Esc pauses.
/// </summary>
public sealed class LevelPlay : Component
{
    public PuzzleManager? board;
    public TextLabel? progressLabel;
    public TextLabel? timerLabel;
    public UiImage? ghost;

    /// <summary>The hint button's caption: it shows how many hints are left.</summary>
    public TextLabel? hintCaption;

    /// <summary>The scene's transition: start card, result panels, the ways out.</summary>
    public LevelTransition? transition;

    /// <summary>Shown over the board while paused.</summary>
    public SceneObject? pausePanel;

    /// <summary>The complete panel's coin line, filled when the run is reported.</summary>
    public TextLabel? coinsLabel;

    /// <summary>Shown in the complete panel after the catalogue's last level.</summary>
    public SceneObject? endCard;

    /// <summary>The HUD's reshuffle: off while a result panel is up, which offers its own retry.</summary>
    public UiButton? replayButton;
    public UiButton? hintButton;

    public int levelID;
    public int targetScore = 1000;
    public float timeLimit;
    public int maxHints = 3;

    /// <summary>Seconds before the clock starts: the start card covers the board meanwhile.</summary>
    public float startDelay;

    /// <summary>The start card's text, which a resumed run words as going on.</summary>
    public TextLabel? cardText;

    /// <summary>How long a hint shows the finished picture, in seconds.</summary>
    public float hintSeconds = 2f;

    /// <summary>Ghost picture opacity while no hint shows.</summary>
    public float ghostAlpha = 0.16f;

    private float elapsed;
    private float waited;
    private float hintLeft;
    private int hintsUsed;
    private bool reported;
    private bool panelShown; // reported to the manager, so the transition pops a result panel up
    private bool failed;
    private bool paused;
    private bool cardShown;
    private bool resumed;
    private int shownCount = -1;
    private int heardCount = -1;
    private int shownSeconds = -1;
    private int shownHints = -1;

    public float Elapsed => elapsed;

    public int HintsUsed => hintsUsed;

    public int HintsLeft => Math.Max(0, maxHints - hintsUsed);

    /// <summary>The run has ended (complete or failed) and was reported.</summary>
    public bool Reported => reported;

    public bool Failed => failed;

    /// <summary>The run was reported to the level manager, so a result panel shows it.</summary>
    public bool PanelShown => panelShown;

    public bool Paused => paused;

    /// <summary>True when the manager records this run: the level was started through it.</summary>
    public bool Tracked => LevelManager.Instance is { } m && m.CurrentLevelID == levelID && m.Config?.GetLevel(levelID) is not null;

    /// <summary>Score of a finished run: the target at the time limit, half as much again when very fast.</summary>
    public static int Score(int targetScore, float timeLimit, float time, int hintsUsed)
    {
        float pace = timeLimit > 0f ? Math.Clamp(2f - (time / timeLimit), 0.5f, 1.5f) : 1.2f;
        return Math.Max(0, (int)(targetScore * pace) - (hintsUsed * targetScore / 20));
    }

    public void UseHint()
    {
        if (reported || paused)
        {
            return;
        }

        if (hintsUsed >= maxHints)
        {
            World.Log.Info(Text.Format("[关卡] 提示已用完 ({0} 次)", maxHints));
            return;
        }

        hintsUsed++;
        hintLeft = hintSeconds;
        World.Log.Info(Text.Format("[关卡] 使用提示, 共 {0} 次", hintsUsed));
    }

    /// <summary>Takes up a saved run where it was left; the start card says it goes on.</summary>
    public void Resume(float elapsedSeconds, int hints)
    {
        elapsed = MathF.Max(0f, elapsedSeconds);
        hintsUsed = Math.Max(0, hints);
        resumed = true;
        if (cardShown)
        {
            SayResumed();
        }
    }

    /// <summary>The start card's line for a run taken up again.</summary>
    public static string ResumedCard(int levelID) => Text.Format("继续 关卡 {0}", levelID);

    private void SayResumed()
    {
        if (cardText is not null && startDelay > 0f && waited < startDelay)
        {
            cardText.text = ResumedCard(levelID);
        }
    }

    /// <summary>Scatters the board again and starts a new run.</summary>
    public void Replay()
    {
        if (panelShown)
        {
            return;
        }

        board?.ResetPuzzle();
        elapsed = 0f;
        hintsUsed = 0;
        hintLeft = 0f;
        reported = false;
        failed = false;
        heardCount = -1;
        SetPaused(false);
    }

    public void SetPaused(bool value)
    {
        paused = value && !reported;
        pausePanel?.SetActive(paused);
    }

    /// <summary>Leaves the level for another scene behind the cover.</summary>
    public void LeaveFor(string scene)
    {
        SetPaused(false);
        if (transition is not null)
        {
            transition.StartLevelTransition(-1, scene);
        }
        else
        {
            World.Scenes.Load(scene);
        }
    }

    protected override void OnStart()
    {
        // The start card names the manager's level: a scene opened directly plays at once.
        if (!Tracked)
        {
            startDelay = 0f;
        }
    }

    protected override void OnUpdate()
    {
        if (board is null || board.IsDestroyed)
        {
            return;
        }

        // In the first frame step, once the transition has started and taken the manager.
        if (!cardShown)
        {
            cardShown = true;
            if (startDelay > 0f)
            {
                transition?.PlayLevelStartAnimation();
                if (resumed)
                {
                    SayResumed();
                }
            }
        }

        bool leaving = transition?.IsTransitioning ?? false;
        if (World.Input.KeyWentDown(Key.Escape) && !reported && !leaving)
        {
            SetPaused(!paused);
        }

        bool running = !reported && !paused && !leaving;
        if (running)
        {
            if (waited < startDelay)
            {
                waited += World.Time.DeltaTime;
            }
            else if (Effects.TVEffect.Settled())
            {
                // Not while the screen is still switching on: the board cannot be played yet.
                elapsed += World.Time.DeltaTime;
            }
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

        if (hintCaption is not null && hintsUsed != shownHints)
        {
            shownHints = hintsUsed;
            hintCaption.text = Text.Format("提示 ({0})", HintsLeft);
        }

        // Whole seconds: a label that changes redraws the screen, which a still board otherwise skips.
        // A time limit counts down, rounded up, so it reads 0 only when the time is out.
        int seconds = timeLimit > 0f ? (int)MathF.Ceiling(MathF.Max(0f, timeLimit - elapsed)) : (int)elapsed;
        if (timerLabel is not null && seconds != shownSeconds)
        {
            shownSeconds = seconds;
            timerLabel.text = timeLimit > 0f ? Text.Format("剩余 {0} 秒", seconds) : Text.Format("用时 {0} 秒", seconds);
        }

        // The label's next second and the hint's end change the picture with nothing else due.
        double now = World.Time.PreciseTime;
        if (timerLabel is not null && running)
        {
            float fraction = timeLimit > 0f ? (timeLimit - elapsed) - MathF.Floor(timeLimit - elapsed) : (seconds + 1) - elapsed;
            World.WakeAt(now + (waited < startDelay ? startDelay - waited : MathF.Max(0.001f, fraction)));
        }

        if (hintLeft > 0f)
        {
            World.WakeAt(now + hintLeft);
        }

        if (board.isPuzzleCompleted && !reported)
        {
            Finish();
        }
        else if (timeLimit > 0f && elapsed >= timeLimit && !reported)
        {
            Fail();
        }

        // With a result panel up, its own buttons are the way on: the board's are out of use, and look it.
        Usable(replayButton, !panelShown);
        Usable(hintButton, !panelShown);
    }

    private static void Usable(UiButton? button, bool usable)
    {
        if (button is null || button.interactable == usable)
        {
            return;
        }

        button.interactable = usable;
        if (button.Object.Find("Caption")?.GetComponent<TextLabel>() is { } caption)
        {
            caption.color = caption.color.WithAlpha(usable ? 1f : 0.45f);
        }
    }

    private void Finish()
    {
        reported = true;
        if (board!.SolutionShown)
        {
            // Finished by the overlay's solution, not by the player: no score, no record, no panel.
            if (progressLabel is not null)
            {
                progressLabel.text = "已显示谜底，本局不计成绩";
            }

            return;
        }

        int score = Score(targetScore, timeLimit, elapsed, hintsUsed);
        var manager = LevelManager.Instance;
        var level = manager?.Config?.GetLevel(levelID);

        // Only a level started through the manager is recorded; a scene opened directly just plays.
        if (Tracked)
        {
            manager!.CompleteLevel(score, elapsed, hintsUsed);
            panelShown = true;
            if (coinsLabel is not null)
            {
                coinsLabel.text = Text.Format("金币 +{0}      共 {1}", level!.coinReward, manager.TotalCoins);
            }

            endCard?.SetActive(manager.GetLevels().All(l => l.levelID <= levelID));
        }

        GetComponent<AudioPlayer>()?.PlayOnce(SoundBank.Fanfare);
    }

    private void Fail()
    {
        reported = true;
        failed = true;
        World.Log.Info(Text.Format("[关卡] 时间到，关卡 {0} 失败", levelID));
        if (Tracked)
        {
            LevelManager.Instance!.FailLevel();
            panelShown = true;
        }
    }
}
