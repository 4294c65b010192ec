using Dashblade.Data;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Menus;

/// <summary>
/// A scripted player of the packs screen for soak runs and tests: each frame it opens a held
/// pack (taking the kinds in turn) through the screen, skipping the reveal; with no pack held
/// it buys the dearest pack its jade pays for. It keeps the rolls it opened, in order.
/// </summary>
public sealed class PacksBot : IInputSource, IDisposable
{
    public readonly List<string> rolls = new();
    public int bought;
    int next;

    public PacksBot() => PacksPanel.packOpenedEvent += OnOpened;

    public void Dispose() => PacksPanel.packOpenedEvent -= OnOpened;

    /// <summary>Called once, with the roll, when the first pack has been opened and stored.</summary>
    public Action<PackRoll>? firstOpened;

    void OnOpened(PackRoll roll)
    {
        rolls.Add(roll.Encode());
        if (rolls.Count == 1) firstOpened?.Invoke(roll);
    }

    public void Poll(InputFrame frame)
    {
        frame.screenWidth = 1280;
        frame.screenHeight = 720;
        var panel = GameObject.Find("PacksPanel")?.GetComponent<PacksPanel>();
        if (panel == null || !panel.isActiveAndEnabled || data == null) return;
        if (panel.reveal.IsAlive() && !panel.reveal.finished) panel.reveal.Skip();
        var packs = data.packs;
        for (var k = 0; k < packs.Count; k++)
        {
            var i = (next + k) % packs.Count;
            if (packs[i].amount <= 0) continue;
            next = i + 1;
            panel.OpenPack(i);
            return;
        }
        var jade = EconomyManager.GetInstance().jades;
        var affordable = packs.Where(p => PacksPanel.IsForSale(p) && p.price <= jade).OrderByDescending(p => p.price).FirstOrDefault();
        if (affordable == null) return;
        panel.BuyPack(affordable.id);
        panel.PackBought();
        bought++;
    }
}
