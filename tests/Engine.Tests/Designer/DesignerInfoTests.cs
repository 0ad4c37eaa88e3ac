/*
 * Checks how component fields and methods are exposed to the designer through attributes. Two
 * nested components act as the sample: a base with public, marked and unmarked private fields, and
 * a derived one that adds commands and counts edit notices. The tests read the listings for the
 * type, then run commands and write fields on a live instance in a headless world. Two ways of
 * writing are compared: one notifies the component, the other does not.
 */
using Engine.Designer;

namespace Engine.Tests.Designer;

public class DesignerInfoTests
{
    private class Board : Component
    {
        [Group("拼图设置")]
        [Hint("吸附距离")]
        [Range(0, 500)]
        public float snapDistance = 300f;

        public bool way = false;

        [TextArea]
        public string notes = string.Empty;

        /// <summary>
        /// The attribute is what opens this private field to the designer; the unmarked private
        /// field below it stays out of the list, and editing it throws.
        /// </summary>
        [Authored]
        private int seed = 1;

        private int hidden = 0;

        /// <summary>
        /// Gives the tests a view of the private field; the other term stays 0, so the sum equals
        /// seed.
        /// </summary>
        public int Seed => seed + hidden;
    }

    private sealed class FancyBoard : Board
    {
        public int extra = 0;
        public List<string> commands = new();
        public int edits;

        [DesignerCommand("重置拼图")]
        public void Reset() => commands.Add("reset");

        [DesignerCommand("显示答案")]
        private void Solve() => commands.Add("solve");

        /// <summary>
        /// Counts the notices, which is how the tests tell an edit from a silent write.
        /// </summary>
        protected internal override void OnDesignerEdit() => edits++;
    }

    [Fact]
    public void FieldsAreListedBaseFirstInDeclarationOrderWithTheirAttributes()
    {
        var fields = DesignerInfo.Fields(typeof(FancyBoard));
        // Base fields come before derived ones. Public fields need no attribute to be listed, so
        // the helper fields commands and edits appear as well.
        Assert.Equal(["snapDistance", "way", "notes", "seed", "extra", "commands", "edits"], fields.Select(f => f.Name));
        var snap = fields[0];
        Assert.Equal("拼图设置", snap.Group);
        Assert.Equal("吸附距离", snap.Hint);
        Assert.Equal((0f, 500f), (snap.Range!.Min, snap.Range.Max));
        Assert.True(fields[2].TextArea);
        // The group belongs to the one field that carries it; the next field does not inherit it.
        Assert.Null(fields[1].Group);
    }

    [Fact]
    public void CommandsAreListedInDeclarationOrderAndRunByLabel()
    {
        using var world = World.CreateHeadless();
        var board = new SceneObject(world, "board").AddComponent<FancyBoard>();
        Assert.Equal(["重置拼图", "显示答案"], DesignerInfo.Commands(typeof(FancyBoard)).Select(c => c.Label));
        // Commands are found by label, private methods included, and an unknown label returns
        // false without throwing. The run order here is the reverse of the listed order, and the
        // log follows the runs.
        Assert.True(DesignerInfo.Run(board, "显示答案"));
        Assert.True(DesignerInfo.Run(board, "重置拼图"));
        Assert.False(DesignerInfo.Run(board, "无此命令"));
        Assert.Equal(["solve", "reset"], board.commands);
    }

    [Fact]
    public void ADesignerEditSetsTheFieldAndTellsTheComponent()
    {
        using var world = World.CreateHeadless();
        var board = new SceneObject(world, "board").AddComponent<FancyBoard>();
        // Two edits give two notices, and the second one writes a private field.
        DesignerInfo.Edit(board, "snapDistance", 120f);
        DesignerInfo.Edit(board, "seed", 5);
        Assert.Equal(120f, board.snapDistance);
        Assert.Equal(5, board.Seed);
        Assert.Equal(2, board.edits);
        Assert.Throws<ArgumentException>(() => DesignerInfo.Edit(board, "hidden", 1));
    }

    [Fact]
    public void An_authored_setting_is_type_checked_and_tells_nobody()
    {
        using var world = World.CreateHeadless();
        var board = new SceneObject(world, "board").AddComponent<FancyBoard>();
        DesignerInfo.SetAuthored(board, "seed", 9);
        // Null is accepted for a string field but refused further down for a bool, which cannot
        // hold it.
        DesignerInfo.SetAuthored(board, "notes", null);
        Assert.Equal(9, board.Seed);
        Assert.Null(board.notes);
        Assert.Equal(0, board.edits);

        var misspelt = Assert.Throws<ArgumentException>(() => DesignerInfo.SetAuthored(board, "sead", 1));
        Assert.Contains("sead", misspelt.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => DesignerInfo.SetAuthored(board, "seed", 1.5f)); // no silent conversion
        Assert.Throws<ArgumentException>(() => DesignerInfo.SetAuthored(board, "way", null));
        Assert.Throws<ArgumentException>(() => DesignerInfo.Edit(board, "snapDistance", "far"));
        // The rejected writes must leave no trace: seed still has 9 and no notice was sent.
        Assert.Equal(9, board.Seed);
        Assert.Equal(0, board.edits);
    }
}
