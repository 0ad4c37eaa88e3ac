/*
 * Fixes the order of phases within a single frame by letting components, tasks and a delayed call
 * write to one shared journal. A scene is loaded and its tasks started before the frame, the
 * journal is cleared, and one step is then compared with the full expected list. During that step
 * the recorder destroys an object and requests another scene, which shows that both wait for the
 * end of the frame.
 */
using System.Collections;
using Engine.Tasks;
using Engine.UI;

namespace Engine.Tests.Scene;

public class FrameOrderTests
{
    /// <summary>Records every phase it can see of one frame.</summary>
    private sealed class Recorder : Component
    {
        public List<string> journal = null!;
        public SceneObject victim = null!;
        public bool release;

        protected internal override void OnStart() =>
            journal.Add(Text.Format("start t={0:F2} down={1}", World.Time.Time, World.Input.PointerWentDown));

        protected internal override void OnDebugGui() => journal.Add("debug gui " + World.DebugGui.Pass);

        protected internal override void OnUpdate()
        {
            journal.Add(Text.Format("update victim-alive={0} drawn-frame={1}", victim.IsAlive(), World.DrawList.Frame));
            // Set during the update, so the waiting task, whose condition is tested later in the
            // same frame, resumes without losing a frame.
            release = true;
            victim.Destroy();
            // Only a request at this point: the active scene's name is unchanged on the next line.
            World.Scenes.Load("Next");
            journal.Add("load requested, still " + World.Scenes.ActiveSceneName);
        }
    }

    /// <summary>A UI element that notes the press routed to it.</summary>
    private sealed class Pressable : Component, IPointerPressHandler
    {
        public List<string> journal = null!;

        public void OnPointerPress(PointerEventData eventData) => journal.Add(Text.Format("press at {0}", eventData.Position));
    }

    private static IEnumerator NextFrame(List<string> journal)
    {
        journal.Add("next-frame task first step");
        yield return null;
        journal.Add("next-frame task resumed");
    }

    private static IEnumerator Until(List<string> journal, Recorder r)
    {
        yield return new WaitUntil(() => r.release);
        journal.Add("until task resumed");
    }

    private static IEnumerator EndOfFrame(List<string> journal, World world)
    {
        yield return WaitEndOfFrame.Instance;
        journal.Add("end-of-frame task resumed drawn-frame=" + world.DrawList.Frame);
    }

    [Fact]
    public void OneFrameRunsItsPhasesInTheDocumentedOrder()
    {
        using var world = World.CreateHeadless();
        world.Screen.SetSize(200, 100);
        var journal = new List<string>();
        world.Scenes.Register("First", w =>
        {
            var root = new SceneObject(w, "root");
            var victim = new SceneObject(w, "victim");
            // The victim is created after the root, so its update follows the recorder's and can
            // show that a destroyed object still gets it.
            victim.AddProbe(journal, "victim");
            root.AddComponent<Recorder>(r =>
            {
                r.journal = journal;
                r.victim = victim;
            });
            var canvas = new SceneObject(w, "canvas");
            canvas.AddComponent<UiRect>();
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<PointerHitTester>();
            var button = new SceneObject(w, "button", canvas);
            // A 50 by 50 button centred on the 200 by 100 screen covers x 75 to 125 and y 25 to
            // 75.
            button.AddComponent<UiRect>(r => r.sizeDelta = new Vec2(50, 50));
            button.AddComponent<UiImage>();
            button.AddComponent<Pressable>(p => p.journal = journal);
        });
        world.Scenes.Register("Next", w => new SceneObject(w, "next").AddProbe(journal, "next"));
        world.Scenes.Load("First");
        var recorder = world.Find<Recorder>()!;
        recorder.CallLater(() => journal.Add("delayed call"), 0f);
        // Started first yet expected to resume last: the kind of wait decides the phase, and the
        // start order matters only among tasks that resume in the same phase.
        recorder.StartTask(EndOfFrame(journal, world));
        recorder.StartTask(Until(journal, recorder));
        // Its first step runs inside this call, and the clear below removes that entry.
        recorder.StartTask(NextFrame(journal));
        // The button's rectangle must be worked out before the press is matched against it.
        world.UpdateLayout();
        world.Input.QueuePointerDown(new Vec2(100, 50)); // the screen's centre, where the button sits
        // Drops what loading and starting the tasks wrote, leaving only the frame under test.
        journal.Clear();
        journal.Add("frame");

        world.Step(0.25f);

        Assert.Equal(
            new[]
            {
                "frame",
                "start t=0.25 down=True", // clock advanced and input applied before any start
                "victim start",
                "press at (100.00, 50.00)", // UI event dispatch
                "update victim-alive=True drawn-frame=0",
                "load requested, still First",
                "victim update", // destroyed this frame, yet still here until the boundary
                "delayed call",
                "until task resumed",
                "next-frame task resumed",
                "debug gui Layout", // drawing: the debug GUI's two passes
                "debug gui Draw",
                "end-of-frame task resumed drawn-frame=1", // after the frame was drawn
                "victim destroyed",
                "next create", // the new scene replaces the old one at the end of the frame
            },
            journal);
        // The recorder belonged to the first scene and goes with it. The new scene's probe has
        // been created, but its start waits for the next frame.
        Assert.Equal("Next", world.Scenes.ActiveSceneName);
        Assert.True(recorder.IsDestroyed);
    }
}
