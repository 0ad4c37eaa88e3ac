using System.Text;

namespace Desktop.Text;

/// <summary>
/// Breaks a text into lines that fit a width: at explicit line breaks, then between words for
/// Latin text and between any two CJK characters (never before closing punctuation).
/// </summary>
internal static class TextLayout
{
    public readonly record struct Line(int Start, int Length, float Width);

    /// <summary>Fills <paramref name="lines"/>; <paramref name="advance"/> gives a character's width.</summary>
    public static void Break(string text, float maxWidth, Func<int, float> advance, List<Line> lines)
    {
        lines.Clear();
        int lineStart = 0;
        float width = 0;
        int lastBreak = -1; // index where the line may end (exclusive)
        float widthAtBreak = 0;
        int i = 0;
        while (i < text.Length)
        {
            var rune = Rune.GetRuneAt(text, i);
            int len = rune.Utf16SequenceLength;
            int cp = rune.Value;
            if (cp == '\n')
            {
                lines.Add(new Line(lineStart, i - lineStart, width));
                i += len;
                lineStart = i;
                width = 0;
                lastBreak = -1;
                continue;
            }

            if (cp == '\r')
            {
                i += len;
                continue;
            }

            float w = advance(cp);
            if (IsBreakBefore(text, i, cp) && i > lineStart)
            {
                lastBreak = i;
                widthAtBreak = width;
            }

            if (width + w > maxWidth + 0.5f && i > lineStart && maxWidth > 0)
            {
                if (cp == ' ')
                {
                    // A space at the end of a line is dropped.
                    lines.Add(new Line(lineStart, i - lineStart, width));
                    i += len;
                    lineStart = i;
                    width = 0;
                    lastBreak = -1;
                    continue;
                }

                int end = lastBreak > lineStart ? lastBreak : i;
                float endWidth = lastBreak > lineStart ? widthAtBreak : width;
                while (end > lineStart + 1 && text[end - 1] == ' ')
                {
                    end--; // spaces at a line's end take no room
                    endWidth -= advance(' ');
                }

                lines.Add(new Line(lineStart, end - lineStart, endWidth));
                lineStart = end;
                while (lineStart < text.Length && text[lineStart] == ' ')
                {
                    lineStart++;
                }

                // Measure again from the new line's start.
                i = lineStart;
                width = 0;
                lastBreak = -1;
                continue;
            }

            width += w;
            i += len;
        }

        lines.Add(new Line(lineStart, text.Length - lineStart, width));
    }

    private static bool IsBreakBefore(string text, int i, int cp)
    {
        if (IsClosing(cp))
        {
            return false;
        }

        if (cp == ' ')
        {
            return true;
        }

        int prev = i > 0 ? (char.IsLowSurrogate(text[i - 1]) && i > 1 ? char.ConvertToUtf32(text[i - 2], text[i - 1]) : text[i - 1]) : 0;
        if (prev == ' ' || IsWide(cp) || IsWide(prev))
        {
            return !IsOpening(prev);
        }

        return false;
    }

    private static bool IsWide(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) || cp >= 0x20000;

    private static bool IsClosing(int cp) => "，。、；：？！）】》」』〕〉”’…·%,.;:?!)]}".Contains((char)cp, StringComparison.Ordinal) && cp <= 0xFFFF;

    private static bool IsOpening(int cp) => "（【《「『〔〈“‘([{".Contains((char)cp, StringComparison.Ordinal) && cp <= 0xFFFF && cp != 0;
}
