using System.Collections.Concurrent;
using Content.Scenes;
using Engine;
using Engine.Render;
using Engine.UI;

namespace Content.Table;

/// <summary>
/// The picker's pages of thumbnails. The folders are listed and each page's thumbnails made on
/// other threads, only for the page shown, so a folder of thousands of pictures never holds up a
/// frame; the page line says "正在读取" meanwhile.
/// </summary>
public sealed class PickerPages : Component
{
    private static readonly Rgba nameColor = new(0.96f, 0.93f, 0.86f, 1f);

    /// <summary>Where the thumbnails and their names go.</summary>
    public SceneObject? panel;
    public TextLabel? pageLabel;
    public List<string> folders = new();

    /// <summary>Thumbnails a row, and the first row's height in the panel: the page's rows go down from it.</summary>
    public int columns = 5;
    public float firstRow = 150f;

    /// <summary>A thumbnail tapped: its picture's path.</summary>
    public Action<string>? picked;

    private readonly ConcurrentQueue<string> warnings = new();
    private readonly List<SceneObject> shown = new();
    private Task<List<string>>? listing;
    private List<string>? files;
    private Task<(List<PickerEntry> Entries, List<string> Unusable)>? thumbs;
    private int thumbsPage = -1;

    // Files beyond the page shown are tried on another thread, so the count and the pages leave out those no page can show.
    private readonly HashSet<string> good = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> unusable = new();
    private Task? checking;
    private readonly CancellationTokenSource stop = new();

    /// <summary>The page shown (from 0).</summary>
    public int Page { get; private set; }

    public int PageCount => PicturePicker.PageCount(files?.Count ?? 0);

    /// <summary>The pictures found, newest first; null while the folders are still being listed.</summary>
    public IReadOnlyList<string>? Files => files;

    /// <summary>The folders are being listed, the page's thumbnails made or the other files tried.</summary>
    public bool Loading => files is null || thumbs is not null || checking is not null || !unusable.IsEmpty;

    public void Next() => Show(Page + 1);

    public void Previous() => Show(Page - 1);

    /// <summary>Shows page <paramref name="page"/>, kept within the pages there are; its thumbnails come when they are made.</summary>
    public void Show(int page)
    {
        if (files is null)
        {
            return;
        }

        page = Math.Clamp(page, 0, PageCount - 1);
        if (page == Page && (thumbs is not null || thumbsPage == page))
        {
            return;
        }

        Page = page;
        thumbsPage = page;
        // From the page's first file on: a file that will not open gives its place to the next.
        var chosen = files.Skip(page * PicturePicker.PER_PAGE).ToList();
        thumbs = Task.Run(() => PicturePicker.FillPage(chosen));
        ShowLine();
        World.RequestFrame();
    }

    protected override void OnStart()
    {
        var from = folders.ToList();
        listing = Task.Run(() => PicturePicker.Files(from, int.MaxValue, warnings.Enqueue));
        ShowLine();
    }

    protected override void OnUpdate()
    {
        // The log is written on the frame thread only.
        while (warnings.TryDequeue(out var warning))
        {
            World.Log.Warning(warning);
        }

        if (listing is { IsCompleted: true })
        {
            files = listing.IsCompletedSuccessfully ? listing.Result : new List<string>();
            listing = null;
            World.Log.Info(Text.Format("[选图] {0} 张图片, 来自 {1}", files.Count, string.Join(", ", folders)));
            Page = 0;
            Show(0);
            if (files.Count == 0 && panel is not null)
            {
                UiBuild.Label(panel, "Empty", Vec2.Zero, new Vec2(1400f, 60f), "没有找到图片：可以把图片拖进窗口，或用 --picture 文件 启动", 30f, nameColor);
            }
        }

        if (thumbs is { IsCompleted: true })
        {
            var (entries, passed) = thumbs.IsCompletedSuccessfully ? thumbs.Result : (new List<PickerEntry>(), new List<string>());
            thumbs = null;
            Forget(passed);
            good.UnionWith(entries.Select(e => e.Path));
            Build(entries);
            ShowLine();
            CheckTheRest();
        }

        TakeUnusable();
        if (checking is { IsCompleted: true })
        {
            checking = null;
            TakeUnusable();
            ShowLine();
        }

        if (listing is not null || thumbs is not null || checking is not null)
        {
            World.RequestFrame();
        }
    }

    protected override void OnDestroyed()
    {
        stop.Cancel();
        ClearPage();
    }

    /// <summary>Once the first page is up, tries every other listed file on another thread.</summary>
    private void CheckTheRest()
    {
        if (checking is not null || files is null)
        {
            return;
        }

        var rest = files.Where(f => !good.Contains(f)).ToList();
        var token = stop.Token;
        checking = Task.Run(() =>
        {
            foreach (var path in rest)
            {
                if (token.IsCancellationRequested)
                {
                    return;
                }

                if (PicturePicker.Entry(path) is null)
                {
                    unusable.Enqueue(path);
                }
            }
        });
    }

    /// <summary>Leaves out the files found not to open; a page they came before is filled again.</summary>
    private void TakeUnusable()
    {
        var passed = new List<string>();
        while (unusable.TryDequeue(out var path))
        {
            passed.Add(path);
        }

        if (passed.Count == 0 || files is null)
        {
            return;
        }

        int first = passed.Select(p => files.IndexOf(p)).Where(i => i >= 0).DefaultIfEmpty(int.MaxValue).Min();
        Forget(passed);
        if (first < Page * PicturePicker.PER_PAGE)
        {
            thumbsPage = -1;
            int page = Page;
            Page = -1;
            Show(page);
        }

        ShowLine();
    }

    private void Forget(List<string> passed)
    {
        if (passed.Count > 0 && files is not null)
        {
            var gone = passed.ToHashSet(StringComparer.Ordinal);
            files.RemoveAll(gone.Contains);
            World.Log.Info(Text.Format("[选图] 跳过 {0} 个无法打开的图片文件", gone.Count));
        }
    }

    private void Build(List<PickerEntry> entries)
    {
        ClearPage();
        if (panel is null)
        {
            return;
        }

        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];

            // The rows of a thumbnail and its name fit between the message line and the page line.
            var step = FreeTableScene.PICK_STEP;
            var at = new Vec2(((i % columns) - ((columns - 1) / 2f)) * step.x, firstRow - ((i / columns) * step.y));
            var button = UiBuild.Button(panel, "Pick_" + i, at, new Vec2(PicturePicker.THUMB_WIDTH, PicturePicker.THUMB_HEIGHT), string.Empty, Rgba.White, () => picked?.Invoke(entry.Path));
            var image = (UiImage)button.targetGraphic!;
            image.picture = new Picture(UiBuild.ToTexture(entry.Thumbnail, "Thumb" + i), "Thumb" + i);
            image.Rect.sizeDelta = new Vec2(entry.Thumbnail.Width, entry.Thumbnail.Height);
            var name = UiBuild.Label(panel, "PickName_" + i, at + new Vec2(0f, -85f), new Vec2(270f, 30f), Path.GetFileName(entry.Path), 24f, nameColor);
            shown.Add(button.Object);
            shown.Add(name.Object);
        }
    }

    private void ClearPage()
    {
        foreach (var obj in shown)
        {
            // The thumbnails go with their page: a player paging through thousands keeps no more than one page's.
            if (obj.GetComponent<UiButton>()?.targetGraphic is UiImage { picture: { } picture })
            {
                picture.Texture.Destroy();
            }

            obj.SetActive(false);
            obj.Destroy();
        }

        shown.Clear();
    }

    private void ShowLine()
    {
        if (pageLabel is null)
        {
            return;
        }

        pageLabel.text = files is null
            ? "正在读取图片…"
            : Text.Format(thumbs is null && checking is null ? "第 {0} / {1} 页 · {2} 张图片" : "第 {0} / {1} 页 · 正在读取…", Page + 1, PageCount, files.Count);
    }
}
