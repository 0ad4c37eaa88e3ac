using System.Diagnostics;
using Desktop.Audio;
using Desktop.Input;
using Desktop.Platform;
using Desktop.Rendering;
using Desktop.Text;
using Engine;
using Engine.Logging;
using Engine.Persistence;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window and its loop: one engine frame per displayed frame with the real frame time,
/// input fed in before the step, the draw list executed after it, screen reads served at the
/// end of the frame.
/// <para>When a frame's draw list equals the last drawn one and no input came, the frame is not
/// drawn again. The host sleeps, stepping nothing, after a frame that took no input, drew nothing
/// new, did not resize and after which the world needs no next frame (<see cref="World.SecondsUntilDue"/>):
/// until the next window event (input, exposure, resize, focus) or the world's next due time (a
/// delayed call, a timed wait, a wake-up asked for: a clock label's next second, a timed save),
/// whichever comes first. So a still screen costs nothing, an animation (a tween, the TV effect, a
/// frame task) runs at the display rate, and a due time costs a frame or two. The frame after a
/// sleep advances the clock by the whole time slept. A window event that brings no input draws the
/// frame again, as the window may have been uncovered. Scripted and counted runs never sleep.</para>
/// <para>The off-screen cache of still commands goes only once no frame was drawn for
/// <see cref="LongRestSeconds"/>: the gaps between a drag's pointer moves are rests too, short ones,
/// and a cache let go in each of them is drawn whole again at the next move.</para>
/// </summary>
internal sealed class GameHost : IDisposable
{
    private readonly HostOptions options;
    private readonly string fontPath;
    private readonly Stopwatch clock = new();
    private readonly Engine.Render.FrameSnapshot snapshot = new();
    private World? world;
    private DeviceAudioOutput? audio;
    private GlyphAtlas? atlas;
    private DrawListRenderer? renderer;
    private InputRouter? router;
    private PointerFeed? pointer;
    private InputScript? script;
    private AutoPlayer? autoplay;
    private EventWait? events;
    private Engine.Scene? collectedScene;
    private Engine.Scene? drawnScene;
    private bool windowOpen;
    private ExposeWatch? exposures;

    // Set when the window may have lost what it showed or another size came: the next frame is drawn and shown whole.
    private bool wholeNext = true;
    private bool sizeChanged;

    // The host's clock when a frame was last drawn: the start of the rest that may let the cache go.
    private double drawnAt;

    public GameHost(HostOptions options, string fontPath)
    {
        this.options = options;
        this.fontPath = fontPath;
        WholeFrames = options.WholeFrames;
    }

    /// <summary>Frames stepped and frames actually drawn, for the idle figures.</summary>
    public int FramesStepped { get; private set; }

    public int FramesDrawn { get; private set; }

    /// <summary>Frames of those drawn that drew and showed only the part of the screen that changed.</summary>
    public int FramesPartial { get; private set; }

    /// <summary>Set to draw and show every frame whole (the comparison the partial frames are checked against).</summary>
    public bool WholeFrames { get; set; }

    /// <summary>Stops the loop once the host's clock passes this many seconds; for tests.</summary>
    public double StopAfter { get; set; } = double.PositiveInfinity;

    /// <summary>When the window was open and shown, for start-up figures.</summary>
    public long WindowShownUnixMs { get; private set; }

    /// <summary>When the first frame was presented, for start-up figures.</summary>
    public long FirstFrameUnixMs { get; private set; }

    public World World => world ?? throw new InvalidOperationException("not started");

    public int GlyphPages => atlas?.PageCount ?? 0;

    /// <summary>Atlas pages on the card, pictures' and glyphs', for the memory figures.</summary>
    public int AtlasPages => atlas?.Pages.PageCount ?? 0;

    public DrawListRenderer Renderer => renderer ?? throw new InvalidOperationException("not started");

    public int Run()
    {
        if (options.Script is not null)
        {
            try
            {
                script = InputScript.Load(options.Script);
            }
            catch (FormatException e)
            {
                throw new HostStartException(e.Message, Program.EXIT_USAGE);
            }
        }

        Open(options.WindowWidth, options.WindowHeight, resizable: true, w =>
        {
            if (options.Picture is not null)
            {
                // The table's first board is cut from this picture; a file that cannot be used says so on screen and in the log.
                Content.Boards.BoardRequest.LeavePicture(w, options.Picture);
            }

            if (!SceneCatalogue.Start(w, options.Picture is null ? options.Scene : Content.Table.FreeTableScene.NAME, out string? error))
            {
                return error;
            }

            if ((w.Preferences as FilePreferencesStore)?.FolderProblem is string problem)
            {
                Content.SaveNotice.Show(w, problem);
            }

            // The first frame, stepped and prepared while the window opens.
            Feed(0, w.Screen.Height, 1f, real: false);
            w.Step(0f);

            FramesStepped = 1;
            renderer!.Prepare(w.DrawList);
            return null;
        });
        if (options.Autoplay)
        {
            autoplay = new AutoPlayer(world!, router!, AutoplayFolder());
        }

        int code = Loop();
        return autoplay is null ? code : AutoplayResult(autoplay);
    }

    /// <summary>Where --autoplay saves its screenshots: beside the save it plays into.</summary>
    private string AutoplayFolder()
    {
        string folder = Path.Combine(DataDir, "autoplay");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostStartException("自动试玩的截图目录无法创建 " + folder + ": " + e.Message, Program.EXIT_FAILURE);
        }

        return folder;
    }

    /// <summary>0 when the player went through and the save, read afresh, has level 1 completed; else 1 with the reason.</summary>
    private int AutoplayResult(AutoPlayer player)
    {
        foreach (string shot in player.Shots)
        {
            Console.WriteLine("自动试玩截图: " + shot);
        }

        string? failure = player.Failure ?? (player.Finished ? null : "窗口在试玩结束前关闭");
        if (failure is null && !AutoPlayer.LevelCompletedInSave(Path.Combine(DataDir, "preferences.json"), 1, out failure))
        {
            failure = "存档中第 1 关未记录为完成: " + failure;
        }

        if (failure is not null)
        {
            Console.Error.WriteLine("自动试玩失败: " + failure);
            return Program.EXIT_FAILURE;
        }

        Console.WriteLine(Engine.Text.Format("自动试玩完成: 第 1 关拖动 {0} 次拼完, 存档中已记录为完成", player.Drags));
        return 0;
    }

    private string DataDir => options.DataDir ?? FilePreferencesStore.DefaultDirectory();


    /// <summary>
    /// Opens the window and makes the world, renderer and input; used by the benchmark too. The
    /// world is made and <paramref name="build"/> (which returns an error line or null) runs on a
    /// second thread while the window and its OpenGL context open, which take the longest part of
    /// start-up; the world is only touched again here once that thread has finished.
    /// </summary>
    public void Open(int width, int height, bool resizable, Func<World, string?>? build = null)
    {
        audio = new DeviceAudioOutput();
        var pages = new AtlasPages();
        atlas = new GlyphAtlas(() => FontFile.Load(fontPath), pages);
        renderer = new DrawListRenderer(new ShaderLibrary([HostPaths.ShadersDir], () => world!.Log), new TextRenderer(atlas), pages);
        pointer = new PointerFeed();
        Exception? failure = null;
        string? buildError = null;
        var worker = new Thread(
            () =>
            {
                try
                {
                    var w = CreateWorld();
                    w.Screen.SetSize(width, height);

                    // A read asked for in the frame stepped ahead is served when that frame is drawn.
                    w.Screen.HostServesCaptures = true;
                    world = w;
                    router = new InputRouter(w.Input, w.DebugGui, () => w.Screen.Height);
                    atlas.Preload();
                    buildError = build?.Invoke(w);
                }
                catch (Exception e)
                {
                    failure = e;
                }
            },
            16 * 1024 * 1024)
        {
            Name = "scene build",
            IsBackground = true,
        };
        worker.Start();
        try
        {
            OpenWindow(width, height, resizable);
            audio.OpenDevice();
        }
        finally
        {
            worker.Join();
        }

        if (failure is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }

        if (buildError is not null)
        {
            throw new HostStartException(buildError, Program.EXIT_USAGE);
        }

        var screen = world!.Screen;
        int rw = Math.Max(1, Raylib.GetRenderWidth()), rh = Math.Max(1, Raylib.GetRenderHeight());
        if (rw != screen.Width || rh != screen.Height)
        {
            // The window did not get the size asked for: the frame stepped ahead is laid out wrong.
            screen.SetSize(rw, rh);
            FramesStepped = 0;
        }
    }

    private void OpenWindow(int width, int height, bool resizable)
    {
        NativeLog.Install();
        var flags = ConfigFlags.VSyncHint;
        if (resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        Raylib.SetConfigFlags(flags);
        var sockets = EventWait.DisplaySockets();
        InitWindow(width, height);
        events = EventWait.Find(sockets);
        WindowShownUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        if (!Raylib.IsWindowReady())
        {
            throw new HostStartException("无法创建窗口: 显示可用, 但没有 OpenGL 3.3 (需要 Mesa 或显卡驱动)", Program.EXIT_NO_DISPLAY);
        }

        windowOpen = true;
        if (!WindowEvents.Install())
        {
            Console.Error.WriteLine("[警告] 窗口输入回调不可用, 改为逐帧查询 (过快的点击可能丢失): " + WindowEvents.Problem);
        }

        // Frames shown a part at a time where the window system can, whole otherwise; then an
        // uncovered window must be told apart, or the rest of it keeps what covered it.
        if (PartialPresent.Init())
        {
            exposures = ExposeWatch.Open(WindowEvents.X11Window);
        }

        // Escape belongs to the game; mirrored pictures (negative scale) must not vanish.
        Raylib.SetExitKey(KeyboardKey.Null);
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Opens the window library's window (the rasteriser's threads chosen first), then lets the display probe's connection go.</summary>
    internal static void InitWindow(int width, int height)
    {
        RasteriserThreads.Apply();
        Raylib.InitWindow(width, height, Content.ContentInfo.TITLE);
        DisplayProbe.Release();
    }

    private World CreateWorld()
    {
        string dir = DataDir;
        var preferences = new FilePreferencesStore(Path.Combine(dir, "preferences.json"));
        var w = new World(preferences, null, options.Seed, new ConsoleLogSink { MinimumLevel = options.Verbose ? LogLevel.Info : LogLevel.Warning })
        {
            DebugTools = options.Debug,
        };
        w.Audio = audio!;

        // Boards in progress: a record each, beside the preferences but apart from them, written
        // off the frame thread (a durable write of a big board takes milliseconds).
        w.Records = new BackgroundRecords(new RecordFolder(Path.Combine(dir, "boards"), w.Log));

        // In play, one faulty component logs its error instead of stopping the game.
        w.ContainFaults = true;
        SceneCatalogue.RegisterAll(w);
        return w;
    }

    /// <summary>Runs the loop for about <paramref name="seconds"/> more of the host's clock; for the benchmarks.</summary>
    internal int LoopFor(double seconds)
    {
        StopAfter = clock.Elapsed.TotalSeconds + seconds;
        return Loop();
    }

    /// <summary>Runs frames until the window closes, the counted frames are done or <see cref="StopAfter"/>.</summary>
    internal int Loop()
    {
        var w = world!;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        double period = 1.0 / (refresh is >= 30 and <= 360 ? refresh : 60);
        bool paced = options.Screenshot is null && options.Frames is null;
        bool steered = script is not null || autoplay is not null;
        clock.Start();
        double last = 0, slept = 0;
        bool focused = Raylib.IsWindowFocused(), minimized = Raylib.IsWindowMinimized(), windowEvent = false;
        while (!Raylib.WindowShouldClose() && !w.QuitRequested && clock.Elapsed.TotalSeconds < StopAfter && autoplay?.Finished != true)
        {
            double now = clock.Elapsed.TotalSeconds;

            // A long stall is not played as game time; a sleep, when nothing was due, is.
            float dt = (float)(Math.Clamp(now - last - slept, 0, 0.25) + slept);
            last = now;
            slept = 0;
            bool resized = UpdateScreenSize();
            bool input;
            if (FramesStepped == 1 && FramesDrawn == 0)
            {
                // Stepped while the window opened; it only needs drawing.
                input = router!.TakeActivity();
            }
            else
            {
                int windowW = Raylib.GetScreenWidth();
                Feed(now, w.Screen.Height, windowW > 0 ? w.Screen.Width / (float)windowW : 1f, real: true);
                input = router!.TakeActivity();
                w.Step(dt);
                FramesStepped++;
            }

            bool final = (options.Frames is int n && FramesStepped >= n) || script?.Ended == true;
            string? shot = final ? options.Screenshot : autoplay?.TakeShot();

            // Raised, restored or uncovered windows may have lost what was shown: draw again.
            bool uncovered = exposures?.TakeExposed() == true;
            bool exposed = uncovered || Raylib.IsWindowFocused() != focused || Raylib.IsWindowMinimized() != minimized
                || (windowEvent && !input && !resized);
            wholeNext |= exposed;
            focused = Raylib.IsWindowFocused();
            minimized = Raylib.IsWindowMinimized();
            bool draw = resized || input || final || shot is not null || exposed || FramesDrawn < 2
                || renderer!.DeferredText > 0
                || w.Screen.PendingCaptures.Count > 0
                || !snapshot.Matches(w.DrawList);
            if (draw)
            {
                DrawFrame(shot);
                windowEvent = false;
            }
            else
            {
                // Nothing changed: wait for the next event or due time when nothing else is due,
                // else only look whether the window has something new.
                double idle = paced && !steered ? IdleSeconds(w) : 0;
                if (idle > 0 && (!ReferenceEquals(collectedScene, w.ActiveScene) || renderer!.Freed >= FREED_BEFORE_TRIM || AllocatedSinceHandBack >= ALLOCATED_BEFORE_HAND_BACK))
                {
                    // The first rest after a scene arrives, after a board's pictures were let go, or after
                    // much was made (a board cut: its decode, copies and composites): what was left behind
                    // goes back to the system, the managed heap's and the C heap's (the rasteriser's
                    // scratch, the freed textures' pages).
                    if (!ReferenceEquals(collectedScene, w.ActiveScene))
                    {
                        // The off-screen cache goes too: it paid while the scene opened under its
                        // switch-on, and a screen now at rest shows no change it would save drawing.
                        collectedScene = w.ActiveScene;
                        renderer!.DropBeforeSceneStart();
                        renderer.DropCache();
                    }

                    HandBack();
                }

                double waitFrom = clock.Elapsed.TotalSeconds;
                double rested = waitFrom - drawnAt, wait = Math.Min(idle, StopAfter - waitFrom);
                if (idle > 0 && rested >= LongRestSeconds && renderer!.DropCache())
                {
                    // Nothing was drawn for a while: the cache's memory goes back to the system.
                    NativeHeap.Trim();
                }
                else if (idle > 0 && renderer!.HasCache)
                {
                    // Woken when the rest has lasted long enough to let the cache go.
                    wait = Math.Min(wait, Math.Max(0, LongRestSeconds - rested));
                }

                windowEvent = events!.Wait(wait);
                if (idle > 0)
                {
                    slept = clock.Elapsed.TotalSeconds - waitFrom;
                }

                Raylib.PollInputEvents();
            }

            if (final)
            {
                break;
            }

            if (paced && slept == 0)
            {
                double spare = period - (clock.Elapsed.TotalSeconds - now);
                if (spare > 0.0005)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(spare));
                }
            }
        }

        if (options.Frames is not null)
        {
            // For automated runs: how many of the frames had to be drawn.
            Console.WriteLine(Engine.Text.Format("帧: 步进 {0}, 绘制 {1}, 纹理上传 {2}, 局部重画 {3}", FramesStepped, FramesDrawn, renderer!.Textures.Uploads, FramesPartial));
            Console.WriteLine(Engine.Text.Format("窗口时刻: {0} (Unix 毫秒)", WindowShownUnixMs));
            Console.WriteLine(Engine.Text.Format("首帧时刻: {0} (Unix 毫秒)", FirstFrameUnixMs));
        }

        return 0;
    }

    /// <summary>
    /// A rest this long, with no frame drawn, lets the off-screen cache go. A level's clock draws
    /// a frame every second and keeps it, and so do a drag's pointer moves: rebuilding it at every
    /// change would cost more than it saves.
    /// </summary>
    public double LongRestSeconds { get; set; } = 5;

    /// <summary>Freed copies of pictures and outlines that make a rest worth handing memory back.</summary>
    public const int FREED_BEFORE_TRIM = 64;

    /// <summary>
    /// Managed bytes made since the last hand-back that make a rest worth one: a board cut makes
    /// hundreds of megabytes, most of it gone once placed, which the collector otherwise keeps
    /// committed; a screen at play makes a little a frame and reaches this rarely.
    /// </summary>
    public const long ALLOCATED_BEFORE_HAND_BACK = 32L << 20;

    private long allocatedAtHandBack;

    /// <summary>Managed bytes made since the last <see cref="HandBack"/>.</summary>
    public long AllocatedSinceHandBack => GC.GetTotalAllocatedBytes() - allocatedAtHandBack;

    /// <summary>Hands what was freed back to the system: a compacting collection, then the C heap's free pages.</summary>
    public void HandBack()
    {
        renderer?.TakeFreed();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        allocatedAtHandBack = GC.GetTotalAllocatedBytes();
    }

    /// <summary>Real seconds the host may sleep before the world needs its next frame; 0 for none.</summary>
    private static double IdleSeconds(World w)
    {
        double due = w.SecondsUntilDue();
        if (due <= 0)
        {
            return 0;
        }

        float scale = w.Time.TimeScale;
        return scale > 0 ? due / scale : double.PositiveInfinity;
    }

    /// <summary>
    /// Draws the world's current draw list, serves screen reads, and presents the frame. Where
    /// the window can be shown a part at a time (<see cref="PartialPresent"/>), the back buffer is
    /// never swapped, so it holds the frame shown: only the part of the screen where the list
    /// changed is drawn again and shown. A frame is drawn whole after the window opened, was
    /// resized or uncovered, at a scene's first frame, and when the change cannot be bounded.
    /// </summary>
    public void DrawFrame(string? screenshot = null)
    {
        var w = world!;
        int width = w.Screen.Width, height = w.Screen.Height;
        if (sizeChanged && PartialPresent.Available)
        {
            // The GL driver takes a new window size only at a swap; frames shown a part at a time
            // never swap, so its buffers kept the old size (drawn shifted, and shown out of the
            // window's bounds when it grew, which the X server refuses with a fatal error).
            Raylib.SwapScreenBuffer();
        }

        sizeChanged = false;
        Raylib.BeginDrawing();
        if (screenshot is not null)
        {
            // Everything the picture shows must be there: no glyphs held back.
            atlas!.Unlimited = true;
        }

        renderer!.ShaderTime = w.Time.Time;
        if (!ReferenceEquals(drawnScene, w.ActiveScene))
        {
            drawnScene = w.ActiveScene;
            renderer.MarkSceneStart();
            wholeNext = true;
        }

        int stable = snapshot.CommonPrefix(w.DrawList);
        if (w.DrawList.Count - stable > 64)
        {
            // Many new commands (a board just laid out): the pictures' and outlines' processor work on every core.
            renderer.Prepare(w.DrawList);
        }

        PixelArea? part = null;
        if (PartialPresent.Available && !wholeNext && !WholeFrames && renderer.TryDamage(snapshot, w.DrawList, height, stable, out var changed)
            && changed.Pixels <= (long)width * height * PARTIAL_SHARE / 100)
        {
            part = changed;
        }

        if (part is not { IsEmpty: true })
        {
            renderer.Draw(w.DrawList, height, stable, part);
        }

        atlas!.Unlimited = false;
        Captures.Serve(w.Screen, width, height);
        if (screenshot is not null)
        {
            ScreenCapture.SavePng(screenshot, width, height);
            if (options.CheckWhole)
            {
                // The frame as the partial frames left it, then drawn from nothing: the two must match.
                bool cache = renderer.PrefixCacheEnabled;
                renderer.PrefixCacheEnabled = false;
                renderer.LitAreasEnabled = false;
                renderer.Draw(w.DrawList, height);
                renderer.PrefixCacheEnabled = cache;
                renderer.LitAreasEnabled = true;
                ScreenCapture.SavePng(WholeShotPath(screenshot), width, height);
                part = null;
            }
        }

        if (PartialPresent.Available)
        {
            Rlgl.DrawRenderBatchActive();
            var shown = part ?? new PixelArea(0, 0, width, height);
            PartialPresent.Show(shown.X, shown.Y, shown.Width, shown.Height);
            Raylib.PollInputEvents();
        }
        else
        {
            Raylib.EndDrawing();
        }

        FramesPartial += part is null ? 0 : 1;
        drawnAt = clock.Elapsed.TotalSeconds;
        wholeNext = false;
        snapshot.Record(w.DrawList, stable);
        if (FramesDrawn++ == 0)
        {
            FirstFrameUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        }
    }

    /// <summary>Where <c>--check-whole</c> saves the whole redraw of a screenshot: beside it, "-whole" added to its name.</summary>
    public static string WholeShotPath(string screenshot) =>
        Path.Combine(Path.GetDirectoryName(screenshot) ?? string.Empty, Path.GetFileNameWithoutExtension(screenshot) + "-whole" + Path.GetExtension(screenshot));

    /// <summary>Largest changed area, in per cent of the screen, drawn as a part: past it a whole frame costs about the same.</summary>
    public const int PARTIAL_SHARE = 60;

    private bool UpdateScreenSize()
    {
        int rw = Math.Max(1, Raylib.GetRenderWidth()), rh = Math.Max(1, Raylib.GetRenderHeight());
        var screen = world!.Screen;
        if (rw == screen.Width && rh == screen.Height)
        {
            return false;
        }

        screen.SetSize(rw, rh);
        snapshot.Invalidate();
        wholeNext = true;
        sizeChanged = true;
        return true;
    }

    /// <summary>Input for the next step: the script's, or the real mouse and keys (<paramref name="real"/>: the window is open).</summary>
    private void Feed(double now, int screenH, float pixelScale, bool real)
    {
        if (script is not null)
        {
            // A script replaces the real pointer, so a stray mouse cannot disturb automated play.
            script.Feed(router!, FramesStepped, now, screenH, pixelScale, real ? Raylib.SetWindowSize : null);
        }

        // So does the built-in player, which points in screen pixels itself.
        autoplay?.Feed();
        bool steered = script is not null || autoplay is not null;

        if (!real)
        {
            return;
        }

        PointerFeed.Drops(router!);
        if (WindowEvents.Installed)
        {
            WindowEvents.Feed(router!, screenH, pixelScale, pointer: !steered);
            return;
        }

        if (!steered)
        {
            pointer!.Feed(router!, screenH, pixelScale);
        }

        Keys.Feed(router!);
    }

    public void Dispose()
    {
        world?.Dispose();

        // Whatever a board handed over last is on disk before the process ends.
        (world?.Records as IDisposable)?.Dispose();
        renderer?.Dispose();
        atlas?.Dispose();
        audio?.Dispose();
        exposures?.Dispose();
        exposures = null;
        if (windowOpen)
        {
            Raylib.CloseWindow();
            WindowEvents.WindowClosed();
            windowOpen = false;
        }
    }
}
