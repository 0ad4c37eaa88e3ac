/*
 * Checks what happens to event listeners when an object template is copied. A listener bound to a
 * component inside the template must, on a copy, call the matching component of that copy. The
 * theory builds one template and two copies, raises one kind of event on the second copy, and
 * reads the counters of all three objects. A second test covers listeners that have no such
 * component to move to, and those added by code, which are not copied.
 */
using Engine.Events;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Events;

public class CopiedListenerTests
{
    /// <summary>Counts what reaches it; the template binds its events to the counter on itself.</summary>
    private sealed class Counter : Component
    {
        public int clicks;
        public List<float> values = new();

        public void Clicked() => clicks++;

        /// <summary>
        /// The event's argument type picks the overload: the int event binds this one, the slider
        /// the float one. Both write to the same float list, so an int 7 is read back as 7f.
        /// </summary>
        public void Took(int value) => values.Add(value);

        public void Took(float value) => values.Add(value);
    }

    private sealed class Announcer : Component
    {
        public IntEvent onNumber = new();
    }

    /// <summary>A button template with a slider and an int event below it, each bound to the template's own counter.</summary>
    private static (SceneObject Template, Counter Counter) Template(World world)
    {
        // The counter is on the root while two of the events sit on a child, so copying has to
        // carry a binding across objects within the template.
        var template = world.CreateTemplate("LevelButton");
        template.AddComponent<UiRect>(r => r.sizeDelta = new Vec2(100, 100));
        template.AddComponent<UiImage>();
        var counter = template.AddComponent<Counter>();
        template.AddComponent<UiButton>().onClick.Bind(counter.Clicked);
        var extras = new SceneObject(world, "Extras", template); // no graphic: presses land on the button
        extras.AddComponent<UiRect>();
        extras.AddComponent<Slider>().onValueChanged.Bind(counter.Took);
        extras.AddComponent<Announcer>().onNumber.Bind(counter.Took);
        return (template, counter);
    }

    public static TheoryData<string> EventKinds() => ["click", "int", "value"];

    [Theory]
    [MemberData(nameof(EventKinds))]
    public void A_copied_buttons_bound_listener_reaches_the_copys_component(string kind)
    {
        using var world = UiFixture.World(800, 600);
        var canvas = UiFixture.Canvas(world);
        var (template, original) = Template(world);
        // Two copies are needed to show that a listener is not shared between siblings; the events
        // below are raised on the second.
        var first = SceneObject.Instantiate(template, canvas.Object);
        var second = SceneObject.Instantiate(template, canvas.Object);

        switch (kind)
        {
            case "click":
                // Layout is brought up to date before the click, so that the press is tested
                // against placed rectangles. The point (400, 300) is the middle of the 800 by 600
                // world.
                world.UpdateLayout();
                UiFixture.Click(world, new Vec2(400, 300)); // the real event system; the last copy is on top
                break;
            case "int":
                second.Find("Extras")!.GetComponent<Announcer>()!.onNumber.Invoke(7);
                break;
            default:
                // Assigning the value is enough to raise the slider's event.
                second.Find("Extras")!.GetComponent<Slider>()!.Value = 0.5f;
                break;
        }

        var reached = second.GetComponent<Counter>()!;
        // One event must give exactly one effect: a click changes the count and leaves the values
        // empty, and the other kinds do the reverse.
        Assert.Equal(kind == "click" ? 1 : 0, reached.clicks);
        Assert.Equal(kind switch { "int" => [7f], "value" => [0.5f], _ => [] }, reached.values);
        Assert.Equal(0, original.clicks); // the template's component hears nothing
        Assert.Empty(original.values);
        Assert.Equal(0, first.GetComponent<Counter>()!.clicks); // nor does the other copy
        Assert.Empty(first.GetComponent<Counter>()!.values);
    }

    [Fact]
    public void Listeners_added_by_code_stay_with_the_original_and_a_closure_is_shared_as_it_is()
    {
        using var world = World.CreateHeadless();
        var template = world.CreateTemplate("button");
        var button = template.AddComponent<UiButton>();
        var calls = new List<string>();
        // The lambda captures a local list and no template component, so there is nothing to
        // redirect and the copy calls the same closure.
        button.onClick.Bind(() => calls.Add("closure"));
        button.onClick.AddListener(() => calls.Add("code"));

        var copy = SceneObject.Instantiate(template).GetComponent<UiButton>()!;
        // The original has two listeners, but the one added by code is not copied, which leaves 1.
        Assert.Equal(1, copy.onClick.ListenerCount);
        copy.onClick.RemoveAllListeners(); // bound listeners survive on the copy too
        copy.onClick.Invoke();
        Assert.Equal(["closure"], calls);
    }
}
