using System.Numerics;

namespace Dashblade.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One laid-out piece of a line: text, its x from the line start, width, colour from a tag.</summary>
public readonly record struct TextSegment(string text, float x, float width, Color? color);

/// <summary>
/// A text in its rectangle: font size in canvas units, alignment, colour, optional wrapping
/// at spaces, colour tags (<see cref="RichText"/>). The layout is cached and redone only when
/// the text, size or width changes. Not a raycast target unless set.
/// </summary>
public sealed class Text : Graphic
{
    string value = "";
    public float fontSize = 28;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool richText = true;
    public bool bold;
    /// <summary>Line spacing as a multiple of the normal line height.</summary>
    public float lineSpacing = 1f;

    readonly List<List<TextSegment>> lines = new();
    readonly List<float> lineWidths = new();
    readonly List<TextSegment> singleLine = new(1);
    string? laidText;
    float laidSize = -1, laidWidth = -1;
    bool laidWrap, laidRich, laidBold;
    int laidMetrics = -1;

    public Text() => raycastTarget = false;

    public string text
    {
        get => value;
        set => this.value = value ?? "";
    }

    public IReadOnlyList<IReadOnlyList<TextSegment>> Layout(float width)
    {
        if (laidText != value || laidSize != fontSize || laidWidth != width || laidWrap != wrap || laidRich != richText || laidBold != bold || laidMetrics != TextMetrics.generation)
        {
            laidText = value;
            laidSize = fontSize;
            laidWidth = width;
            laidWrap = wrap;
            laidRich = richText;
            laidBold = bold;
            laidMetrics = TextMetrics.generation;
            DoLayout(width);
        }
        return lines;
    }

    public float lineHeight => fontSize * TextMetrics.LineHeight * lineSpacing;

    void DoLayout(float width)
    {
        lines.Clear();
        lineWidths.Clear();
        if (value.Length > 0 && value.AsSpan().IndexOfAny('\n', ' ', '<') < 0)
        {
            // One word, no markup: the same single segment, laid out without allocating (counters change often).
            var ww = TextMetrics.measurer.MeasureWidth(value, fontSize, bold);
            singleLine.Clear();
            singleLine.Add(new TextSegment(value, 0, ww, null));
            lines.Add(singleLine);
            lineWidths.Add(string.IsNullOrWhiteSpace(value) ? 0 : ww);
            return;
        }
        var runs = richText ? RichText.Parse(value) : new List<TextRun> { new(value, null) };
        var m = TextMetrics.measurer;
        var line = new List<TextSegment>();
        var x = 0f;
        void EndLine()
        {
            // Trailing spaces do not count for alignment.
            var w = 0f;
            for (var i = line.Count - 1; i >= 0; i--)
                if (!string.IsNullOrWhiteSpace(line[i].text)) { w = line[i].x + line[i].width; break; }
            lines.Add(line);
            lineWidths.Add(w);
            line = new List<TextSegment>();
            x = 0;
        }
        foreach (var run in runs)
        {
            var parts = run.text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0) EndLine();
                foreach (var word in SplitWords(parts[p]))
                {
                    var w = m.MeasureWidth(word, fontSize, bold);
                    var isSpace = word.Length > 0 && word[0] == ' ';
                    if (wrap && !isSpace && x > 0 && x + w > width + 0.01f) EndLine();
                    if (isSpace && x == 0 && lines.Count > 0 && line.Count == 0) continue;
                    line.Add(new TextSegment(word, x, w, run.color));
                    x += w;
                }
            }
        }
        EndLine();
        // Join neighbouring segments of one colour, so each line draws in few pieces.
        for (var li = 0; li < lines.Count; li++)
        {
            var segs = lines[li];
            var merged = new List<TextSegment>();
            foreach (var s in segs)
            {
                if (merged.Count > 0 && merged[^1].color == s.color)
                {
                    var prev = merged[^1];
                    merged[^1] = new TextSegment(prev.text + s.text, prev.x, s.x + s.width - prev.x, prev.color);
                }
                else merged.Add(s);
            }
            lines[li] = merged;
        }
    }

    static IEnumerable<string> SplitWords(string s)
    {
        var i = 0;
        while (i < s.Length)
        {
            var start = i;
            var space = s[i] == ' ';
            while (i < s.Length && (s[i] == ' ') == space) i++;
            yield return s[start..i];
        }
    }

    public override void Draw(in UiDrawContext ctx)
    {
        if (value.Length == 0) return;
        var r = ctx.rect;
        Layout(r.width);
        var ls = lines;
        var lh = lineHeight;
        var total = ls.Count * lh;
        var row = (int)alignment / 3;
        var col = (int)alignment % 3;
        var top = row switch { 0 => r.yMax, 1 => r.center.Y + total * 0.5f, _ => r.yMin + total };
        var px = ctx.pixelScale;
        var baseColor = ctx.Final(color);
        for (var li = 0; li < ls.Count; li++)
        {
            var lw = lineWidths[li];
            var left = col switch { 0 => r.xMin, 1 => r.center.X - lw * 0.5f, _ => r.xMax - lw };
            // The glyphs sit in the middle of the line box.
            var y = top - li * lh - (lh - fontSize) * 0.5f;
            var segs = ls[li];
            for (var si = 0; si < segs.Count; si++)
            {
                var seg = segs[si];
                var c = seg.color is { } tag ? ctx.Final(tag.WithAlpha(tag.a * color.a)) : baseColor;
                var p = Vector2.Transform(new Vector2(left + seg.x, y), ctx.toPixels);
                ctx.frame.AddText(seg.text, p, fontSize * px, c, bold);
            }
        }
    }
}
