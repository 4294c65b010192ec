using Dashblade.Appearance;
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Online;

/// <summary>A board row's fighter in full: the row's loadout worn by a figure, with the row's texts beside it.</summary>
public class LeaderboardPlayerPopup : PopUp
{
    /// <summary>Shown while the popup is open (the figure's stage).</summary>
    public GameObject? go;
    /// <summary>The popup's own row of texts.</summary>
    public LeaderboardItem? lbItem;
    public Dresser? dresser;
    /// <summary>Hidden while the popup is open, so the figure behind the screen's list is seen.</summary>
    public GameObject? coveredWhileOpen;

    public override void Open()
    {
        base.Open();
        if (go.IsAlive()) go.SetActive(true);
        if (coveredWhileOpen.IsAlive()) coveredWhileOpen.SetActive(false);
    }

    public override void Close()
    {
        base.Close();
        if (go.IsAlive()) go.SetActive(false);
        if (coveredWhileOpen.IsAlive()) coveredWhileOpen.SetActive(true);
    }

    /// <summary>Wears the row's loadout and copies its texts.</summary>
    public void Dress(LeaderboardItem lb)
    {
        dresser?.DressWithJSON(lb.dressString);
        if (lbItem == null) return;
        Copy(lb.rank, lbItem.rank);
        Copy(lb.nameText, lbItem.nameText);
        Copy(lb.multiplier, lbItem.multiplier);
        Copy(lb.score, lbItem.score);
        Copy(lb.duelRanking, lbItem.duelRanking);
    }

    void Copy(Text? from, Text? to)
    {
        if (to != null) lbItem!.SetText(to, from?.text ?? "");
    }
}
