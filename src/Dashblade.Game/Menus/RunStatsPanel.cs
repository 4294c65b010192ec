/*
 * Turns a RunStats into the texts of the game-over popup. Show formats each number independently
 * of the system's culture and passes it to Set, which skips a text that is missing or destroyed,
 * so a partly wired panel still fills the rest. Clock, KillsByKind and Killer are static and need
 * no panel.
 */
using System.Globalization;
using Dashblade.Combat;
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>The run's numbers on the game-over popup, filled in when the popup opens.</summary>
public class RunStatsPanel : Component
{
    public Text? time, kills, killsByKind, accuracy, streak, killedBy;
    /// <summary>Strikes and misses, left then right.</summary>
    public Text? strikesLeft, strikesRight, missesLeft, missesRight;

    public void Show(RunStats s)
    {
        Set(time, Clock(s.timeSurvived));
        Set(kills, s.kills.ToString(CultureInfo.InvariantCulture));
        Set(killsByKind, KillsByKind(s));
        // Side -1 is left and 1 is right.
        Set(strikesLeft, s.Strikes(-1).ToString(CultureInfo.InvariantCulture));
        Set(strikesRight, s.Strikes(1).ToString(CultureInfo.InvariantCulture));
        Set(missesLeft, s.Misses(-1).ToString(CultureInfo.InvariantCulture));
        Set(missesRight, s.Misses(1).ToString(CultureInfo.InvariantCulture));
        // Accuracy is a fraction, so 0.876 shows as "88%"; without a value a dash stands in.
        Set(accuracy, s.accuracy is float a ? ((int)MathF.Round(a * 100)).ToString(CultureInfo.InvariantCulture) + "%" : "-");
        Set(streak, s.longestStreak.ToString(CultureInfo.InvariantCulture));
        Set(killedBy, Killer(s.killedBy));
    }

    static void Set(Text? t, string value)
    {
        if (t.IsAlive()) t.text = value;
    }

    /// <summary>Minutes and seconds ("0:07", "12:30"); hours in front from the first hour on.</summary>
    public static string Clock(float seconds)
    {
        // Drops the fraction and lifts negative times to 0: 3725.9 becomes 3725 and reads
        // "1:02:05".
        var whole = (int)MathF.Max(0, MathF.Floor(seconds));
        var (h, m, sec) = (whole / 3600, whole / 60 % 60, whole % 60);
        return h > 0 ? $"{h}:{m:00}:{sec:00}" : $"{m}:{sec:00}";
    }

    /// <summary>"8 thugs · 3 brutes · 1 blinker"; kinds not killed are left out.</summary>
    public static string KillsByKind(RunStats s)
    {
        var parts = new List<string>();
        foreach (var kind in RunStats.kinds)
        {
            var n = s.Kills(kind);
            if (n == 0) continue;
            // One kill and several use separate translation keys, ending in "Kill" and "Kills".
            var key = RunStats.KindName(kind) + (n == 1 ? "Kill" : "Kills");
            parts.Add(Translator.TranslateText(key).Replace("{0}", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        }
        return parts.Count == 0 ? Translator.TranslateText("noKills") : string.Join(" · ", parts);
    }

    /// <summary>"Brute from the left"; a dash when no enemy struck.</summary>
    public static string Killer((char kind, int side)? by)
    {
        if (by is not { } k) return "-";
        var name = Translator.TranslateText(RunStats.KindName(k.kind));
        var text = Translator.TranslateText(k.side < 0 ? "killerFromLeft" : "killerFromRight").Replace("{0}", name, StringComparison.Ordinal);
        // Capitalised after the name is inserted, since the sentence may begin with it. The length
        // check is needed because an empty text has no first character.
        return text.Length > 0 ? char.ToUpperInvariant(text[0]) + text[1..] : text;
    }
}
