using System.Numerics;

namespace Dashblade.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One laid-out piece of a line: its characters, its x from the line start, width, colour from a tag.</summary>
public readonly record struct TextSegment(ReadOnlyMemory<char> chars, float x, float width, Color? color)
{
    public TextSegment(string text, float x, float width, Color? color) : this(text.AsMemory(), x, width, color) { }

    /// <summary>The characters as a string (the text's own string when the segment is all of it).</summary>
    public string text => chars.ToString();
}

/// <summary>
/// A text in its rectangle: font size in canvas units, alignment, colour, optional wrapping
/// at spaces, colour tags (<see cref="RichText"/>). The layout is cached and redone only when
/// the text, size or width changes. Not a raycast target unless set. A text that changes often
/// (a counter) can be written with <see cref="SetChars"/> into a buffer the text keeps, so no
/// string is made for it unless <see cref="text"/> is read.
/// </summary>
public sealed class Text : Graphic
{
    // The shown characters: the string set, or the first charCount of chars when value is null.
    string? value = "";
    char[] chars = [];
    int charCount;
    // Counts changes of the characters, so a layout knows it is stale without comparing them.
    int serial;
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
    int laidSerial = -1;
    float laidSize = -1, laidWidth = -1;
    bool laidWrap, laidRich, laidBold;
    int laidMetrics = -1;

    public Text() => raycastTarget = false;

    public string text
    {
        get => value ??= new string(chars, 0, charCount);
        set
        {
            value ??= "";
            if (this.value is { } now && string.Equals(now, value, StringComparison.Ordinal)) return;
            if (this.value is null && value.AsSpan().SequenceEqual(shown)) return;
            this.value = value;
            serial++;
        }
    }

    /// <summary>
    /// Shows <paramref name="text"/>, copied into a buffer the text keeps and reuses (no string is
    /// made). Drawn and laid out exactly as the same characters set through <see cref="text"/>.
    /// </summary>
    public void SetChars(ReadOnlySpan<char> text)
    {
        if (text.SequenceEqual(shown)) return;
        if (chars.Length < text.Length) chars = new char[Math.Max(text.Length, 16)];
        text.CopyTo(chars);
        charCount = text.Length;
        value = null;
        serial++;
    }

    /// <summary>Makes the buffer of <see cref="SetChars"/> ready for <paramref name="count"/> characters now (when a scene is built) rather than on the first use.</summary>
    public Text ReserveChars(int count)
    {
        if (chars.Length < count) Array.Resize(ref chars, count);
        return this;
    }

    /// <summary>The shown characters, wherever they are kept.</summary>
    ReadOnlySpan<char> shown => value is { } v ? v.AsSpan() : chars.AsSpan(0, charCount);

    ReadOnlyMemory<char> shownMemory => value is { } v ? v.AsMemory() : chars.AsMemory(0, charCount);

    public IReadOnlyList<IReadOnlyList<TextSegment>> Layout(float width)
    {
        if (laidSerial != serial || laidSize != fontSize || laidWidth != width || laidWrap != wrap || laidRich != richText || laidBold != bold || laidMetrics != TextMetrics.generation)
        {
            laidSerial = serial;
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
        foreach (var old in lines)
        {
            if (ReferenceEquals(old, singleLine)) continue;
            old.Clear();
            (spareLines ??= new()).Add(old);
        }
        lines.Clear();
        lineWidths.Clear();
        if (lines.Capacity == 0)
        {
            // Most texts have one line: room for one at the first layout, not the lists' default four.
            lines.Capacity = 1;
            lineWidths.Capacity = 1;
        }
        var all = shown;
        if (all.Length > 0 && all.IndexOfAny('\n', ' ', '<') < 0)
        {
            // One word, no markup: the same single segment, laid out without allocating (counters change often).
            var ww = TextMetrics.measurer.MeasureWidth(all, fontSize, bold);
            singleLine.Clear();
            singleLine.Add(new TextSegment(shownMemory, 0, ww, null));
            lines.Add(singleLine);
            lineWidths.Add(all.IsWhiteSpace() ? 0 : ww);
            return;
        }
        var value = text;
        // Plain text is one run; only markup is parsed. Words are measured where they stand and
        // a line's pieces of one colour become one segment, cut from the run once.
        var parsedRuns = runsOfThread ??= new();
        var pieces = piecesOfThread ??= new();
        List<TextRun> runs;
        if (richText && value.Contains('<')) runs = RichText.Parse(value, parsedRuns);
        else
        {
            parsedRuns.Clear();
            parsedRuns.Add(new TextRun(value, null));
            runs = parsedRuns;
        }
        var m = TextMetrics.measurer;
        pieces.Clear();
        var x = 0f;
        for (var r = 0; r < runs.Count; r++)
        {
            var text = runs[r].text;
            var from = 0;
            while (true)
            {
                var newline = text.IndexOf('\n', from);
                var to = newline < 0 ? text.Length : newline;
                var i = from;
                while (i < to)
                {
                    var start = i;
                    var isSpace = text[i] == ' ';
                    while (i < to && (text[i] == ' ') == isSpace) i++;
                    var w = m.MeasureWidth(text.AsSpan(start, i - start), fontSize, bold);
                    if (wrap && !isSpace && x > 0 && x + w > width + 0.01f) x = EndLine(runs);
                    if (isSpace && x == 0 && lines.Count > 0 && pieces.Count == 0) continue;
                    pieces.Add(new Piece(r, start, i - start, x, w, text.AsSpan(start, i - start).IsWhiteSpace()));
                    x += w;
                }
                if (newline < 0) break;
                x = EndLine(runs);
                from = newline + 1;
            }
        }
        EndLine(runs);
        parsedRuns.Clear(); // keeps no text alive
    }

    /// <summary>A word or run of spaces of the line being laid out: where it stands in its run, and on the line.</summary>
    readonly record struct Piece(int run, int start, int length, float x, float width, bool blank);

    // Scratch of the layout being done on this thread (a text needs them only while it is laid out).
    [ThreadStatic] static List<TextRun>? runsOfThread;
    [ThreadStatic] static List<Piece>? piecesOfThread;
    static List<Piece> pieces => piecesOfThread!;
    // Line lists of earlier layouts, cleared, for the next ones.
    List<List<TextSegment>>? spareLines;

    /// <summary>Closes the line of <see cref="pieces"/>: neighbouring pieces of one colour are joined into one segment. Returns the next line's x.</summary>
    float EndLine(List<TextRun> runs)
    {
        // Trailing spaces do not count for alignment.
        var w = 0f;
        for (var k = pieces.Count - 1; k >= 0; k--)
            if (!pieces[k].blank) { w = pieces[k].x + pieces[k].width; break; }
        List<TextSegment> line;
        if (spareLines is { Count: > 0 })
        {
            line = spareLines[^1];
            spareLines.RemoveAt(spareLines.Count - 1);
        }
        else line = new List<TextSegment>(runs.Count == 1 ? 1 : 4); // plain text: one segment a line
        var first = 0;
        for (var k = 1; k <= pieces.Count; k++)
        {
            if (k < pieces.Count && runs[pieces[k].run].color == runs[pieces[first].run].color) continue;
            line.Add(Segment(runs, first, k - 1));
            first = k;
        }
        lines.Add(line);
        lineWidths.Add(w);
        pieces.Clear();
        return 0;
    }

    TextSegment Segment(List<TextRun> runs, int first, int last)
    {
        var a = pieces[first];
        var b = pieces[last];
        var color = runs[a.run].color;
        if (first == last) return new TextSegment(Cut(runs[a.run].text, a.start, a.length), a.x, a.width, color);
        string text;
        if (a.run == b.run) text = Cut(runs[a.run].text, a.start, b.start + b.length - a.start);
        else
        {
            var sb = new System.Text.StringBuilder();
            for (var k = first; k <= last; k++) sb.Append(runs[pieces[k].run].text, pieces[k].start, pieces[k].length);
            text = sb.ToString();
        }
        return new TextSegment(text, a.x, b.x + b.width - a.x, color);
    }

    static string Cut(string s, int start, int length) => start == 0 && length == s.Length ? s : s.Substring(start, length);

    public override void Draw(in UiDrawContext ctx)
    {
        if (shown.Length == 0) return;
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
                ctx.frame.AddText(seg.chars, p, fontSize * px, c, bold);
            }
        }
    }
}
