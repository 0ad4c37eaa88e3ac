/*
 * Pins down how the transition controller drives the progress value on its own copy of a material,
 * where 0 is open and 1 is closed. Timing is checked frame by frame with DT at 0.125 s and a usual
 * duration of 2 s. A transition makes its first pass inside the starting call, one more on each
 * frame, and runs its end step a frame after the pass that reaches the final value. Starting
 * another transition or stopping drops the pending action, while a reset changes only the visible
 * state.
 */
using Engine;
using Engine.Animation;
using Engine.Logging;
using Engine.UI;
using PuzzleGame.Effects;
using static Game.Tests.Effects.EffectFixture;

namespace Game.Tests.Effects;

public sealed class OldTVTransitionControllerTests
{
    /// <summary>
    /// The value expected of the default curve, flat at both ends. Ease(0.25) is 0.1875 - 0.03125 =
    /// 0.15625 and Ease(0.5) is 0.5.
    /// </summary>
    private static float Ease(float t) => (3 * t * t) - (2 * t * t * t);

    /// <summary>
    /// NaN needs its own row because it fails every ordinary comparison and could slip through a
    /// plain range check; it must be stored as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.7f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void SetProgressClampsToTheOpenAndClosedEnds(float written, float stored)
    {
        using var world = NewWorld();
        var tv = Controller(world, Material());

        tv.SetProgress(written);

        Assert.Equal(stored, tv.GetProgress());
    }

    /// <summary>
    /// Works on a copy so that several users of one source material do not disturb each other. The
    /// source must stay untouched throughout, and the controller releases the copy but not the
    /// source, which it does not own.
    /// </summary>
    [Fact]
    public void TheControllerWorksOnItsOwnCopyWithTheFourStrengthsWrittenAndReleasesItWhenDestroyed()
    {
        using var world = NewWorld();
        var source = Material(progress: 0.6f);
        var tv = Controller(world, source, configure: c => Set(c, "chromaticAberration", 0.07f));
        var image = tv.GetComponent<UiImage>()!;

        Assert.NotSame(source, image.material);
        Assert.Same(tv.MaterialInstance, image.material);
        Assert.Equal(0.6f, tv.GetProgress()); // carried over from the source, not written
        Assert.Equal(0.3f, image.material!.GetFloat("_ScanlineIntensity"));
        Assert.Equal(0.1f, image.material.GetFloat("_DistortionAmount"));
        Assert.Equal(0.3f, image.material.GetFloat("_NoiseIntensity"));
        Assert.Equal(0.07f, image.material.GetFloat("_ChromaticAberration"));
        Assert.False(source.HasFloat("_ScanlineIntensity"));

        // Strengths are limited to 0 to 1: 3 becomes 1, -1 becomes 0, and 0.4 passes unchanged.
        tv.SetNoiseIntensity(3f);
        tv.SetScanlineIntensity(-1f);
        tv.SetDistortionAmount(0.4f);
        Assert.Equal([1f, 0f, 0.4f], [image.material.GetFloat("_NoiseIntensity"), image.material.GetFloat("_ScanlineIntensity"), image.material.GetFloat("_DistortionAmount")]);
        Assert.Equal(0.6f, source.GetFloat("_Progress"));

        // The reference is taken before the destruction so that the copy can still be examined
        // afterwards.
        var copy = image.material;
        tv.Object.Destroy();
        Assert.True(copy.IsDestroyed);
        Assert.False(source.IsDestroyed);
    }

    /// <summary>
    /// Callers wait for the completion action, so the timing must hold even with nothing to draw.
    /// The call and 15 frames make 16 passes, or 2 s, and the next frame runs the action. Progress
    /// stays at 0 because there is nowhere to store it.
    /// </summary>
    [Fact]
    public void WithoutAMaterialTheErrorIsLoggedOnceAndTransitionsStillTakeTheirTimeAndFinish()
    {
        using var world = NewWorld();
        var tv = Controller(world, null);
        int done = 0;

        tv.SetProgress(0.7f);
        Assert.Equal(0f, tv.GetProgress());
        tv.PlayTransition(() => done++);
        Assert.True(tv.IsTransitioning);
        world.RunFrames(15, DT);
        Assert.Equal(0, done);
        world.RunFrames(1, DT);

        Assert.Equal(1, done);
        Assert.False(tv.IsTransitioning);
        Assert.Equal(["[旧电视转场] 未分配转场材质！"], world.Memory!.Of(LogLevel.Error));
    }

    [Fact]
    public void AForwardTransitionWritesItsFirstValueInsideTheCallFollowsTheCurveAndEndsAtExactlyOne()
    {
        using var world = NewWorld();
        var tv = Controller(world, Material(progress: 1f));
        int done = 0;

        tv.PlayTransition(() => done++);

        // It starts from the curve's first value, not from where the progress was.
        Assert.Equal(Ease(DT / 2f), tv.GetProgress(), 5);
        world.RunFrames(7, DT);
        // The call and seven frames make eight passes: 1 s of 2 s, so the curve is read at 0.5.
        Assert.Equal(Ease(0.5f), tv.GetProgress(), 5);
        world.RunFrames(8, DT);
        Assert.Equal(1f, tv.GetProgress());
        Assert.True(tv.IsTransitioning); // the end step comes one frame after the last pass
        Assert.Equal(0, done);
        world.RunFrames(1, DT);
        Assert.False(tv.IsTransitioning);
        Assert.Equal(1, done);
        // Runs on well past the end to show that the action is not repeated.
        world.RunFrames(20, DT);
        Assert.Equal(1, done);
    }

    [Fact]
    public void TheReverseTransitionMirrorsTheCurvesValueAndDoesNotPlayItBackwards()
    {
        using var world = NewWorld();
        // A symmetric curve could not tell 1 - f(t) from f(1 - t). This one reaches 0.8 at a
        // quarter of the time, so the mirrored value there is 0.2, while playing it backwards
        // would read the curve at 0.75.
        var lopsided = new EasingCurve(new CurveKey(0f, 0f), new CurveKey(0.25f, 0.8f), new CurveKey(1f, 1f));
        var tv = Controller(world, Material(), configure: c => Set(c, "transitionCurve", lopsided));

        tv.PlayReverseTransition();
        Assert.Equal(1f - lopsided.Evaluate(DT / 2f), tv.GetProgress(), 5);
        world.RunFrames(3, DT); // t = 0.25
        Assert.Equal(1f - 0.8f, tv.GetProgress(), 5);
        Assert.NotEqual(lopsided.Evaluate(0.75f), tv.GetProgress(), 2);
        world.RunFrames(13, DT);
        Assert.Equal(0f, tv.GetProgress());
        Assert.False(tv.IsTransitioning);
    }

    /// <summary>
    /// A zero duration leaves no time to divide by, so both directions and the quick close jump to
    /// their end value and run the action before returning.
    /// </summary>
    [Fact]
    public void WithDurationZeroBothDirectionsFinishInsideTheCall()
    {
        using var world = NewWorld();
        var tv = Controller(world, Material(), duration: 0f);
        int done = 0;

        tv.PlayTransition(() => done++);
        Assert.Equal((1, 1f, false), (done, tv.GetProgress(), tv.IsTransitioning));

        tv.PlayReverseTransition();
        Assert.Equal((0f, false), (tv.GetProgress(), tv.IsTransitioning));

        tv.QuickClose(() => done++);
        Assert.Equal((2, 1f), (done, tv.GetProgress()));
    }

    [Fact]
    public void TheQuickCloseRisesLinearlyInHalfTheDurationAndKeepsTheHalfItTookAtItsStart()
    {
        using var world = NewWorld();
        var tv = Controller(world, Material());
        int done = 0;

        tv.QuickClose(() => done++);
        // Half of 2 s is 1 s, so one pass of 0.125 s gives a progress of exactly 0.125. With the
        // easing curve it would be about 0.04.
        Assert.Equal(DT, tv.GetProgress());
        world.RunFrames(3, DT);
        Assert.Equal(0.5f, tv.GetProgress());

        Set(tv, "transitionDuration", 8f); // a running quick close keeps its 1 s
        world.RunFrames(4, DT);
        Assert.Equal(1f, tv.GetProgress());
        Assert.Equal(0, done);
        world.RunFrames(1, DT);
        Assert.Equal(1, done);
        Assert.False(tv.IsTransitioning);
    }

    [Fact]
    public void AChangedDurationTakesEffectOnTheNextFrameOfARunningTransition()
    {
        using var world = NewWorld();
        var tv = Controller(world, Material());
        tv.PlayTransition();
        world.RunFrames(3, DT); // 0.5 s of 2 s

        Set(tv, "transitionDuration", 1f);
        Set(tv, "showDebugSlider", false);
        world.RunFrames(1, DT); // 0.625 s of 1 s

        // The elapsed time is kept, not the fraction: 0.5 s plus one frame is 0.625 s, now
        // measured against 1 s. Keeping the fraction would give 0.375 instead.
        Assert.Equal(Ease(0.625f), tv.GetProgress(), 5);
        world.RunFrames(4, DT);
        Assert.False(tv.IsTransitioning);
    }

    [Fact]
    public void StopLeavesTheProgressWhereItWasAndTheActionNeverRuns()
    {
        using var world = NewWorld();
        var tv = Controller(world, Material());
        int done = 0;
        tv.PlayTransition(() => done++);
        world.RunFrames(5, DT);
        float reached = tv.GetProgress();

        tv.StopTransition();
        world.RunFrames(30, DT);

        Assert.Equal((reached, false, 0), (tv.GetProgress(), tv.IsTransitioning, done));
        // Six passes are 0.75 s of 2 s, and Ease(0.375) is about 0.316. The range guards against a
        // stop that jumped to either end.
        Assert.InRange(reached, 0.2f, 0.4f);
        tv.StopTransition(); // twice, or with nothing running: nothing happens
    }

    /// <summary>
    /// A reset writes 0 and clears IsTransitioning but leaves the running transition alone. The
    /// flag can therefore read false while progress is still being written; use StopTransition to
    /// end it.
    /// </summary>
    [Fact]
    public void ResetOpensAtOnceButTheRunningTransitionGoesOnAndStillFinishes()
    {
        using var world = NewWorld();
        var tv = Controller(world, Material());
        int done = 0;
        tv.PlayTransition(() => done++);
        world.RunFrames(5, DT);

        tv.ResetTransition();
        Assert.Equal((0f, false), (tv.GetProgress(), tv.IsTransitioning));
        world.RunFrames(1, DT);
        // Six passes were made before the reset, so this is the seventh: 0.875 s of 2 s. The time
        // count was not restarted.
        Assert.Equal(Ease(7 * DT / 2f), tv.GetProgress(), 5);
        world.RunFrames(10, DT);

        Assert.Equal((1f, 1), (tv.GetProgress(), done));
    }

    [Fact]
    public void ASecondTransitionReplacesTheFirstAndOnlyItsActionRuns()
    {
        using var world = NewWorld();
        var tv = Controller(world, Material());
        var ran = new List<string>();
        tv.PlayTransition(() => ran.Add("first"));
        world.RunFrames(4, DT);

        tv.QuickClose(() => ran.Add("second"));
        // 5 s is more than either transition needs, so a surviving first action would have shown
        // up in the list.
        world.RunFrames(40, DT);

        Assert.Equal(["second"], ran);
        Assert.Equal(1f, tv.GetProgress());
    }

    /// <summary>
    /// The first transition's end step must not clear the state of the one its action has just
    /// started. Otherwise IsTransitioning would be false and StopTransition could not reach it.
    /// </summary>
    [Fact]
    public void AnActionThatStartsTheNextTransitionLeavesThatOneAsTheCurrentOne()
    {
        using var world = NewWorld();
        var tv = Controller(world, Material(), duration: 0f);
        Set(tv, "transitionDuration", 0f);

        // Finished inside the call, its action starts a transition that takes time.
        tv.PlayTransition(() =>
        {
            Set(tv, "transitionDuration", 2f);
            tv.PlayReverseTransition();
        });
        Assert.True(tv.IsTransitioning);

        tv.StopTransition();
        world.RunFrames(20, DT);
        Assert.False(tv.IsTransitioning);
        // Only the first pass was made: 1 - Ease(0.0625) is about 0.989.
        Assert.True(tv.GetProgress() > 0.9f); // stopped: it never went on towards 0
    }

    /// <summary>
    /// Changing a field through Set acts like an edit in the designer: the values reach the
    /// material without a frame being stepped.
    /// </summary>
    [Fact]
    public void ADesignerEditWritesTheStrengthsAndTheDebugSliderValue()
    {
        using var world = NewWorld();
        var tv = Controller(world, Material());

        Set(tv, "debugProgress", 0.35f);
        Set(tv, "scanlineIntensity", 0.9f);

        Assert.Equal(0.35f, tv.GetProgress());
        Assert.Equal(0.9f, tv.MaterialInstance!.GetFloat("_ScanlineIntensity"));
    }

    /// <summary>
    /// Nothing runs at creation; the transition begins with the first step, and its first value is
    /// already written when that step ends.
    /// </summary>
    [Fact]
    public void PlayOnStartSwitchesOffBeforeTheFirstFrame()
    {
        using var world = NewWorld();
        var tv = Controller(world, Material(), configure: c => Set(c, "playOnStart", true));
        Assert.False(tv.IsTransitioning);

        world.Step(DT);

        Assert.True(tv.IsTransitioning);
        Assert.True(tv.GetProgress() > 0f);
    }

    [Fact]
    public void ParameterIdentifiersAreResolvedFromTheirNames()
    {
        Assert.Equal(Engine.Render.Material.ParamId("_Progress"), OldTVTransitionController.ShaderProperties.Progress);
        Assert.Equal(Engine.Render.Material.ParamId("_ChromaticAberration"), OldTVTransitionController.ShaderProperties.ChromaticAberration);
    }
}
