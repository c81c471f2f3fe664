using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// How wide text is. The window backend sets one that asks its real font
/// (<see cref="Runtime.TextMeasure"/>); headless runs use <see cref="ApproximateTextMeasure"/>.
/// </summary>
public interface ITextMeasure
{
    /// <summary>Width of one line of text at this font size (same units as the size).</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style);

    /// <summary>Distance between baselines of two lines at this font size, before line spacing.</summary>
    float LineHeight(float fontSize);
}

/// <summary>A font-less estimate: narrow and wide letters, spaces and digits, good enough for layout headless.</summary>
public sealed class ApproximateTextMeasure : ITextMeasure
{
    public static readonly ApproximateTextMeasure Instance = new();

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, FontStyle style)
    {
        float w = 0f;
        foreach (char c in text)
        {
            w += c switch
            {
                ' ' => 0.28f,
                'i' or 'l' or 'j' or 't' or 'f' or 'r' or 'I' or '.' or ',' or ':' or ';' or '!' or '\'' or '|' => 0.3f,
                'm' or 'w' or 'M' or 'W' => 0.85f,
                >= 'A' and <= 'Z' => 0.66f,
                >= '0' and <= '9' => 0.56f,
                _ => 0.52f,
            };
        }
        if (style is FontStyle.Bold or FontStyle.BoldAndItalic) w *= 1.06f;
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>One laid-out line: a slice of the string and its width.</summary>
public readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Line breaking shared by the headless layout (best fit, preferred sizes) and the window
/// backend, so both agree on where lines end.
/// </summary>
public static class TextLayout
{
    /// <summary>
    /// Breaks <paramref name="text"/> into lines at explicit newlines and, when
    /// <paramref name="maxWidth"/> is positive, at spaces so no line is wider than it (a single
    /// word wider than the box is broken between letters). Fills <paramref name="lines"/>.
    /// </summary>
    public static void BreakLines(string text, float fontSize, float maxWidth, FontStyle style, ITextMeasure measure, List<TextLine> lines)
    {
        lines.Clear();
        int i = 0;
        while (i <= text.Length)
        {
            int nl = text.IndexOf('\n', i);
            int end = nl < 0 ? text.Length : nl;
            BreakParagraph(text, i, end, fontSize, maxWidth, style, measure, lines);
            if (nl < 0) break;
            i = nl + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, float fontSize, float maxWidth, FontStyle style, ITextMeasure measure, List<TextLine> lines)
    {
        if (start >= end)
        {
            lines.Add(new TextLine(start, 0, 0f));
            return;
        }
        if (maxWidth <= 0f)
        {
            lines.Add(new TextLine(start, end - start, measure.MeasureWidth(text.AsSpan(start, end - start), fontSize, style)));
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            float full = measure.MeasureWidth(text.AsSpan(lineStart, end - lineStart), fontSize, style);
            if (full <= maxWidth)
            {
                lines.Add(new TextLine(lineStart, end - lineStart, full));
                return;
            }
            // Longest run of whole words that fits.
            int lastBreak = -1;
            float lastWidth = 0f;
            for (int j = lineStart + 1; j <= end; j++)
            {
                if (j < end && text[j] != ' ') continue;
                float w = measure.MeasureWidth(text.AsSpan(lineStart, j - lineStart), fontSize, style);
                if (w > maxWidth) break;
                lastBreak = j;
                lastWidth = w;
            }
            if (lastBreak < 0)
            {
                // One word longer than the line: cut it where it overflows (at least one letter).
                int j = lineStart + 1;
                while (j < end && measure.MeasureWidth(text.AsSpan(lineStart, j + 1 - lineStart), fontSize, style) <= maxWidth) j++;
                lastBreak = j;
                lastWidth = measure.MeasureWidth(text.AsSpan(lineStart, j - lineStart), fontSize, style);
            }
            lines.Add(new TextLine(lineStart, lastBreak - lineStart, lastWidth));
            lineStart = lastBreak;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    /// <summary>Size of the laid-out block: widest line by the height of all lines.</summary>
    public static Vector2 Measure(string text, float fontSize, float maxWidth, float lineSpacing, FontStyle style, ITextMeasure measure, List<TextLine> scratch)
    {
        BreakLines(text, fontSize, maxWidth, style, measure, scratch);
        float w = 0f;
        for (int i = 0; i < scratch.Count; i++) w = MathF.Max(w, scratch[i].Width);
        float lh = measure.LineHeight(fontSize);
        float h = scratch.Count == 0 ? 0f : lh + (scratch.Count - 1) * lh * lineSpacing;
        return new Vector2(w, h);
    }
}
