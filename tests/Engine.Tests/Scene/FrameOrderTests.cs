using System.Collections;
using Engine.Tasks;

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

        protected internal override void OnUpdate()
        {
            journal.Add(Text.Format("update victim-alive={0}", victim.IsAlive()));
            release = true;
            victim.Destroy();
            World.Scenes.Load("Next");
            journal.Add("load requested, still " + World.Scenes.ActiveSceneName);
        }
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

    private static IEnumerator EndOfFrame(List<string> journal)
    {
        yield return WaitEndOfFrame.Instance;
        journal.Add("end-of-frame task resumed");
    }

    [Fact]
    public void OneFrameRunsItsPhasesInTheDocumentedOrder()
    {
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        world.Scenes.Register("First", w =>
        {
            var root = new SceneObject(w, "root");
            var victim = new SceneObject(w, "victim");
            victim.AddProbe(journal, "victim").journal = journal;
            root.AddComponent<Recorder>(r =>
            {
                r.journal = journal;
                r.victim = victim;
            });
        });
        world.Scenes.Register("Next", w => new SceneObject(w, "next").AddProbe(journal, "next"));
        world.Scenes.Load("First");
        var recorder = world.Find<Recorder>()!;
        recorder.CallLater(() => journal.Add("delayed call"), 0f);
        recorder.StartTask(EndOfFrame(journal));
        recorder.StartTask(Until(journal, recorder));
        recorder.StartTask(NextFrame(journal));
        world.Input.QueuePointerDown(new Vec2(5, 5));
        journal.Clear();
        journal.Add("frame");

        world.Step(0.25f);

        Assert.Equal(
            new[]
            {
                "frame",
                "start t=0.25 down=True", // clock advanced and input applied before any start
                "victim start",
                "update victim-alive=True",
                "load requested, still First",
                "victim update", // destroyed this frame, yet still here until the boundary
                "delayed call",
                "until task resumed",
                "next-frame task resumed",
                "end-of-frame task resumed",
                "victim destroyed",
                "next create", // the new scene replaces the old one at the end of the frame
            },
            journal);
        Assert.Equal("Next", world.Scenes.ActiveSceneName);
        Assert.True(recorder.IsDestroyed);
    }
}
