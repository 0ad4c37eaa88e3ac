/*
 * Checks how the area to repaint is found between the frame last recorded and the next draw list.
 * DrawBounds gives the area one command covers or lights; FrameSnapshot records a list and
 * compares a later one with it. Tests build lists by hand, record one through Shown, change
 * something, and ask TryDamage for the area. A true result with an empty area means nothing
 * changed, while false means the area can't be bounded. Unless a test says otherwise the screen is
 * 800 x 600 and cleared to black.
 */
using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>Where a draw command puts pixels, and where the next frame's list can differ from the last one drawn.</summary>
public class FrameDamageTests
{
    private static DrawCommand Quad(float x, float y, float w, float h, Texture? texture = null) =>
        new() { Kind = DrawKind.Quad, Rect = new Rect(x, y, w, h), Color = Rgba.White, Alpha = 1f, Texture = texture };

    private static DrawCommand Label(float x, float y, float w, float h, string text) =>
        new() { Kind = DrawKind.Text, Rect = new Rect(x, y, w, h), Text = text, FontSize = 20, Color = Rgba.White, Alpha = 1f };

    private static DrawList List(params DrawCommand[] commands) => List(800, 600, Rgba.Black, commands);

    private static DrawList List(int width, int height, Rgba clear, params DrawCommand[] commands)
    {
        // The list-wide values are set here because a snapshot compares them too: a change in
        // screen size or clear colour rules out a bounded area.
        var list = new DrawList { ScreenWidth = width, ScreenHeight = height, ClearColor = clear };
        list.Begin();
        foreach (var c in commands)
        {
            // Add returns a reference to a new slot, and the assignment fills it. Slots are taken
            // between Begin and End.
            list.Add() = c;
        }

        list.End();
        return list;
    }

    private static FrameSnapshot Shown(DrawList list)
    {
        var snapshot = new FrameSnapshot();
        snapshot.Record(list);
        return snapshot;
    }

    // A text measure that says each run covers its rectangle grown by 5 along x.
    private static bool Wide(in DrawCommand c, out Rect area)
    {
        // Growing by 5 on both sides adds 10 to the width: a label at x 10, 200 wide, is measured
        // as x 5, 210 wide. The text itself is ignored, so two different texts in one rectangle
        // measure alike.
        area = new Rect(c.Rect.x - 5, c.Rect.y, c.Rect.width + 10, c.Rect.height);
        return true;
    }

    /// <summary>
    /// In the centre case the half sizes 5 and 1 swap about (5, 1), giving x from 4 to 6 and y from
    /// -4 to 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 10f, 2f)] // no turn: the rectangle itself
    [InlineData(90f, 0f, 0f, -2f, 0f, 2f, 10f)] // counter-clockwise about its corner: it now stands above the pivot, left of it
    [InlineData(-90f, 0f, 0f, 0f, -10f, 2f, 10f)] // clockwise: below the pivot
    [InlineData(90f, 5f, 1f, 4f, -4f, 2f, 10f)] // about its centre
    [InlineData(180f, 0f, 0f, -10f, -2f, 10f, 2f)]
    public void ATurnedRectangleIsBoundedByItsTurnedCorners(float degrees, float px, float py, float x, float y, float w, float h)
    {
        var r = DrawBounds.Turned(new Rect(0, 0, 10, 2), new Vec2(px, py), degrees);

        Assert.Equal(x, r.x, 3);
        Assert.Equal(y, r.y, 3);
        Assert.Equal(w, r.width, 3);
        Assert.Equal(h, r.height, 3);
    }

    [Fact]
    public void AMirroredPictureIsBoundedLikeAnUprightOne()
    {
        // The width of -10 spans x from -10 to 0. Even with no turn the result must have a
        // positive size, or later unions and empty checks would misjudge it.
        Assert.Equal(new Rect(-10, 0, 10, 2), DrawBounds.Turned(new Rect(0, 0, -10, 2), Vec2.Zero, 0f));
    }

    /// <summary>
    /// The outline grows by its distance on both sides: 100 - 5, 200 - 3, 100 + 10, 50 + 6. The
    /// clipped quad is cut to x 120 to 150, while its y range already lies within the clip. Lines
    /// grow by half a pixel all round, so a level one is 1 high instead of empty.
    /// </summary>
    [Theory]
    [InlineData("outline", 95f, 197f, 110f, 56f, true)]
    [InlineData("clipped", 120f, 200f, 30f, 50f, true)]
    [InlineData("line", 9.5f, 19.5f, 91f, 61f, true)]
    [InlineData("level line", 9.5f, 19.5f, 91f, 1f, true)]
    [InlineData("upright line", 99.5f, 19.5f, 1f, 61f, true)]
    [InlineData("text measured", 95f, 200f, 110f, 50f, true)]
    [InlineData("text unmeasured", 0f, 0f, 0f, 0f, false)]
    public void EachKindOfCommandIsBoundedByWhatItDraws(string kind, float x, float y, float w, float h, bool known)
    {
        var c = kind switch
        {
            "outline" => new DrawCommand { Kind = DrawKind.Outline, Rect = new Rect(100, 200, 100, 50), OutlineDistance = new Vec2(5, 3) },
            "clipped" => Quad(100, 200, 100, 50) with { Clipped = true, Clip = new Rect(120, 150, 30, 500) },
            "line" => new DrawCommand { Kind = DrawKind.Line, From = new Vec2(100, 20), To = new Vec2(10, 80) },
            "level line" => new DrawCommand { Kind = DrawKind.Line, From = new Vec2(100, 20), To = new Vec2(10, 20) },
            "upright line" => new DrawCommand { Kind = DrawKind.Line, From = new Vec2(100, 20), To = new Vec2(100, 80) },
            _ => Label(100, 200, 100, 50, "字"),
        };

        // Only the measured text case gets a measure. The other kinds get null, which shows that
        // their bounds don't depend on one.
        bool got = DrawBounds.TryGet(c, kind == "text measured" ? Wide : null, out var area);

        Assert.Equal(known, got);
        if (known)
        {
            Assert.Equal(new Rect(x, y, w, h), area);
        }
    }

    // Each frame is recorded twice: whole, and from the prefix it shares with the frame before.
    // The two records must then judge every later list alike, including a picture of a material
    // among the unchanged commands that changes after the partial record.
    [Fact]
    public void ARecordFromTheCommonPrefixJudgesLaterFramesAsAWholeRecordDoes()
    {
        var picture = new Texture(4, 4);
        var material = new Material("test/flat");
        material.SetTexture("_Pattern", picture);
        var shaded = Quad(0, 0, 800, 600) with { Material = material };
        // The steps cover a moved command, a shorter list, a longer list with an insertion, and
        // another screen size.
        var frames = new[]
        {
            List(shaded, Quad(10, 10, 50, 50), Quad(300, 300, 40, 40), Label(0, 500, 200, 40, "标题")),
            List(shaded, Quad(10, 10, 50, 50), Quad(310, 305, 40, 40), Label(0, 500, 200, 40, "标题")),
            List(shaded, Quad(10, 10, 50, 50)),
            List(shaded, Quad(10, 10, 50, 50), Quad(320, 310, 40, 40), Quad(600, 20, 30, 30), Label(0, 500, 200, 40, "标题")),
            List(900, 600, Rgba.Black, shaded, Quad(10, 10, 50, 50)),
        };
        var whole = new FrameSnapshot();
        var partial = new FrameSnapshot();
        for (int i = 0; i < frames.Length; i++)
        {
            // The prefix has to be taken before either snapshot records this frame, since it
            // describes what the frame shares with the previous record.
            int prefix = partial.CommonPrefix(frames[i]);
            Assert.Equal(whole.CommonPrefix(frames[i]), prefix);
            whole.Record(frames[i]);
            partial.Record(frames[i], prefix);
            // Comparing with all the frames, not just the next one, catches stale entries that a
            // partial record might leave behind its prefix.
            foreach (var next in frames)
            {
                Assert.Equal(whole.CommonPrefix(next), partial.CommonPrefix(next));
                Assert.Equal(whole.Matches(next), partial.Matches(next));
                Assert.Equal(whole.TryDamage(next, Wide, out var a), partial.TryDamage(next, Wide, out var b));
                // The areas must agree even when both calls return false.
                Assert.Equal(a, b);
            }
        }

        // The shaded quad was unchanged in every record after the first; its picture changes now.
        picture.Apply();
        // Nothing in the list itself differs. The prefix falls to 0 because the first command's
        // material shows a picture whose pixels changed, so the partial record must still know
        // that picture's earlier state.
        Assert.Equal(0, partial.CommonPrefix(frames[^1]));
        Assert.False(partial.Matches(frames[^1]));
    }

    // Each scene change shows a new captured screen through the effect's material, under the same
    // first commands: a record from the common prefix must let the old captures go.
    [Fact]
    public void RecordsFromTheCommonPrefixHoldNoPictureTheyNoLongerDraw()
    {
        var snapshot = new FrameSnapshot();
        var material = new Material("test/flat");
        var back = Quad(0, 0, 800, 600);
        // Only a weak reference comes back, so the test itself doesn't keep the first capture
        // alive.
        var first = RecordWithCapture(snapshot, material, back);
        for (int i = 0; i < 3; i++)
        {
            RecordWithCapture(snapshot, material, back);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection picks up objects that became free only once their finalizers had
        // run.
        GC.Collect();
        Assert.False(first.IsAlive);
    }

    /// <summary>
    /// Kept out of line so that the local strong reference to the capture ends with this call;
    /// inlined, it could live on in the caller's frame and make the test fail.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference RecordWithCapture(FrameSnapshot snapshot, Material material, DrawCommand back)
    {
        var capture = new Texture(4, 4);
        // Setting the same name again replaces the former capture in the material, which leaves
        // the snapshot as the other possible holder.
        material.SetTexture("_Screen", capture);
        var list = List(back, Quad(0, 0, 800, 600) with { Material = material });
        snapshot.Record(list, snapshot.CommonPrefix(list));
        return new WeakReference(capture);
    }

    [Fact]
    public void TheSameListAgainHasNothingToDrawAgain()
    {
        var shown = Shown(List(Quad(0, 0, 800, 600), Quad(10, 10, 50, 50), Label(0, 500, 200, 40, "标题")));

        // The second list is built anew, so equality must come from the commands' contents. The
        // label needs no measure because it did not change.
        Assert.True(shown.TryDamage(List(Quad(0, 0, 800, 600), Quad(10, 10, 50, 50), Label(0, 500, 200, 40, "标题")), null, out var area));
        Assert.True(DrawBounds.IsEmpty(area));
    }

    [Fact]
    public void AMovedPieceDamagesWhereItWasAndWhereItIsOnly()
    {
        var shown = Shown(List(Quad(0, 0, 800, 600), Quad(10, 10, 50, 50), Quad(300, 300, 40, 40), Label(0, 500, 200, 40, "标题")));

        // The background and the label around it stay; an unmeasurable label outside the change is no obstacle.
        Assert.True(shown.TryDamage(List(Quad(0, 0, 800, 600), Quad(20, 15, 50, 50), Quad(300, 300, 40, 40), Label(0, 500, 200, 40, "标题")), null, out var area));
        // The old place spans 10 to 60 both ways and the new one 20 to 70 by 15 to 65; the result
        // is the single rectangle around both.
        Assert.Equal(Rect.FromMinMax(10, 10, 70, 65), area);
    }

    [Fact]
    public void APiecePickedUpToTheTopDamagesThePiecesItPassedOverToo()
    {
        var a = Quad(10, 10, 50, 50);
        var b = Quad(100, 100, 20, 20);
        var c = Quad(400, 400, 30, 30);
        var bar = Quad(0, 560, 800, 40);
        var shown = Shown(List(a, b, c, bar));

        // a now draws after b and c: between the common start and end lie a, b, c (recorded) and b, c, a (now).
        Assert.True(shown.TryDamage(List(b, c, a, bar), null, out var area));
        // The union runs from a's corner at 10 to c's far corner at 430. The bar is the common end
        // of both lists and stays out.
        Assert.Equal(Rect.FromMinMax(10, 10, 430, 430), area);
    }

    [Fact]
    public void ChangedPixelsOfOnePictureDamageEveryPlaceItIsDrawn()
    {
        var picture = new Texture(4, 4);
        var list = List(Quad(0, 0, 800, 600), Quad(10, 10, 20, 20, picture), Quad(300, 300, 10, 10), Quad(500, 400, 20, 20, picture), Quad(0, 560, 800, 40));
        var shown = Shown(list);
        // The very same list is compared below, so Apply is the only change: the snapshot must
        // notice new pixels in a picture, not just another texture object.
        picture.Apply();

        Assert.True(shown.TryDamage(list, null, out var area));
        // The first and last quads are unchanged and left out. The rectangle reaches from the
        // first use at (10, 10) to the far corner of the second at (520, 420).
        Assert.Equal(Rect.FromMinMax(10, 10, 520, 420), area);
    }

    [Fact]
    public void AMovedLevelLineDamagesTheRowsItLeftAndTook()
    {
        static DrawCommand Level(float y) => new() { Kind = DrawKind.Line, From = new Vec2(100, y), To = new Vec2(300, y), Color = Rgba.White, Alpha = 1f };
        var shown = Shown(List(Quad(0, 0, 800, 600), Level(100)));

        Assert.True(shown.TryDamage(List(Quad(0, 0, 800, 600), Level(140)), null, out var area));
        // Without the half pixel on each side both lines would have no height; with it the rows
        // run from 100 - 0.5 to 140 + 0.5.
        Assert.Equal(Rect.FromMinMax(99.5f, 99.5f, 300.5f, 140.5f), area);
    }

    [Fact]
    public void ACommandAddedOrTakenAwayDamagesItsOwnArea()
    {
        var shown = Shown(List(Quad(0, 0, 800, 600), Quad(10, 10, 50, 50)));

        // Both comparisons use the same record, so the first must not alter it.
        Assert.True(shown.TryDamage(List(Quad(0, 0, 800, 600), Quad(10, 10, 50, 50), Quad(600, 20, 30, 30)), null, out var added));
        Assert.True(shown.TryDamage(List(Quad(0, 0, 800, 600)), null, out var removed));

        Assert.Equal(new Rect(600, 20, 30, 30), added);
        Assert.Equal(new Rect(10, 10, 50, 50), removed);
    }

    [Theory]
    [InlineData(false, 5f, 500f, 210f, 40f)]
    [InlineData(true, 0f, 0f, 0f, 0f)]
    public void AChangedLabelDamagesItsOldAndNewTextAsMeasuredOrCannotBeBounded(bool unmeasured, float x, float y, float w, float h)
    {
        var shown = Shown(List(Quad(0, 0, 800, 600), Label(10, 500, 200, 40, "用时 1 秒")));

        bool known = shown.TryDamage(List(Quad(0, 0, 800, 600), Label(10, 500, 200, 40, "用时 2 秒")), unmeasured ? null : Wide, out var area);

        Assert.Equal(!unmeasured, known);
        // Checked in the unbounded case too: the area must then be all zeros, not a partial union.
        Assert.Equal(new Rect(x, y, w, h), area);
    }

    [Theory]
    [InlineData("nothing recorded")]
    [InlineData("screen")]
    [InlineData("clear colour")]
    [InlineData("invalidated")]
    public void AnotherScreenOrNoRecordCannotBeBounded(string change)
    {
        // In the "nothing recorded" and "invalidated" cases the next list holds ordinary,
        // measurable commands, so the refusal can come only from the state of the record.
        var shown = change == "nothing recorded" ? new FrameSnapshot() : Shown(List(Quad(10, 10, 50, 50)));
        if (change == "invalidated")
        {
            shown.Invalidate();
        }

        // The commands stay the same in all cases; only the list-wide values differ, and these
        // alone must rule out a bounded area.
        var next = change switch
        {
            "screen" => List(1024, 768, Rgba.Black, Quad(10, 10, 50, 50)),
            "clear colour" => List(800, 600, Rgba.White, Quad(10, 10, 50, 50)),
            _ => List(Quad(10, 10, 50, 50)),
        };

        Assert.False(shown.TryDamage(next, Wide, out _));
    }

    // A material that says it lights the middle of its quad, as wide as its "_Open" parameter
    // across, or nothing when it is 0; it says nothing when "_Open" is negative.
    private static Material Opening(float open)
    {
        var m = new Material("Opening")
        {
            LitArea = static (m, size) =>
            {
                // The value is read from the material passed in, so a later SetFloat changes the
                // answer. Results are fractions of the quad: 0.5 gives (0.25, 0.25, 0.5, 0.5),
                // which is (200, 150, 400, 300) on the full screen. Null means no statement, while
                // an empty rectangle states that nothing is lit.
                float o = m.GetFloat("_Open");
                return o < 0 ? null : o == 0 ? new Rect(0.5f, 0.5f, 0, 0) : new Rect(0.5f - (o / 2), 0.25f, o, 0.5f);
            },
        };
        m.SetFloat("_Open", open);
        return m;
    }

    private static DrawCommand Screen(Material m) => Quad(0, 0, 800, 600) with { Material = m };

    /// <summary>
    /// For "wider" the new part starts at (0.5 - 0.375) * 800 = 100 and is 600 wide, enclosing the
    /// old one. For "from black" the old part is empty and must not pull the union towards the
    /// centre point or a corner.
    /// </summary>
    [Theory]
    [InlineData("narrower", 0.5f, 0.25f, 200f, 150f, 400f, 300f)] // the old lit part holds the new one
    [InlineData("wider", 0.5f, 0.75f, 100f, 150f, 600f, 300f)]
    [InlineData("from black", 0f, 0.25f, 300f, 150f, 200f, 300f)] // black then: only the new lit part
    [InlineData("to no statement", 0.5f, -1f, 0f, 0f, 800f, 600f)] // the material no longer says: all of the quad
    [InlineData("from no statement", -1f, 0.5f, 0f, 0f, 800f, 600f)]
    public void AShaderQuadWhoseValuesChangedDamagesOnlyItsOldAndNewLitParts(string change, float before, float after, float x, float y, float w, float h)
    {
        var m = Opening(before);
        var list = List(Quad(0, 0, 800, 600), Quad(10, 10, 50, 50), Screen(m));
        var shown = Shown(list);
        // The recorded list holds this same material object, so the snapshot must have kept the
        // old lit area or values itself; reading them from the material now would give only the
        // new part.
        m.SetFloat("_Open", after);

        Assert.True(shown.TryDamage(list, null, out var area), change);
        Assert.Equal(new Rect(x, y, w, h), area);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("turned")]
    [InlineData("with a picture")]
    [InlineData("another material")]
    public void AShaderQuadThatMovedTurnedOrIsNotItsShadersOwnDamagesAllItCovers(string change)
    {
        var m = Opening(0.5f);
        var shown = Shown(List(Quad(0, 0, 800, 600), Screen(m)));
        m.SetFloat("_Open", 0.25f);
        // The lit area may be used only when the quad is otherwise unchanged, unturned, without a
        // texture, and drawn with the same material object. The last case has equal values in a
        // new material, which is not enough.
        var now = change switch
        {
            "moved" => Screen(m) with { Rect = new Rect(0, 0, 800, 590) },
            "turned" => Screen(m) with { Angle = 90f, Pivot = new Vec2(400, 300) },
            "with a picture" => Screen(m) with { Texture = new Texture(2, 2) },
            _ => Screen(Opening(0.25f)),
        };

        Assert.True(shown.TryDamage(List(Quad(0, 0, 800, 600), now), null, out var area));
        // The lit parts span at most 400 x 300, so 590 both ways can be reached only from the full
        // quads. The loose bound also fits the turned quad, which is 600 wide and 800 high.
        Assert.True(area.width >= 590f && area.height >= 590f, change + ": " + area);
    }

    [Fact]
    public void AChangeBeneathAShaderQuadStillDamagesItsOwnArea()
    {
        var m = Opening(0.25f);
        var shown = Shown(List(Quad(0, 0, 800, 600), Quad(10, 10, 50, 50), Screen(m)));
        m.SetFloat("_Open", 0.5f);

        Assert.True(shown.TryDamage(List(Quad(0, 0, 800, 600), Quad(20, 10, 50, 50), Screen(m)), null, out var area));
        // The small quad's two places start at (10, 10). The lit part grows from x 300 to 500 out
        // to x 200 to 600, with y from 150 to 450, so the union ends at (600, 450).
        Assert.Equal(Rect.FromMinMax(10, 10, 600, 450), area);
    }

    [Theory]
    [InlineData(false, 200f, 150f, 400f, 300f)]
    [InlineData(true, 300f, 150f, 100f, 300f)]
    public void ALitPartIsCutToItsQuadAndClip(bool clipped, float x, float y, float w, float h)
    {
        // The clip rectangle is set in both cases but counts only when Clipped is true. It then
        // cuts the lit x range of 200 to 600 down to 300 to 400.
        var c = Screen(Opening(0.5f)) with { Clipped = clipped, Clip = new Rect(300, 0, 100, 600) };

        Assert.True(DrawBounds.TryLit(c, out var lit));
        Assert.Equal(new Rect(x, y, w, h), lit);
        // No lit area is known for a quad without a material, nor for one whose material gives
        // null; callers must then fall back to the whole quad.
        Assert.False(DrawBounds.TryLit(Quad(0, 0, 800, 600), out _));
        Assert.False(DrawBounds.TryLit(Screen(Opening(-1f)), out _));
    }

    [Fact]
    public void ACopiedMaterialSaysWhereItIsLitAsItsSourceDoes()
    {
        // The copy must carry both the LitArea function and the "_Open" value it reads. With the
        // function missing, TryLit would return false.
        var copy = Opening(0.5f).Copy();

        Assert.True(DrawBounds.TryLit(Screen(copy), out var lit));
        Assert.Equal(new Rect(200, 150, 400, 300), lit);
    }
}
