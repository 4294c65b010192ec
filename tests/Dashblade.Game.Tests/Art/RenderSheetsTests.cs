using Dashblade.Art;
using Dashblade.Combat;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;

namespace Dashblade.Game.Tests.Art;

public class RenderSheetsTests
{
    /// <summary>Writes contact sheets of the animations and the item art when DASHBLADE_RENDER names a folder.</summary>
    [Fact]
    public void Render_contact_sheets()
    {
        var dir = Environment.GetEnvironmentVariable("DASHBLADE_RENDER");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        ProfileFixture.Start();
        var data = FighterArt.Load();
        var frames = new List<(string, float, Action<Skeleton>?)>();
        foreach (var a in data.animations)
        {
            var keyTimes = a.name.Contains("Attack") ? new[] { 0f, 0.06f, 0.22f, a.duration } : new[] { 0f, a.duration * 0.3f, a.duration * 0.6f, a.duration };
            foreach (var t in keyTimes) frames.Add((a.name, t, null));
        }
        ContactSheet.Render(data, frames, Path.Combine(dir, "all.png"), columns: 12, cell: 120);

        var weapons = new List<(string, float, Action<Skeleton>?)>();
        var hats = ProfileFixture.Category(1).items;
        var bracelets = ProfileFixture.Category(2).items;
        var n = 0;
        foreach (var item in ProfileFixture.Category(0).items.OrderBy(i => i.subCategory).ThenBy(i => i.tier))
        {
            var type = ComboManager.GetTypeString(item.subCategory);
            var hat = hats[1 + n % (hats.Count - 1)].id;
            var bracelet = bracelets[1 + n % (bracelets.Count - 1)].id;
            n++;
            void Dress(Skeleton s)
            {
                s.SetSkin(item.id);
                s.SetAttachment("Hat", "Items/" + hat);
                s.SetAttachment("Bracer", "Items/" + bracelet);
            }
            weapons.Add((type + "Idle0", 0, Dress));
            for (var i = 0; i < 4; i++) weapons.Add((type + "Attack0_" + i, 0.06f, Dress));
        }
        ContactSheet.Render(data, weapons, Path.Combine(dir, "weapons.png"), columns: 10, cell: 200);
    }
}
