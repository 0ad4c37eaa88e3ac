/*
 * Checks that StartNow runs the pending starts of one object tree inside the call, while objects
 * outside the tree wait for the next frame. Build makes the tree and asks for the start, and a
 * journal shared by the probes records the order. The same tree is built once from an update and
 * once from a start, as the latter happens while the world is already working through its starts.
 */
namespace Engine.Tests.Scene;

public class StartNowTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tree_built_in_a_frame_starts_at_once_when_asked_and_the_rest_waits_for_the_next_frame(bool fromStart)
    {
        using var world = World.CreateHeadless();
        var journal = new List<string>();
        void Build(World w)
        {
            var root = new SceneObject(w, "root");
            new SceneObject(w, "child", root).AddProbe(journal, "child");
            root.AddProbe(journal, "root");
            var hidden = new SceneObject(w, "hidden", root);
            hidden.AddProbe(journal, "hidden");
            // Deactivated only after its probe was added, so it is created but must never start,
            // although it belongs to the tree.
            hidden.SetActive(false);
            new SceneObject(w, "other").AddProbe(journal, "other");
            w.StartNow(root);
            journal.Add("asked");
        }

        // Built from an update, or from a start the frame's own batch is running.
        var builder = new SceneObject(world, "builder").AddComponent<Hook>(h =>
        {
            if (fromStart)
            {
                h.onStart = () => Build(world);
            }
        });
        // This step runs the builder's start, which already builds the tree in one case; the other
        // case needs a second step for its update.
        world.Step(1f / 60f);
        if (!fromStart)
        {
            builder.onUpdate = () =>
            {
                builder.onUpdate = null;
                Build(world);
            };
            world.Step(1f / 60f);
        }

        Assert.Equal(["child create", "root create", "hidden create", "other create", "child start", "root start", "asked"], journal.Where(j => !j.EndsWith(" update", StringComparison.Ordinal)));
        journal.Clear();
        world.Step(1f / 60f);
        Assert.Contains("other start", journal);
        Assert.DoesNotContain("child start", journal);
        Assert.DoesNotContain("hidden start", journal);
        // One update in the frame shows that the early start did not enter the object twice.
        Assert.Equal(1, journal.Count(j => j == "root update"));
    }
}
