using System.Diagnostics;
using System.Numerics;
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
/// input fed in before the step, the frame drawn after it, and a frame skipped (input still
/// polled, the engine still stepped) when nothing on screen would change.
/// </summary>
internal sealed class GameHost : IDisposable
{
    private readonly HostOptions options;
    private readonly string fontPath;
    private readonly Stopwatch clock = new();
    private World? world;
    private DeviceAudioOutput? audio;
    private GlyphAtlas? atlas;
    private TextRenderer? text;
    private PointerFeed? pointer;
    private InputScript? script;
    private bool windowOpen;

    public GameHost(HostOptions options, string fontPath)
    {
        this.options = options;
        this.fontPath = fontPath;
    }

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

        OpenWindow(options.WindowWidth, options.WindowHeight, resizable: true);
        audio = DeviceAudioOutput.Open();
        atlas = new GlyphAtlas(() => FontFile.Load(fontPath));
        text = new TextRenderer(atlas);
        pointer = new PointerFeed();
        world = CreateWorld();
        return Loop();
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
        Raylib.InitWindow(width, height, Content.ContentInfo.TITLE);
        if (!Raylib.IsWindowReady())
        {
            throw new HostStartException("无法创建窗口: 显示可用, 但没有 OpenGL 3.3 (需要 Mesa 或显卡驱动)", Program.EXIT_NO_DISPLAY);
        }

        windowOpen = true;

        // Escape belongs to the game.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    private World CreateWorld()
    {
        string dir = options.DataDir ?? FilePreferencesStore.DefaultDirectory();
        var preferences = new FilePreferencesStore(Path.Combine(dir, "preferences.json"));
        var w = new World(preferences, null, options.Seed, new ConsoleLogSink());
        w.Audio = audio!;
        return w;
    }

    private int Loop()
    {
        var w = world!;
        int frame = 0;
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        double period = 1.0 / (refresh is >= 30 and <= 360 ? refresh : 60);
        clock.Start();
        double last = 0;
        while (!Raylib.WindowShouldClose())
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Clamp(now - last, 0, 0.25);
            last = now;
            int screenH = Raylib.GetRenderHeight();
            float pixelScale = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;
            bool input = script is not null
                ? script.Feed(w.Input, frame, now, screenH, pixelScale)
                : pointer!.Feed(w.Input, screenH, pixelScale);
            input |= Keys.Feed(w.Input);

            w.Step(dt);
            frame++;
            bool last_ = options.Frames is int n && frame >= n;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(48, 77, 120, 255));
            text!.Draw("拼图 — 界面层尚未接入", new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), 48, 4, Color.White);
            if (last_ && options.Screenshot is not null)
            {
                Rlgl.DrawRenderBatchActive();
                ScreenCapture.SavePng(options.Screenshot, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }

            Raylib.EndDrawing();
            _ = input;
            if (last_)
            {
                break;
            }

            double spare = period - (clock.Elapsed.TotalSeconds - now);
            if (spare > 0.001 && !options.Bench && options.Screenshot is null)
            {
                Thread.Sleep(TimeSpan.FromSeconds(spare));
            }
        }

        return 0;
    }

    public void Dispose()
    {
        world?.Dispose();
        atlas?.Dispose();
        audio?.Dispose();
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}

/// <summary>The mouse as the primary pointer, in screen pixels with y up.</summary>
internal sealed class PointerFeed
{
    private Vector2 lastPosition = new(float.NaN, float.NaN);

    public bool Feed(Engine.Input.InputState input, int screenHeight, float pixelScale)
    {
        var m = Raylib.GetMousePosition();
        var p = new Vec2(m.X * pixelScale, screenHeight - (m.Y * pixelScale));
        bool any = false;
        if (m != lastPosition)
        {
            lastPosition = m;
            input.QueuePointerMove(p);
            any = true;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.QueuePointerDown(p);
            any = true;
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.QueuePointerUp(p);
            any = true;
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.QueueScroll(p, wheel);
            any = true;
        }

        return any;
    }
}
