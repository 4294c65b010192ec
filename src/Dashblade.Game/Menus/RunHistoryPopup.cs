/*
 * Charts the kept runs by score and by survival time, with a legend and a summary of the best run.
 * Open calls Refresh, which reads the source, computes a RunHistoryPlot, clears the old content
 * and lets Fill build it again. Fill calls Chart once per measure; both charts and RunTicks place
 * runs through X, so a run sits at the same horizontal position in all three. Within a chart,
 * points, grid lines and tick labels share one AxisScale. The legend draws with the same mark
 * methods as the charts, so the symbols agree.
 */
using System.Globalization;
using System.Numerics;
using Dashblade.Combat;
using Dashblade.Combat.Records;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Scenes;

namespace Dashblade.Menus;

/// <summary>
/// The run history: two plots over the kept runs, oldest on the left, of score and of survival
/// time, drawn as vector meshes with round ticks and labelled axes, the best run marked with a
/// gold star and band on both. Built afresh each time it opens; no runs or one run say so.
/// </summary>
public class RunHistoryPopup : PopUp
{
    /// <summary>Where the content goes (the panel below the title).</summary>
    public RectTransform? content;
    /// <summary>The kept runs, oldest first; by default those of the data folder.</summary>
    public Func<IReadOnlyList<RunRecord>> source = static () => RunHistory.Load(Application.persistentDataPath);
    /// <summary>
    /// Null until the first Refresh.
    /// </summary>
    public RunHistoryPlot? plot { get; private set; }

    /// <summary>
    /// PlotLeft leaves room for the tick labels, which are PlotLeft - 20 = 130 wide and
    /// right-aligned beside the plot.
    /// </summary>
    public const float PlotWidth = 960, PlotHeight = 170, PlotLeft = 150;
    static readonly Color scoreColor = SceneStyle.accent;
    static readonly Color timeColor = Color.FromBytes(0x6C, 0xB8, 0xFF);

    public override void Open()
    {
        base.Open();
        Refresh();
    }

    /// <summary>Reads the history again and redraws the plots.</summary>
    public void Refresh()
    {
        // Computed before the content check, so plot is up to date even when there is no panel to
        // draw on.
        plot = RunHistoryPlot.From(source());
        if (content is null) return;
        // Loops over a copy, since destroying children may change the list. Everything under
        // content goes; the close button survives because it hangs on the panel itself.
        foreach (var child in content.transform.children.ToArray()) Destroy(child.gameObject);
        Fill(content.transform, plot);
    }

    static void Fill(Transform panel, RunHistoryPlot plot)
    {
        var T = (Func<string, string>)MenuWidgets.T;
        var n = plot.points.Count;
        // The code below needs at least one run: it uses plot.best without a null check, and Chart
        // looks up the point at bestIndex.
        if (n == 0)
        {
            UiBuilder.AddText(UiBuilder.Element("NoRuns", panel, new Vector2(0.5f, 0.5f), new Vector2(900, 120), new Vector2(0, 30)), T("historyEmpty"), 30, SceneStyle.dimText);
            return;
        }
        // Tops count down from the panel's upper edge. A chart takes 32 for its heading and 170
        // for the plot, so this one ends at -294, the next, from -300, at -502, and the run
        // numbers follow at -506.
        Chart(panel, "ScorePlot", T("score"), -92, plot, plot.scoreAxis, p => p.score, scoreColor, v => ToolManager.SetNumberFormat((int)v));
        Chart(panel, "TimePlot", T("historySurvival"), -300, plot, plot.timeAxis, p => p.seconds, timeColor, Seconds);
        RunTicks(panel, n, -506);
        UiBuilder.AddText(UiBuilder.Element("RunsAxis", panel, new Vector2(0, 1), new Vector2(PlotWidth, 28), new Vector2(PlotLeft, -532)), T("historyRunsAxis"), 20, SceneStyle.dimText);

        // The legend, over the first plot's right end.
        var legend = UiBuilder.Element("Legend", panel, new Vector2(0, 1), new Vector2(420, 28), new Vector2(PlotLeft + PlotWidth - 420, -92));
        // Adds one icon with its text; x counts from the legend's left edge, so the negative x of
        // the assisted entry puts it left of that box. The icon's pivot is its middle, which is
        // why the marks are drawn around zero.
        void Entry(string name, float x, Action<MeshData> mark, string text)
        {
            var icon = UiBuilder.Element(name, legend.transform, new Vector2(0, 0.5f), new Vector2(26, 26), new Vector2(x, 0));
            icon.gameObject.AddComponent<Image>(i =>
            {
                i.sprite = Sprite.Vector("Legend" + name, new Vector2(26, 26), new Vector2(0.5f, 0.5f), mark);
                i.raycastTarget = false;
            });
            UiBuilder.AddText(UiBuilder.Element(name + "Text", legend.transform, new Vector2(0, 0.5f), new Vector2(150, 28), new Vector2(x + 32, 0)), text, 20, SceneStyle.gold, TextAnchor.MiddleLeft, bold: true);
        }
        Entry("Daily", 40, m => DailyMark(m, Vector2.Zero, 5f), T("dailyRun"));
        Entry("Star", 240, m => Star(m, Vector2.Zero, 12, SceneStyle.gold), T("historyBestRun"));
        // Explained only when at least one plotted run carries the mark.
        if (plot.points.Any(p => p.assisted))
            Entry("Assisted", -160, m => AssistedMark(m, Vector2.Zero, 5f, SceneStyle.textColor), T("historyAssisted"));

        var best = plot.best!;
        var summary = n == 1 ? T("historyOneRun") : T("historyRuns").Replace("{0}", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Keeps the first ten characters, the length of an ISO date. A shorter string is passed
        // whole, as slicing it would throw.
        var when = RunModePlate.DayText(best.startedAt.Length >= 10 ? best.startedAt[..10] : best.startedAt);
        summary += " · " + T("historyBestLine")
            .Replace("{0}", best.number.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", ToolManager.SetNumberFormat(best.score), StringComparison.Ordinal)
            .Replace("{2}", Seconds(best.seconds), StringComparison.Ordinal);
        if (when.Length > 0) summary += $" ({when})";
        if (best.assisted) summary += " " + T("assistedMark");
        UiBuilder.AddText(UiBuilder.Element("Summary", panel, new Vector2(0, 0), new Vector2(780, 72), new Vector2(40, 28)), summary, 22, SceneStyle.textColor, TextAnchor.MiddleLeft);
    }

    /// <summary>Seconds as "45 s" or, from a minute on, "2:05".</summary>
    public static string Seconds(float s)
    {
        // Rounds before choosing the form, so 59.6 becomes "1:00" and not "60 s".
        var whole = (int)MathF.Round(s);
        return whole < 60 ? $"{whole} s" : $"{whole / 60}:{whole % 60:D2}";
    }

    /// <summary>Where run <paramref name="i"/> (0-based) of <paramref name="n"/> lies across a plot.</summary>
    public static float X(int i, int n) => n <= 1 ? PlotWidth / 2 : 16 + i * (PlotWidth - 32) / (n - 1);

    /// <summary>
    /// The value function must return the unit that the axis was scaled for; label only formats the
    /// tick texts.
    /// </summary>
    static void Chart(Transform panel, string name, string heading, float top, RunHistoryPlot plot, AxisScale axis, Func<RunPoint, float> value, Color color, Func<float, string> label)
    {
        UiBuilder.AddText(UiBuilder.Element(name + "Heading", panel, new Vector2(0, 1), new Vector2(400, 28), new Vector2(PlotLeft, top)), heading, 22, color, TextAnchor.MiddleLeft, bold: true);
        var chartTop = top - 32;
        var rt = UiBuilder.Element(name, panel, new Vector2(0, 1), new Vector2(PlotWidth, PlotHeight), new Vector2(PlotLeft, chartTop));
        var points = plot.points;
        var n = points.Count;
        // Shapes are added from back to front: background, grid, best-run band, lines, points,
        // star. The pivot is zero, so coordinates start at the plot's lower left corner.
        var sprite = Sprite.Vector(name, new Vector2(PlotWidth, PlotHeight), Vector2.Zero, m =>
        {
            Shapes.Rect(m, Vector2.Zero, new Vector2(PlotWidth, PlotHeight), new Color(0.03f, 0.04f, 0.05f, 0.7f));
            foreach (var t in axis.Ticks())
            {
                // The 12 units taken off are headroom: a fraction of 1 lands at 158 of 170, so
                // marks on the highest values have space above them.
                var y = axis.Fraction(t) * (PlotHeight - 12);
                // The zero line is brighter than the other grid lines and serves as the base line.
                Shapes.Rect(m, new Vector2(0, y - 0.75f), new Vector2(PlotWidth, y + 0.75f), new Color(1, 1, 1, t == 0 ? 0.5f : 0.1f));
            }
            Shapes.Rect(m, Vector2.Zero, new Vector2(2, PlotHeight), new Color(1, 1, 1, 0.5f));
            Vector2 At(int i) => new(X(i, n), axis.Fraction(value(points[i])) * (PlotHeight - 12));
            var bestAt = At(plot.bestIndex);
            Shapes.Rect(m, new Vector2(bestAt.X - 5, 0), new Vector2(bestAt.X + 5, PlotHeight), SceneStyle.gold.WithAlpha(0.16f));
            // Starts at the second run, so a single run gets no line.
            for (var i = 1; i < n; i++) Shapes.Line(m, At(i - 1), At(i), 3f, 3f, color.WithAlpha(0.8f), color.WithAlpha(0.8f));
            // Smaller dots keep long histories legible: 61 runs lie only about 15 units apart.
            var dot = n > 60 ? 3.5f : 5f;
            for (var i = 0; i < n; i++)
            {
                // The daily ring comes in addition to the point, while the assisted mark replaces
                // the plain dot; a run can have both.
                if (points[i].kind == RunRules.Daily) DailyMark(m, At(i), dot);
                if (points[i].assisted) AssistedMark(m, At(i), dot, color);
                else Shapes.Circle(m, At(i), dot, color, 10);
            }
            Star(m, bestAt, 13, SceneStyle.gold);
            // A smaller star in the background colour leaves only a gold outline.
            Star(m, bestAt, 6, SceneStyle.background);
        });
        rt.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.raycastTarget = false;
        });
        foreach (var t in axis.Ticks())
        {
            // Converts from the plot's lower edge to the panel's top: for the score plot, 0 lies
            // at -294 and a fraction of 1 at -136. The text box starts 12 higher, half its height,
            // to centre on the grid line.
            var y = chartTop - PlotHeight + axis.Fraction(t) * (PlotHeight - 12);
            UiBuilder.AddText(UiBuilder.Element("Tick", panel, new Vector2(0, 1), new Vector2(PlotLeft - 20, 24), new Vector2(0, y + 12)), label(t), 20, SceneStyle.dimText, TextAnchor.MiddleRight);
        }
    }

    /// <summary>Run numbers under the plots: the first, the last and round ones between.</summary>
    static void RunTicks(Transform panel, int n, float top)
    {
        var step = n <= 10 ? 1 : n <= 20 ? 2 : n <= 50 ? 5 : 10;
        var shown = new SortedSet<int> { 1, n };
        // Drops a round number closer than half a step to the last run, where the texts would
        // crowd: with 22 runs and step 5, 20 is left out; with 23 it stays.
        for (var k = step; k < n; k += step) if (n - k >= step / 2f) shown.Add(k);
        foreach (var k in shown)
        {
            // Run numbers count from 1, but X counts from 0. Three runs lie at 16, 480 and 944
            // across the plot.
            var x = PlotLeft + X(k - 1, n);
            UiBuilder.AddText(UiBuilder.Element("RunTick", panel, new Vector2(0, 1), new Vector2(60, 26), new Vector2(x - 30, top)), k.ToString(CultureInfo.InvariantCulture), 20, SceneStyle.dimText);
        }
    }

    /// <summary>The ring that marks a day's run around its point.</summary>
    static void DailyMark(MeshData m, Vector2 at, float dot) => Shapes.Ring(m, at, dot + 1.5f, dot + 4.5f, SceneStyle.gold, 16);

    /// <summary>An assisted run's point: hollow, so it reads apart from the others without colour.</summary>
    static void AssistedMark(MeshData m, Vector2 at, float dot, Color color)
    {
        // The disc hides the joining line inside the ring. With a dot of 5 it reaches 6, and the
        // daily ring starts at 6.5, so both marks stay visible on one point.
        Shapes.Circle(m, at, dot + 1f, SceneStyle.background, 10);
        Shapes.Ring(m, at, dot - 1.5f, dot + 1f, color, 12);
    }

    /// <summary>A five-pointed star around a centre, as a fan of triangles.</summary>
    public static void Star(MeshData m, Vector2 centre, float radius, Color color)
    {
        var c = m.AddVertex(centre, color);
        // Remembers the index of the first rim vertex, which is not fixed because the mesh may
        // already hold other shapes.
        var first = -1;
        for (var k = 0; k < 10; k++)
        {
            // Starts at 90 degrees so that a tip points up, then goes 36 degrees a step; even
            // steps are tips, odd ones notches at 0.45 of the radius.
            var a = MathF.PI / 2 + k * MathF.PI / 5;
            var r = k % 2 == 0 ? radius : radius * 0.45f;
            var v = m.AddVertex(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, color);
            if (first < 0) first = v;
            else m.AddTriangle(c, v - 1, v);
        }
        // The loop makes nine triangles; this tenth joins the last rim vertex back to the first.
        m.AddTriangle(c, first + 9, first);
    }

    /// <summary>The popup: a modal panel with the title, the plots and a close button; Escape closes it.</summary>
    public static RunHistoryPopup Build(Transform canvas)
    {
        var popup = MenuWidgets.Modal<RunHistoryPopup>(canvas, "RunHistoryPopup", new Vector2(1180, 660), MenuWidgets.T("historyTitle"), out var panel);
        popup.content = UiBuilder.Stretched("Content", panel.transform);
        var close = MenuWidgets.BottomButton(panel, "Close", MenuWidgets.T("close"), 260, 0, popup.Close, accent: true);
        // Moves the button from the bottom middle to the right corner, because the summary text
        // takes the left: it ends at 820 and the button begins at 880.
        close.GetComponent<RectTransform>()!.Pin(new Vector2(1, 0), new Vector2(260, SceneStyle.ButtonHeight), new Vector2(-40, 28));
        return popup;
    }
}
