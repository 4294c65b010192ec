using System.Globalization;
using System.Numerics;
using Dashblade.Combat;
using Dashblade.Engine;

namespace Dashblade.Scenes;

/// <summary>
/// The run's mark on the heads-up display: the day's run with its date and whether it counts,
/// or practice with its kinds and speed step. A run that keeps nothing shows its mark where the
/// souls counter would be, and no souls counter.
/// </summary>
public static class RunModePlate
{
    public const string Name = "RunMode";

    /// <summary>The plate's title and detail line for a run's rules; none for an ordinary run.</summary>
    public static (string title, string detail)? Texts(RunRules rules)
    {
        var T = (Func<string, string>)MenuWidgets.T;
        if (rules.kind == RunRules.Practice)
            return (T("practice").ToUpperInvariant(), $"{KindsText(rules.kinds)} · {SpeedText(rules.speedStep ?? 0)} · {T("nothingKept")}");
        if (rules.kind != RunRules.Daily) return null;
        if (rules.counted == false) return ($"{T("dailyRun").ToUpperInvariant()} · {T("practice").ToUpperInvariant()}", $"{T("notCounted")} · {T("nothingKept")}");
        return (T("dailyRun").ToUpperInvariant(), $"{DayText(rules.day)} · {T("countedAttempt")}");
    }

    /// <summary>The chosen kinds by name, "Thugs, brutes".</summary>
    public static string KindsText(string kinds)
    {
        var names = kinds.Select(c => MenuWidgets.T(c switch { '2' => "brutes", '3' => "blinkers", _ => "thugs" })).ToList();
        for (var i = 1; i < names.Count; i++) names[i] = names[i].ToLowerInvariant();
        return string.Join(", ", names);
    }

    /// <summary>A speed step as the player reads it: steps 0 to 4 are speeds 1 to 5.</summary>
    public static string SpeedText(int step) => MenuWidgets.T("speedStep").Replace("{0}", (step + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>A yyyy-MM-dd date as "23 Dec 2026"; the text as it stands when it is not one.</summary>
    public static string DayText(string? day) =>
        DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString("d MMM yyyy", CultureInfo.InvariantCulture)
            : day ?? "";

    public const string TagName = "RunModeTag";

    /// <summary>The short mark of the run on the game-over popup, top left: whether it counted.</summary>
    public static string? TagText(RunRules rules)
    {
        var T = (Func<string, string>)MenuWidgets.T;
        if (rules.isPractice) return $"{T(rules.kind == RunRules.Daily ? "dailyRun" : "practice")} · {T(rules.kind == RunRules.Daily ? "notCounted" : "nothingKept")}".ToUpperInvariant();
        return rules.kind == RunRules.Daily ? $"{T("dailyRun")} · {T("countedAttempt")}".ToUpperInvariant() : null;
    }

    public static void GameOverTag(Transform popup, RunRules rules)
    {
        if (TagText(rules) is not { } text) return;
        var color = rules.isPractice ? SceneStyle.accent : SceneStyle.gold;
        var rt = UiBuilder.Element(TagName, popup, new Vector2(0, 1), new Vector2(330, 44), new Vector2(24, -30));
        UiBuilder.AddImage(rt, color, 12, raycastTarget: false);
        UiBuilder.AddText(UiBuilder.Stretched("Text", rt.transform), text, 20, SceneStyle.background, TextAnchor.MiddleCenter, bold: true);
    }

    public static void Build(Transform hud, RunRules rules, Transform? soulsBox)
    {
        if (Texts(rules) is not var (title, detail)) return;
        RectTransform rt;
        if (rules.isPractice)
        {
            if (soulsBox != null) soulsBox.gameObject.SetActive(false);
            rt = UiBuilder.Element(Name, hud, new Vector2(0.5f, 1), new Vector2(460, 110), new Vector2(0, -20));
        }
        else rt = UiBuilder.Element(Name, hud, new Vector2(0, 1), new Vector2(300, 76), new Vector2(28, -140));
        var color = rules.isPractice ? SceneStyle.accent : SceneStyle.gold;
        UiBuilder.AddImage(rt, new Color(0.04f, 0.05f, 0.07f, 0.72f), SceneStyle.Corner, color, 2f, raycastTarget: false);
        var big = rules.isPractice;
        UiBuilder.AddText(UiBuilder.Element("Title", rt.transform, new Vector2(0.5f, 1), new Vector2(rt.sizeDelta.X - 24, big ? 56 : 36), new Vector2(0, big ? -10 : -6)), title, big ? 40 : 26, color, TextAnchor.MiddleCenter, bold: true);
        UiBuilder.AddText(UiBuilder.Element("Detail", rt.transform, new Vector2(0.5f, 0), new Vector2(rt.sizeDelta.X - 24, 30), new Vector2(0, big ? 10 : 6)), detail, 20, SceneStyle.textColor, TextAnchor.MiddleCenter);
    }
}
