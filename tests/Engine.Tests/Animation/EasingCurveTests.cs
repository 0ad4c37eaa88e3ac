/*
 * Checks curve evaluation against values worked out by hand, and the bool parameters of an
 * Animator. The curve tests are pure calls: build a curve, evaluate it at a time, compare. The
 * Animator tests need a headless world with an object to carry the component, and they follow a
 * value from SetBool to the reaction registered for that name. The last of them copies a template
 * and uses a small counting component to see on which object the reaction lands.
 */
using Engine.Animation;

namespace Engine.Tests.Animation;

public class EasingCurveTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void TheDefaultEaseInOutIsSmoothStep(float t)
    {
        // With flat tangents at (0, 0) and (1, 1) the cubic reduces to 3t² - 2t³; at 0.25 that is
        // 0.1875 - 0.03125 = 0.15625.
        var curve = EasingCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal((3 * t * t) - (2 * t * t * t), curve.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(3f, 6f)]
    [InlineData(5f, 6f)]
    public void OutsideItsKeysACurveHoldsTheEndValues(float t, float expected)
    {
        // The keys are (0, 2) and (3, 6), so time -1 lies before the first and gives 2, while 5
        // lies past the last and gives 6. Time 3 is the boundary itself.
        var curve = EasingCurve.EaseInOut(0, 2, 3, 6);
        Assert.Equal(expected, curve.Evaluate(t));
    }

    [Fact]
    public void TangentsShapeTheSegment()
    {
        // The slope is 4 / 2 = 2, so time 0.5 gives 1 and time 1.5 gives 3.
        var linear = EasingCurve.Linear(0, 0, 2, 4);
        Assert.Equal(1f, linear.Evaluate(0.5f), 5);
        Assert.Equal(3f, linear.Evaluate(1.5f), 5);

        // The keys come in the order 1, 0, 2 on purpose. Time 0.5 falls halfway between (0, 0) and
        // (1, 10), hence 5. A curve with no keys evaluates to 0 and does not throw.
        var three = new EasingCurve(new CurveKey(1, 10), new CurveKey(0, 0), new CurveKey(2, 0));
        Assert.Equal(10f, three.Evaluate(1f), 5); // keys are sorted by time
        Assert.Equal(5f, three.Evaluate(0.5f), 5);
        Assert.Equal(0f, new EasingCurve().Evaluate(0.3f));
    }

    [Fact]
    public void AnimatorBoolParametersCallTheirReactionOnChangeOnly()
    {
        using var world = World.CreateHeadless();
        var animator = new SceneObject(world, "button").AddComponent<Animator>();
        var seen = new List<bool>();
        animator.AddParameter("move1");
        animator.React("move1", seen.Add);
        Assert.False(animator.GetBool("move1"));
        animator.SetBool("move1", true);
        // Repeating the current value must not reach the reaction, so three calls leave two
        // entries.
        animator.SetBool("move1", true);
        animator.SetBool("move1", false);
        Assert.Equal([true, false], seen);
        Assert.False(animator.GetBool("move1"));
    }

    [Fact]
    public void AnimatorListsItsDeclaredParametersInOrder()
    {
        using var world = World.CreateHeadless();
        var animator = new SceneObject(world, "button").AddComponent<Animator>();
        Assert.Empty(animator.Parameters);
        animator.AddParameter("move1");
        // Setting an undeclared name is ignored without an exception, and the value is not kept
        // for later: once declared with false, "glow" reads false.
        animator.SetBool("glow", true);
        animator.SetBool("move1", true);
        Assert.Equal(["move1"], animator.Parameters); // setting "glow" did not declare it
        Assert.False(animator.HasParameter("glow"));
        Assert.False(animator.GetBool("glow"));
        animator.AddParameter("glow", false);
        Assert.Equal(["move1", "glow"], animator.Parameters);
        Assert.True(animator.GetBool("move1"));
        Assert.False(animator.GetBool("glow"));
    }

    [Fact]
    public void A_copied_animator_keeps_its_parameters_and_reacts_on_the_copy()
    {
        using var world = World.CreateHeadless();
        var template = world.CreateTemplate("card");
        var animator = template.AddComponent<Animator>();
        var pulse = template.AddComponent<Pulse>();
        animator.AddParameter("move1");
        // The delegate's target is a component on the template itself, which is what lets the
        // copy's reaction go to the copy's own Pulse.
        animator.React("move1", pulse.Saw);

        var copy = SceneObject.Instantiate(template);
        var copied = copy.GetComponent<Animator>()!;
        copied.SetBool("move1", true);

        Assert.Equal(["move1"], copied.Parameters);
        Assert.Equal(1, copy.GetComponent<Pulse>()!.seen);
        Assert.Equal(0, pulse.seen);
        Assert.False(animator.GetBool("move1"));
    }

    private sealed class Pulse : Component
    {
        public int seen;

        public void Saw(bool on) => seen++;
    }
}
