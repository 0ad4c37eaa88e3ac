/*
 * Builds a grid of level buttons from the level manager's catalogue and keeps them and the
 * player's totals in step with its data. The screen fetches the manager once at start-up, lets it
 * read saved progress, creates one button per level and then paints buttons and totals; later
 * refreshes repaint the same buttons without creating new ones. Each button holds its level's data
 * object and passes it back through a callback when clicked. The screen then either starts that
 * level or reports its unlock requirements to the log and to event subscribers.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Engine;
using Engine.Designer;
using Engine.UI;
using PuzzleGame.LevelSystem;

namespace PuzzleGame.UI
{
    /// <summary>
    /// The level-select screen: one level button per catalogue level in a four-column grid, and the
    /// player's totals. An unlocked level starts through the level manager; a locked one logs what it
    /// needs. It reads the manager at start-up and whenever it is told to refresh.
    /// </summary>
    public class LevelSelectUI : Component
    {
        /// <summary>
        /// Used both for the grid's column constraint and for the row arithmetic in ScrollToLevel;
        /// the two must agree or scrolling lands on the wrong row.
        /// </summary>
        private const int COLUMNS = 4;
        private const string NO_MANAGER = "LevelManager 未找到！请确保场景中有 LevelManager。";

        [Group("UI组件")]
        [Authored]
        private Transform? levelContainer = null;
        [Authored]
        private SceneObject? levelButtonPrefab = null;
        [Authored]
        private ScrollView? scrollRect = null;
        [Authored]
        private GridLayout? gridLayout = null;

        [Group("统计信息")]
        [Authored]
        private TextLabel? totalStarsText = null;
        [Authored]
        private TextLabel? totalCoinsText = null;
        [Authored]
        private TextLabel? progressText = null;
        [Authored]
        private Slider? progressSlider = null;

        // Designer settings without a reader: the buttons colour themselves from their own table.
        [Group("关卡按钮设置")]
#pragma warning disable CS0414 // a designer setting that nothing reads
        [Authored]
        private int levelsPerPage = 12;
#pragma warning restore CS0414
        /// <summary>
        /// Replaces the grid's own spacing on both axes at start-up, so ScrollToLevel later
        /// measures rows with this value.
        /// </summary>
        [Authored]
        private float buttonSpacing = 10f;

        [Group("视觉效果")]
        [Authored]
        private Rgba lockedColor = new(0.5f, 0.5f, 0.5f, 1f);
        [Authored]
        private Rgba unlockedColor = new(1f, 1f, 1f, 1f);
        [Authored]
        private Rgba completedColor = new(0f, 1f, 0f, 1f);
        [Authored]
        private Rgba perfectColor = new(1f, 0.92156863f, 0.015686275f, 1f);

        /// <summary>
        /// Filled in catalogue order by CreateLevelButtons. A button's index here gives its grid
        /// row, so this order has to match the order in which the copies are added to the
        /// container.
        /// </summary>
        [NotCopied]
        private List<LevelButton> levelButtons = new();
        /// <summary>
        /// Assigned in OnStart and not looked up again, so the entry points that can run later
        /// check HasManager before they use it.
        /// </summary>
        private LevelManager? levelManager;

        /// <summary>A locked level was chosen: the level and what it still needs, one line each.</summary>
        public event Action<LevelData, IReadOnlyList<string>>? LockedLevelChosen;

        /// <summary>
        /// Repaints the existing buttons and the totals from the manager's current data. It does
        /// not read the catalogue again, so the set of buttons stays as start-up made it. Without a
        /// live manager it logs an error and leaves the display as it was.
        /// </summary>
        public void UpdateUI()
        {
            if (!HasManager)
            {
                World.Log.Error("LevelManager 未找到！无法刷新关卡选择界面。");
                return;
            }

            UpdateLevelButtons();
            UpdateStatistics();
        }

        public void RefreshUI() => UpdateUI();

        // None at start-up, or one taken then and destroyed since.
        private bool HasManager => levelManager is not null && !levelManager.IsDestroyed;

        /// <summary>
        /// Moves the list so that the row holding the given level comes into view. An ID without a
        /// button is ignored silently, while a missing grid is logged because the row height cannot
        /// be worked out without it.
        /// </summary>
        public void ScrollToLevel(int levelID)
        {
            int index = levelButtons.FindIndex(b => b.LevelData?.levelID == levelID);
            if (index < 0)
            {
                return;
            }

            if (gridLayout is null)
            {
                World.Log.Error(Text.Format("GridLayout 未设置！无法滚动到关卡 {0}。", levelID));
                return;
            }

            // Integer division turns the index into a zero-based row: with four columns, indexes 0
            // to 3 are row 0 and index 9 is row 2.
            int row = index / COLUMNS;
            float rowStep = gridLayout.cellSize.y + gridLayout.spacing.y;
            // A content rectangle that adds no height to its anchors has no place to scroll to
            // (the formula would divide by zero and move the list to nowhere).
            if (scrollRect is not null && scrollRect.content is not null && scrollRect.content.sizeDelta.y > 0f)
            {
                // Row 0 gives 1 and the value falls as rows go down. With a row step of 110 and a
                // content height of 1100, row 2 gives 1 - 220 / 1100 = 0.8.
                scrollRect.VerticalNormalizedPosition = 1f - (rowStep * row / scrollRect.content.sizeDelta.y);
            }
        }

        protected override void OnStart()
        {
            levelManager = LevelManager.Instance;
            if (levelManager is null)
            {
                World.Log.Error(NO_MANAGER);
                return;
            }

            // A returning player must never see the unsaved state, whichever of us started first.
            levelManager.EnsureProgressRead();
            // The buttons must exist before the update calls below, and the progress must have
            // been read before the buttons are first painted.
            InitializeUI();
            UpdateLevelButtons();
            UpdateStatistics();
        }

        /// <summary>
        /// Sets up the grid before the buttons are put into the container; without a grid the
        /// buttons are still created.
        /// </summary>
        private void InitializeUI()
        {
            if (gridLayout is not null)
            {
                gridLayout.spacing = new Vec2(buttonSpacing, buttonSpacing);
                gridLayout.constraint = GridConstraint.FixedColumnCount;
                gridLayout.constraintCount = COLUMNS;
            }

            CreateLevelButtons();
        }

        /// <summary>
        /// Needs a non-null manager, which OnStart has checked. If the prefab or container is
        /// missing, the list stays empty: the button updates then have nothing to do, but the
        /// totals are still shown.
        /// </summary>
        private void CreateLevelButtons()
        {
            if (levelButtonPrefab is null || levelContainer is null)
            {
                World.Log.Error("关卡按钮预制体或容器未设置！");
                return;
            }

            foreach (var level in levelManager!.GetLevels())
            {
                var copy = World.Instantiate(levelButtonPrefab, levelContainer.Object);
                // A prefab without a LevelButton gets one added. The references of such a
                // component start out null, so its display code skips them and its click depends
                // on the Button that OnCreate finds on the same object.
                var button = copy.GetComponent<LevelButton>() ?? copy.AddComponent<LevelButton>();
                button.Initialize(level, OnLevelButtonClicked);
                levelButtons.Add(button);
            }
        }

        private void UpdateLevelButtons()
        {
            foreach (var button in levelButtons)
            {
                button.UpdateDisplay();
            }
        }

        /// <summary>
        /// Callers make sure the manager exists. Each label and the slider is optional and skipped
        /// when unassigned.
        /// </summary>
        private void UpdateStatistics()
        {
            var manager = levelManager!;
            if (totalStarsText is not null)
            {
                totalStarsText.text = Text.Format("总星星: {0}", manager.TotalStars);
            }

            if (totalCoinsText is not null)
            {
                totalCoinsText.text = Text.Format("总金币: {0}", manager.TotalCoins);
            }

            // The percentage is on a 0 to 100 scale while the slider is given a fraction: 37.5 is
            // written as "37.5%" and sets the slider to 0.375.
            float percent = manager.GetProgressPercentage();
            if (progressText is not null)
            {
                progressText.text = Text.Format("进度: {0:F1}%", percent);
            }

            if (progressSlider is not null)
            {
                progressSlider.Value = percent / 100f;
            }
        }

        /// <summary>
        /// Callback handed to each button. The manager is checked again here because a click can
        /// come long after start-up, when the manager may have been destroyed.
        /// </summary>
        private void OnLevelButtonClicked(LevelData level)
        {
            if (!HasManager)
            {
                World.Log.Error(Text.Format("LevelManager 未找到！无法开始关卡 {0}。", level.levelID));
                return;
            }

            // Anything but Locked may be played, so completed and perfect levels can be started
            // again.
            if (level.status != LevelStatus.Locked)
            {
                // The first level chosen is the one played: a second press while its scene comes in
                // must not make another level current.
                if (World.Scenes.IsLoading)
                {
                    return;
                }

                World.Log.Info(Text.Format("选择关卡: {0} - {1}", level.levelID, level.levelName));
                levelManager!.StartLevel(level.levelID);
            }
            else
            {
                World.Log.Info(Text.Format("关卡 {0} 未解锁", level.levelID));
                ShowUnlockRequirements(level);
            }
        }

        /// <summary>
        /// Collects the requirements once and uses the same list for the log message and the event.
        /// It relies on the caller having checked the manager.
        /// </summary>
        private void ShowUnlockRequirements(LevelData level)
        {
            var requirements = new List<string>();
            // A required ID of zero or below means no prerequisite. An ID that the catalogue does
            // not know adds no line, since there would be no name to show.
            if (level.requiredLevelID > 0 && levelManager!.Config?.GetLevel(level.requiredLevelID) is { } required)
            {
                requirements.Add("需要完成关卡: " + required.levelName);
            }

            if (level.requiredStars > 0)
            {
                requirements.Add(Text.Format("需要星星: {0} (当前: {1})", level.requiredStars, levelManager!.TotalStars));
            }

            var message = new StringBuilder();
            message.Append(Text.Format("关卡 {0} 未解锁\n", level.levelID));
            foreach (var line in requirements)
            {
                message.Append(line).Append('\n');
            }

            World.Log.Info(message.ToString());
            // Raised even when the list is empty, so subscribers must cope with a locked level
            // that has no requirement lines.
            LockedLevelChosen?.Invoke(level, requirements);
        }
    }

    /// <summary>
    /// One level on the level-select screen: number, name, thumbnail, a background tinted by the
    /// level's status, its stars, best score and time, and status icons. A click hands the level to
    /// the screen's callback.
    /// </summary>
    public class LevelButton : Component
    {
        /// <summary>
        /// These tints are shared by all buttons. A status without a tint of its own gets white
        /// from GetStatusColor.
        /// </summary>
        private static readonly Rgba lockedTint = new(0.5f, 0.5f, 0.5f, 1f);
        private static readonly Rgba completedTint = new(0f, 1f, 0f, 1f);
        private static readonly Rgba perfectTint = new(1f, 0.92156863f, 0.015686275f, 1f);

        [Group("UI组件")]
        [Authored]
        private Button? button = null;
        [Authored]
        private UiImage? backgroundImage = null;
        [Authored]
        private UiImage? thumbnailImage = null;
        [Authored]
        private TextLabel? levelNumberText = null;
        [Authored]
        private TextLabel? levelNameText = null;
        [Authored]
        private SceneObject? lockIcon = null;
        [Authored]
        private SceneObject? starContainer = null;
        [Authored]
        private List<UiImage?>? starImages = null;
        [Authored]
        private TextLabel? bestScoreText = null;
        [Authored]
        private TextLabel? bestTimeText = null;

        [Group("状态图标")]
        [Authored]
        private SceneObject? perfectIcon = null;
        [Authored]
        private SceneObject? completedIcon = null;

        /// <summary>
        /// A reference to the level's own data object rather than a snapshot, so calling
        /// UpdateDisplay again is enough to show a changed status, score or star count.
        /// </summary>
        [NotCopied]
        private LevelData? levelData;
        private Action<LevelData>? onClickCallback;
        /// <summary>
        /// The button whose click was subscribed to in OnCreate. OnDestroyed unsubscribes from this
        /// one, even if the button field has changed in the meantime.
        /// </summary>
        private Button? connected;

        public LevelData? LevelData => levelData;

        /// <summary>
        /// Binds the button to a level and paints it at once. A null callback is allowed and makes
        /// clicks do nothing.
        /// </summary>
        public void Initialize(LevelData level, Action<LevelData>? callback)
        {
            levelData = level;
            onClickCallback = callback;
            UpdateDisplay();
        }

        /// <summary>
        /// Repaints everything from the bound level and can be called any number of times. Before
        /// Initialize there is no level, so it returns without touching the display.
        /// </summary>
        public void UpdateDisplay()
        {
            var level = levelData;
            if (level is null)
            {
                return;
            }

            SetText(levelNumberText, level.levelID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            SetText(levelNameText, level.levelName ?? string.Empty);
            // A level without a thumbnail leaves the picture that is already on the image.
            if (thumbnailImage is not null && level.thumbnail is not null)
            {
                thumbnailImage.picture = level.thumbnail;
            }

            if (backgroundImage is not null)
            {
                backgroundImage.color = GetStatusColor();
            }

            UpdateStarsDisplay();
            // Each icon is set on every repaint, so the old one goes off when the status changes.
            // At most one of the three is on; a status other than these three shows none.
            lockIcon?.SetActive(level.status == LevelStatus.Locked);
            perfectIcon?.SetActive(level.status == LevelStatus.Perfect);
            completedIcon?.SetActive(level.status == LevelStatus.Completed);
            // Zero means no record yet, for score and time alike. The label is emptied rather than
            // skipped so that no older text remains.
            SetText(bestScoreText, level.bestScore > 0 ? Text.Format("最佳: {0}", level.bestScore) : string.Empty);
            SetText(bestTimeText, level.bestTime > 0f ? Text.Format("时间: {0:F1}s", level.bestTime) : string.Empty);
        }

        protected override void OnCreate()
        {
            // An assigned button takes precedence; otherwise one on the same object is used. If
            // neither exists, the level is displayed but cannot be clicked.
            button ??= GetComponent<Button>();
            if (button is not null)
            {
                connected = button;
                connected.Clicked += OnButtonClicked;
            }
        }

        protected override void OnDestroyed()
        {
            if (connected is not null)
            {
                connected.Clicked -= OnButtonClicked;
                connected = null;
            }
        }

        private static void SetText(TextLabel? label, string text)
        {
            if (label is not null)
            {
                label.text = text;
            }
        }

        /// <summary>
        /// Called by UpdateDisplay after its null check, which is why the level can be taken as
        /// present.
        /// </summary>
        private void UpdateStarsDisplay()
        {
            var level = levelData!;
            starContainer?.SetActive(level.status is LevelStatus.Completed or LevelStatus.Perfect);
            if (starImages is null)
            {
                return;
            }

            for (int i = 0; i < starImages.Count; i++)
            {
                // Lights the first starsEarned images: with 2 stars and three images, indexes 0
                // and 1 are on and 2 is off. Null entries in the list are skipped, and stars
                // beyond the number of images have no effect.
                starImages[i]?.Object.SetActive(i < level.starsEarned);
            }
        }

        private Rgba GetStatusColor() => levelData!.status switch
        {
            LevelStatus.Locked => lockedTint,
            LevelStatus.Completed => completedTint,
            LevelStatus.Perfect => perfectTint,
            _ => Rgba.White,
        };

        /// <summary>
        /// The callback and the level are set together in Initialize, so a non-null callback
        /// implies that a level is bound.
        /// </summary>
        private void OnButtonClicked()
        {
            if (onClickCallback is not null)
            {
                onClickCallback(levelData!);
            }
        }
    }
}
