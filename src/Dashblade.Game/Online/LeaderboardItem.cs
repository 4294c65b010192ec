using System.Numerics;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Online;

/// <summary>One row of a board: name, score, rank, multiplier, rating and loadout. Names are shown as plain text.</summary>
public class LeaderboardItem : Component
{
    public Text? nameText, rank, score, multiplier, duelRanking, loadout;
    public Image? background;
    public Color plainColor = new(1, 1, 1, 0.06f), markedColor = new(0.22f, 0.94f, 0.47f, 0.28f);
    public string dressString = "";
    public LeaderboardPlayerPopup? pop;

    /// <summary>The row was pressed: its fighter in full.</summary>
    public void OnClickedFromLB()
    {
        if (pop == null) return;
        pop.Open();
        pop.Dress(this);
    }

    public void Initialize(string name, string ranking, string score)
    {
        SetText(nameText, name);
        SetText(rank, ranking);
        SetText(this.score, score);
    }

    /// <summary>Marks the row's score as made with the speed assist: a mark after the name.</summary>
    public void SetAssisted(bool assisted)
    {
        if (nameText == null || !assisted) return;
        nameText.text += " " + Translator.TranslateText("assistedMark");
    }

    /// <summary>Sets a text that comes from the server: never read as markup.</summary>
    public void SetText(Text? t, string value)
    {
        if (t == null) return;
        t.richText = false;
        t.text = value;
    }

    /// <summary>The player's own row stands out; any other row rests square and unscaled.</summary>
    public void SetMarked(bool marked)
    {
        if (background != null) background.color = marked ? markedColor : plainColor;
        transform.localRotation = 0;
        transform.localScale = Vector2.One;
    }

    /// <summary>Swings between -5 and 5 degrees and breathes between 0.95 and 1.05.</summary>
    public static void Wobble(Transform t, float time)
    {
        t.localRotation = PingPong(time * 30f, 10f) - 5f;
        var s = PingPong(time * 0.5f, 0.1f) + 0.95f;
        t.localScale = new Vector2(s, s);
    }

    public static float PingPong(float v, float length) => length - MathF.Abs(v - MathF.Floor(v / (2 * length)) * 2 * length - length);

    /// <summary>A loadout as the player reads it: the weapon's name and level, then hat, bracelet and cape names.</summary>
    public static string DescribeLoadout(string loadout)
    {
        var f = loadout.Split(';');
        if (f.Length < 6) return "";
        string Name(string id) => id.Length == 0 || SetupManager.items == null || !SetupManager.items.ContainsKey(id) ? "" : Translator.TranslateText(id + "Name");
        var parts = new List<string>();
        var weapon = Name(f[1]);
        if (weapon.Length > 0) parts.Add(int.TryParse(f[0], out var level) && level > 1 ? $"{weapon} +{level - 1}" : weapon);
        foreach (var id in new[] { f[2], f[3], f[4] })
        {
            var n = Name(id);
            if (n.Length > 0) parts.Add(n);
        }
        return string.Join(" / ", parts);
    }
}
