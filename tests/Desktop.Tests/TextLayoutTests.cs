/*
 * Checks where TextLayout.Break splits text, using a fixed width of 10 for each character so that
 * expected lines can be counted by hand.
 */
using Desktop.Text;

namespace Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>
    /// Width 20 holds two characters. In 你好，世界 the comma may not start a line, so 好 moves down with
    /// it, giving 你, 好， and 世界.
    /// </summary>
    private static List<string> Break(string text, float width)
    {
        var lines = new List<TextLayout.Line>();
        TextLayout.Break(text, width, _ => 10f, lines);
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
    }

    [Theory]
    [InlineData("拼图游戏", 100, new[] { "拼图游戏" })]
    [InlineData("拼图游戏", 20, new[] { "拼图", "游戏" })]
    [InlineData("你好，世界", 20, new[] { "你", "好，", "世界" })]
    [InlineData("ab cd", 30, new[] { "ab", "cd" })]
    [InlineData("abcdef", 30, new[] { "abc", "def" })]
    [InlineData("一\n二", 100, new[] { "一", "二" })]
    [InlineData("", 100, new[] { "" })]
    public void LinesBreakBetweenWordsAndCjkCharactersButNotBeforeClosingPunctuation(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Break(text, width));
    }

    [Fact]
    public void WithoutAWidthOnlyLineBreaksSplit()
    {
        // A width of 0 means no limit.
        Assert.Equal(["很长很长的一行文字", "b"], Break("很长很长的一行文字\nb", 0));
    }
}
