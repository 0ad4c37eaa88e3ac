/*
 * Checks the font file shipped with the program: which characters it covers, its size and licence,
 * its metrics, and the error for a file that is no font. BundledFont gives the path under the test
 * output folder, and FontFile.Load opens it afresh in each test that reads it. Gb2312Hanzi builds
 * the list of required hanzi by decoding, so no character table has to be kept here.
 */
using System.Text;
using Desktop.Text;

namespace Desktop.Tests;

public class FontTests
{
    private static string BundledFont => Path.Combine(AppContext.BaseDirectory, "Fonts", HostPaths.BUNDLED_FONT);

    /// <summary>Every valid two-byte GB2312 code in the hanzi rows 16 to 87.</summary>
    private static List<int> Gb2312Hanzi()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        // The exception fallback makes an unassigned code throw; a replacement fallback would
        // return a substitute character instead.
        var gb = Encoding.GetEncoding("gb2312", EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        var list = new List<int>();
        for (int row = 16; row <= 87; row++)
        {
            for (int cell = 1; cell <= 94; cell++)
            {
                try
                {
                    // Row and cell are each offset by 0xA0, so row 16, cell 1 becomes the bytes B0
                    // A1.
                    string s = gb.GetString([(byte)(0xA0 + row), (byte)(0xA0 + cell)]);
                    if (s.Length == 1 && s[0] >= 0x4E00 && s[0] <= 0x9FFF)
                    {
                        list.Add(s[0]);
                    }
                }
                catch (DecoderFallbackException)
                {
                    // An empty cell at the end of row 55.
                }
            }
        }

        return list;
    }

    [Fact]
    public void TheBundledFontCoversAllGb2312HanziAsciiAndCjkPunctuation()
    {
        using var font = FontFile.Load(BundledFont);
        var hanzi = Gb2312Hanzi();

        // Guards the list itself, since an empty list would pass the next check: 72 rows of 94
        // cells make 6768, less 5 empty cells.
        Assert.Equal(6763, hanzi.Distinct().Count());
        // Returns the absent characters themselves, so a failed comparison with the empty string
        // shows which ones are missing.
        string Missing(IEnumerable<int> chars) => string.Concat(chars.Where(c => !font.Has(c)).Select(c => (char)c));
        Assert.Equal(string.Empty, Missing(hanzi));
        // The second argument is a count: 0x7E - 0x20 is 94, which ends the range at 0x7E.
        Assert.Equal(string.Empty, Missing(Enumerable.Range(0x21, 0x7E - 0x20)));
        Assert.Equal(string.Empty, Missing("，。、；：？！“”‘’（）《》【】…—·".Select(c => (int)c)));
        Assert.Equal(string.Empty, Missing(Enumerable.Range(0xFF01, 0xFF5E - 0xFF00)));
    }

    [Fact]
    public void TheBundledFontIsASubsetWithItsLicenceBesideIt()
    {
        using var font = FontFile.Load(BundledFont);
        string licence = File.ReadAllText(Path.Combine(Path.GetDirectoryName(BundledFont)!, "OFL.txt"));

        Assert.InRange(new FileInfo(BundledFont).Length, 500_000, 2_500_000);
        Assert.False(font.Has(0xAC00)); // Hangul is not part of the subset
        Assert.False(font.Has(0x9F98)); // nor a hanzi outside GB2312
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", licence, StringComparison.Ordinal);
        Assert.Contains("Adobe", licence, StringComparison.Ordinal);
    }

    [Fact]
    public void MetricsComeFromTheFontTables()
    {
        using var font = FontFile.Load(BundledFont);

        Assert.Equal(1000, font.UnitsPerEm);
        Assert.True(font.Ascent > 0);
        // Descent is signed, so depth below the baseline is negative.
        Assert.True(font.Descent < 0);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a font at all, just text")]
    public void ABrokenFontFileIsNamedInTheError(string content)
    {
        string path = Path.Combine(DesktopProcess.TempDir(), "broken.ttf");
        File.WriteAllText(path, content);

        var e = Assert.Throws<FontLoadException>(() => FontFile.Load(path));

        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }
}
