namespace Dashblade.Engine;

/// <summary>A piece of text with an optional colour from a colour tag.</summary>
public readonly record struct TextRun(string text, Color? color);

/// <summary>
/// Parses colour tags: <c>&lt;COLOR=#RRGGBBAA&gt;</c> … <c>&lt;/COLOR&gt;</c> (any case, also
/// #RRGGBB and colour names, nested). A tag that does not parse stays as literal text; an
/// unclosed tag colours to the end.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string? text, List<TextRun>? into = null)
    {
        var runs = into ?? new List<TextRun>();
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return runs;
        var stack = new Stack<Color>();
        var sb = new System.Text.StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var end, out var open, out var c))
            {
                Flush();
                if (open) stack.Push(c);
                else if (stack.Count > 0) stack.Pop();
                i = end;
                continue;
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), stack.Count > 0 ? stack.Peek() : null));
            sb.Clear();
        }
    }

    /// <summary>The text without tags.</summary>
    public static string Strip(string? text) => string.Concat(Parse(text).Select(r => r.text));

    static bool TryTag(string s, int start, out int end, out bool open, out Color color)
    {
        end = start;
        open = false;
        color = Color.white;
        var close = s.IndexOf('>', start);
        if (close < 0) return false;
        var body = s.AsSpan(start + 1, close - start - 1).Trim();
        end = close + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) return true;
        if (body.Length > 6 && body[..6].Equals("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = body[6..].Trim().Trim('"').Trim('\'');
            if (Color.TryParseHtml(value.ToString(), out color))
            {
                open = true;
                return true;
            }
        }
        return false;
    }
}
