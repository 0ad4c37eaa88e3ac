using System.Collections;
using System.Diagnostics;
using Content.Levels;
using Content.Scenes;
using Engine;
using Engine.Designer;
using Engine.Logging;
using Engine.Tasks;
using Engine.UI;

namespace Desktop.Tests;

/// <summary>
/// The host in this process, in a real window: it sleeps while nothing would change and wakes for
/// input and for what the world has due. One class, so its windows never overlap.
/// </summary>
public class IdleHostTests
{
    private const double RUN_SECONDS = 2.5;

    /// <summary>Frames a still run may step: the first frames are drawn twice, then one look, then the stop.</summary>
    private const int FEW = 6;

    /// <summary>Changes its label once, a second after it starts, from a frame task.</summary>
    public sealed class LateChange : Component
    {
        public TextLabel? label;
        public double changedAt = double.NaN;

        protected override void OnStart() => StartTask(Change());

        private IEnumerator Change()
        {
            yield return new WaitSeconds(1f);
            label!.text = "后来";
            changedAt = World.Time.PreciseTime;
        }
    }

    /// <summary>Changes its label every <see cref="every"/> seconds, <see cref="times"/> times, from a frame task.</summary>
    public sealed class Ticking : Component
    {
        public TextLabel? label;
        public float every;
        public int times;

        protected override void OnStart() => StartTask(Tick());

        private IEnumerator Tick()
        {
            for (int i = 1; i <= times; i++)
            {
                yield return new WaitSeconds(every);
                label!.text = "第 " + i + " 次";
            }
        }
    }

    /// <summary>Keeps its picture under the pointer, as a dragged piece is: it changes the screen only when the pointer moves.</summary>
    public sealed class Follower : Component
    {
        protected override void OnUpdate() =>
            GetComponent<UiRect>()!.Position = new Vec3(World.Input.PointerPosition.x, World.Input.PointerPosition.y, 0f);
    }

    private static (GameHost Host, MemoryLogSink Log) Open(Action<World> build)
    {
        // The window library reads the display from this process's environment.
        Environment.SetEnvironmentVariable("DISPLAY", VirtualDisplay.Require());
        var options = HostOptions.Parse(["--data-dir", DesktopProcess.TempDir()], out string? error) ?? throw new InvalidOperationException(error);
        var host = new GameHost(options, Path.Combine(AppContext.BaseDirectory, "Fonts", HostPaths.BUNDLED_FONT));
        var log = new MemoryLogSink();
        host.Open(320, 200, resizable: false, w =>
        {
            w.Log.AddSink(log);
            w.Scenes.Register("Still", s =>
            {
                var canvas = UiBuild.OverlayCanvas(s, "Canvas");
                var label = UiBuild.Label(canvas.Object, "Label", Vec2.Zero, new Vec2(600, 200), "起初", 80, Rgba.White);
                build(s);
            });
            w.Scenes.Load("Still");
            return null;
        });
        host.StopAfter = RUN_SECONDS;
        return (host, log);
    }

    [WindowFact]
    public void AStillScreenStepsOnlyAFewFramesInTwoSecondsAndSpendsAlmostNoProcessor()
    {
        var (host, _) = Open(_ => { });
        using var _h = host;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        host.Loop();
        cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu;

        Assert.InRange(host.FramesStepped, 1, FEW);
        Assert.True(cpu < TimeSpan.FromSeconds(1), "processor time over the still run: " + cpu);
    }

    [WindowFact]
    public void ADueFrameTaskWakesTheHostAndItsChangeIsDrawn()
    {
        LateChange? late = null;
        var (host, _) = Open(w => late = new SceneObject(w, "Late").AddComponent<LateChange>(c => c.label = w.FindObject("Label")!.GetComponent<TextLabel>()));
        using var _h = host;
        host.Loop();

        // Game time passes in full over the sleep, so the wait ends on time in a handful of frames.
        Assert.InRange(late!.changedAt, 0.99, 1.3);
        Assert.Equal("后来", late.label!.text);
        Assert.InRange(host.FramesDrawn, 3, FEW + 2);
        Assert.InRange(host.FramesStepped, 3, FEW + 3);
    }

    [WindowFact]
    public void ADueTimedSaveWakesTheHost()
    {
        var (host, log) = Open(w => DesignerInfo.Edit(ExampleCatalogue.AddManager(new SceneObject(w, "Levels")), "autoSaveInterval", 1f));
        using var _h = host;
        host.Loop();

        // Saved once the clock passed one second, and again past two.
        Assert.Equal(2, log.Count("进度保存成功"));
        Assert.InRange(host.FramesStepped, 3, FEW + 4);
    }

    /// <summary>A rest that lets the off-screen cache go, shorter than the host's own so that a run sees it.</summary>
    private const double LONG_REST = 1.2;

    /// <summary>Two pictures over the whole window, so that what they draw is kept off screen.</summary>
    private static SceneObject CoveringPictures(World w)
    {
        var canvas = w.FindObject("Canvas")!;
        UiBuild.Image(canvas, "Back", Vec2.Zero, Vec2.One, new Rgba(0.2f, 0.3f, 0.4f, 1f)).Rect.Stretch();
        UiBuild.Image(canvas, "Shade", Vec2.Zero, Vec2.One, new Rgba(0f, 0f, 0f, 0.5f)).Rect.Stretch();
        return canvas;
    }

    // A label that changes over the pictures: their pixels stay off screen while it changes, and
    // go once nothing was drawn for a long rest.
    [WindowTheory]
    [InlineData(1, false)]
    [InlineData(100, true)]
    public void TheOffScreenCacheGoesAtALongRestAndStaysWhileFramesKeepComing(int ticks, bool kept)
    {
        var (host, _) = Open(w =>
        {
            var label = UiBuild.Label(CoveringPictures(w), "Ticks", Vec2.Zero, new Vec2(600, 200), "第 0 次", 60, Rgba.White);
            new SceneObject(w, "Ticker").AddComponent<Ticking>(t => (t.label, t.every, t.times) = (label, 0.4f, ticks));
        });
        using var _h = host;
        host.LongRestSeconds = LONG_REST;
        host.Loop();

        // The changes came (every one of them, or most under load), then the rest.
        string text = host.World.FindObject("Ticks")!.GetComponent<TextLabel>()!.text;
        Assert.InRange(int.Parse(text.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), Math.Min(ticks, 3), Math.Min(ticks, 6));
        Assert.Equal(kept, host.Renderer.HasCache);
    }

    // Between a drag's pointer moves nothing is due, yet the rests are short: the cache built at
    // the first move serves every later one instead of being drawn whole again at each. (The one
    // built by the opening frames goes at the first rest, before the moves.)
    [WindowFact]
    public void ShortRestsBetweenPointerMovesKeepTheOffScreenCache()
    {
        var (host, _) = Open(w => UiBuild.Image(CoveringPictures(w), "Piece", Vec2.Zero, new Vec2(40, 40), Rgba.White).Object.AddComponent<Follower>());
        using var _h = host;
        host.LongRestSeconds = LONG_REST;
        var moves = Task.Run(() =>
        {
            Thread.Sleep(400);
            for (int i = 0; i < 12; i++)
            {
                Xdotool("mousemove", (880 + (i * 5)).ToString(System.Globalization.CultureInfo.InvariantCulture), "540");
                Thread.Sleep(120);
            }
        });
        host.Loop();
        moves.Wait();

        Assert.InRange(host.FramesDrawn, 2 + 6, 80);
        Assert.True(host.Renderer.HasCache);
        Assert.InRange(host.Renderer.CacheStarts, 1, 2);
    }

    [WindowFact]
    public void PointerMovesOverTheWindowWakeTheHostAndReachTheWorld()
    {
        var (host, _) = Open(_ => { });
        using var _h = host;

        // The window opens centred on the screen; the moves come while the host sleeps.
        var moves = Task.Run(() =>
        {
            Thread.Sleep(800);
            for (int i = 0; i < 5; i++)
            {
                Xdotool("mousemove", (900 + (i * 10)).ToString(System.Globalization.CultureInfo.InvariantCulture), "540");
                Thread.Sleep(150);
            }
        });
        host.Loop();
        moves.Wait();

        Assert.InRange(host.FramesStepped, 5 + 2, 60);
        var p = host.World.Input.PointerPosition;
        Assert.Equal(940f - ((1920 - 320) / 2f), p.x, 1f);
    }

    private static void Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = VirtualDisplay.Require();
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "xdotool: " + p.StandardError.ReadToEnd());
    }
}
