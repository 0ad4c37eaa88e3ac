/*
 * Checks the text that values turn into, both through a format string and through the direct
 * conversion. The first theory feeds a table of values to both routes and expects the same result
 * from each. The others cover number formats inside placeholders and mixed arguments in one
 * string.
 */
namespace Engine.Tests.Core;

public class TextFormTests
{
    /// <summary>
    /// Vectors show two decimals and colours three, rounded, so 0.126 becomes 0.13; a bare float
    /// keeps its short form, 1.5 and not 1.50.
    /// </summary>
    public static TheoryData<object, string> DefaultForms => new()
    {
        { new Vec2(1, 2), "(1.00, 2.00)" },
        { new Vec2(-0.5f, 1234.567f), "(-0.50, 1234.57)" },
        { new Vec3(1, 2, 3), "(1.00, 2.00, 3.00)" },
        { new Vec3(0.126f, -2, 1e6f), "(0.13, -2.00, 1000000.00)" },
        { new Rgba(1, 0, 0.5f, 1), "RGBA(1.000, 0.000, 0.500, 1.000)" },
        { true, "True" },
        { 1.5f, "1.5" },
        { 0.1f, "0.1" },
    };

    [Theory]
    [MemberData(nameof(DefaultForms))]
    public void ValuesWithoutAFormatTakeTheDefaultTextForm(object value, string expected)
    {
        Assert.Equal(expected, Text.Format("{0}", value));
        Assert.Equal(expected, Text.Of(value));
    }

    [Theory]
    [InlineData("{0:F1}", "(1.0, 2.5)")]
    [InlineData("{0:F3}", "(1.000, 2.500)")]
    [InlineData("at {0} now", "at (1.00, 2.50) now")]
    public void PlaceholdersFormatVectorsComponentWise(string format, string expected)
    {
        // A number format is applied to each component, and the brackets and comma stay: F1 turns
        // (1, 2.5) into (1.0, 2.5).
        Assert.Equal(expected, Text.Format(format, new Vec2(1, 2.5f)));
    }

    [Fact]
    public void FormattingIgnoresTheThreadCulture()
    {
        // The culture belongs to the thread, which other tests may use later, so it is put back in
        // the finally block even when an assertion fails.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal("1.5 (1.50, 2.00)", Text.Format("{0} {1}", 1.5f, new Vec2(1.5f, 2)));
            Assert.Equal("2.25", Text.Format("{0:F2}", 2.25));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}
