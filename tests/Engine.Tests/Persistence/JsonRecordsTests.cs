/*
 * Checks the conversion between record objects and compact JSON text, in both directions. The
 * nested classes are sample records, each built to show one rule, such as which members count or
 * what happens to a missing one. Field names serve as JSON keys unchanged, so renaming a sample
 * field also changes the expected text.
 */
using System.Text.Json;
using Engine.Persistence;

namespace Engine.Tests.Persistence;

public class JsonRecordsTests
{
    /// <summary>
    /// Stored as a number, so the order matters: Completed is the third member and appears as 2 in
    /// the expected text.
    /// </summary>
    public enum Status
    {
        Locked,
        Unlocked,
        Completed,
        Perfect,
    }

    public class Entry
    {
        public int levelID;
        public Status status;
        public float bestTime;
        public bool isPerfect;
        public DateTime completedTime;
    }

    public class Progress
    {
        public List<Entry> levels = new();
    }

    public class Currency
    {
        public int totalStars;
        public int totalCoins;
    }

    public class Base
    {
        public int first;
    }

    /// <summary>
    /// Mixes members that are written with ones that must not be: the field marked NonSerialized,
    /// the private field and both properties stay out of the text.
    /// </summary>
    public class Derived : Base
    {
        public int second;
        public string? name;
        [NonSerialized]
        public int scratch;
        private int secret = 9;

        public int Property { get; set; } = 4;

        public int Secret => secret;
    }

    /// <summary>
    /// The values differ from 0 and null, so a member left alone can be told from one that was
    /// reset.
    /// </summary>
    public class WithDefaults
    {
        public int kept = 42;
        public string label = "default";
        public int read;
    }

    [Fact]
    public void RecordsAreCompactWithNumbersBoolsEnumsAsIntsAndListsAsArrays()
    {
        Assert.Equal("{\"totalStars\":7,\"totalCoins\":50}", JsonRecords.ToJson(new Currency { totalStars = 7, totalCoins = 50 }));
        var progress = new Progress();
        progress.levels.Add(new Entry { levelID = 2, status = Status.Completed, bestTime = 12.5f, isPerfect = true });
        Assert.Equal(
            "{\"levels\":[{\"levelID\":2,\"status\":2,\"bestTime\":12.5,\"isPerfect\":true,\"completedTime\":\"0001-01-01T00:00:00\"}]}",
            JsonRecords.ToJson(progress));
    }

    [Fact]
    public void OnlyPublicFieldsAreWrittenBaseClassFirstInDeclarationOrder()
    {
        var record = new Derived { first = 1, second = 2, name = "拼图", scratch = 5 };
        Assert.Equal("{\"first\":1,\"second\":2,\"name\":\"拼图\"}", JsonRecords.ToJson(record));
    }

    /// <summary>
    /// Covers all three kinds of date. The 1234567 extra ticks are 0.1234567 seconds, which needs
    /// all seven decimal places to survive.
    /// </summary>
    public static TheoryData<DateTime> Dates => new()
    {
        DateTime.MinValue,
        new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc),
        new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local),
        new DateTime(2025, 12, 31, 23, 59, 59, DateTimeKind.Unspecified).AddTicks(1234567),
    };

    [Theory]
    [MemberData(nameof(Dates))]
    public void RecordsReadBackEqualDatesIncluded(DateTime when)
    {
        var progress = new Progress();
        progress.levels.Add(new Entry { levelID = 1, status = Status.Perfect, bestTime = 0.1f, isPerfect = true, completedTime = when });
        progress.levels.Add(new Entry { levelID = 9, status = Status.Locked });

        var back = JsonRecords.FromJson<Progress>(JsonRecords.ToJson(progress));

        Assert.Equal(2, back.levels.Count);
        Assert.Equal(Status.Perfect, back.levels[0].status);
        Assert.Equal(0.1f, back.levels[0].bestTime);
        Assert.True(back.levels[0].isPerfect);
        Assert.Equal(when, back.levels[0].completedTime);
        // DateTime equality compares only the ticks, so a lost kind would pass the line above.
        Assert.Equal(when.Kind, back.levels[0].completedTime.Kind);
        Assert.Equal(9, back.levels[1].levelID);
    }

    [Fact]
    public void ReadingGoesByNameLeavesMissingMembersAndIgnoresUnknownOnes()
    {
        // The unknown member holds a nested array and object, so the reader has to skip a whole
        // value, not just one token.
        var back = JsonRecords.FromJson<WithDefaults>("{\"extra\":[1,{\"x\":2}],\"read\":3,\"Kept\":5}");
        Assert.Equal(42, back.kept); // "Kept" is another name
        Assert.Equal("default", back.label);
        Assert.Equal(3, back.read);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"totalStars\":}")]
    [InlineData("{\"totalStars\":\"seven\"}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("{\"totalStars\":7,\"totalStars\":9}")]
    public void TextThatIsNoRecordThrowsAJsonException(string text)
    {
        // Malformed text, a wrong type and a repeated key all surface as the same exception. The
        // repeated totalStars is refused rather than letting 9 win over 7.
        Assert.Throws<JsonException>(() => JsonRecords.FromJson<Currency>(text));
    }

    [Fact]
    public void TheTextNullReadsAsNoRecord()
    {
        // The word null is valid JSON, so it gives null where empty text throws.
        Assert.Null(JsonRecords.FromJson<Currency?>("null"));
        Assert.Equal("null", JsonRecords.ToJson(null));
    }
}
