namespace Wreckfield.Desktop;

/// <summary>
/// A text broken into the lines it is drawn in: at its newlines, and at spaces to keep within a
/// width when it wraps (a word longer than the width stands on a line of its own). Kept per
/// label and redone only when the text, the size or the width changes, so drawing an unchanged
/// label measures nothing. The layout test measures with it too, so what it checks is what is drawn.
/// </summary>
internal sealed class TextLines
{
    /// <summary>Line advance as a share of the font size.</summary>
    public const float LineSpacing = 1.12f;

    public string? Text;
    public float Size;
    public float Width;
    public bool Wrap;
    public int LastUsed;
    public readonly List<(int Start, int Length, float Width)> Lines = new();

    /// <summary>From the top of the first line to the bottom of the last, in pixels.</summary>
    public float Height
    {
        get
        {
            var lineHeight = Size * LineSpacing;
            return lineHeight * Lines.Count - (lineHeight - Size);
        }
    }

    /// <summary>The widest line, in pixels.</summary>
    public float Widest
    {
        get
        {
            var w = 0f;
            foreach (var l in Lines) w = MathF.Max(w, l.Width);
            return w;
        }
    }

    public void Fit(UiFont font, string text, float size, float width, bool wrap)
    {
        if (ReferenceEquals(Text, text) && Size == size && Wrap == wrap && (!wrap || MathF.Abs(Width - width) < 0.5f)) return;
        Text = text;
        Size = size;
        Width = width;
        Wrap = wrap;
        Lines.Clear();

        var i = 0;
        while (i <= text.Length)
        {
            var nl = text.IndexOf('\n', i);
            var end = nl < 0 ? text.Length : nl;
            Paragraph(font, text, i, end, size, width, wrap);
            if (nl < 0) break;
            i = nl + 1;
        }
    }

    private void Paragraph(UiFont font, string text, int start, int end, float size, float width, bool wrap)
    {
        if (!wrap || start == end)
        {
            Lines.Add((start, end - start, font.Measure(text.AsSpan(start, end - start), size)));
            return;
        }
        var lineStart = start;
        var lastFit = -1;
        var lastFitWidth = 0f;
        var i = start;
        while (i <= end)
        {
            if (i == end || text[i] == ' ')
            {
                var w = font.Measure(text.AsSpan(lineStart, i - lineStart), size);
                if (w <= width || lastFit < 0)
                {
                    lastFit = i;
                    lastFitWidth = w;
                    if (i == end) break;
                }
                else
                {
                    Lines.Add((lineStart, lastFit - lineStart, lastFitWidth));
                    lineStart = lastFit + 1;
                    lastFit = -1;
                    i = lineStart;
                    continue;
                }
            }
            i++;
        }
        if (lineStart <= end) Lines.Add((lineStart, Math.Max(0, (lastFit < 0 ? end : lastFit) - lineStart), lastFitWidth));
    }
}
