using System.Globalization;
using System.Text;

namespace Wreckfield.Engine;

/// <summary>
/// How text from outside the game (an identifier from a downloaded descriptor, an address, a
/// file name, a server's message) is written into the log: every control or format character is
/// shown as an escape, so such text can neither start a line that looks like an entry of its own
/// nor send a terminal its commands, nor hide or reorder what surrounds it.
/// </summary>
public static class LogText
{
    /// <summary>
    /// <paramref name="text"/> with its line breaks, tabs and other control characters, its
    /// invisible format characters (direction overrides, zero-width marks) and any lone half of
    /// a surrogate pair written as <c>\n</c>, <c>\r</c>, <c>\t</c> or <c>\uXXXX</c>; the text
    /// itself when it has none, which is the common case and costs nothing.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int first = FirstToEscape(text);
        if (first < 0) return text;
        var b = new StringBuilder(text.Length + 16);
        b.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                // A whole pair is one character; only the invisible ones among them (tags) are escaped.
                if (CharUnicodeInfo.GetUnicodeCategory(text, i) == UnicodeCategory.Format)
                    b.Append(Hex(c)).Append(Hex(text[i + 1]));
                else b.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            if (!NeedsEscape(c)) b.Append(c);
            else b.Append(c switch { '\n' => @"\n", '\r' => @"\r", '\t' => @"\t", _ => Hex(c) });
        }
        return b.ToString();
    }

    private static string Hex(char c) => @"\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);

    private static int FirstToEscape(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c >= ' ' && c < 0x7F) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                if (CharUnicodeInfo.GetUnicodeCategory(text, i) == UnicodeCategory.Format) return i;
                i++;
                continue;
            }
            if (NeedsEscape(c)) return i;
        }
        return -1;
    }

    private static bool NeedsEscape(char c) => CharUnicodeInfo.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => true,
        _ => false,
    };
}
