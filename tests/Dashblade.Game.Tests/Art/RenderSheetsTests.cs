/*
 * Renders PNG contact sheets of the fighter so that a person can judge poses, items and builds by
 * eye; nothing is asserted. Each section collects a list of frames, each an animation name, a time
 * in seconds and an optional action that dresses the skeleton, and passes it to
 * ContactSheet.Render with a file name. The catalogue from ProfileFixture supplies the weapons,
 * hats, bracelets, skins and victory poses. The column counts are mostly chosen so that related
 * frames share a row.
 */
using Dashblade.Art;
using Dashblade.Combat;
using Dashblade.Engine;
using Dashblade.Game.Tests.Data;
using Dashblade.Game.Tests.Support;

namespace Dashblade.Game.Tests.Art;

public class RenderSheetsTests
{
    /// <summary>Writes contact sheets of the animations and the item art when DASHBLADE_RENDER names a folder.</summary>
    [PicturesFact("DASHBLADE_RENDER")]
    public void Render_contact_sheets()
    {
        var dir = Environment.GetEnvironmentVariable("DASHBLADE_RENDER")!;
        Directory.CreateDirectory(dir);
        ProfileFixture.Start();
        var data = FighterArt.Load();
        var frames = new List<(string, float, Action<Skeleton>?)>();
        foreach (var a in data.animations)
        {
            // Attacks are sampled at fixed early times plus their end, other clips at 0, 30, 60
            // and 100 percent of their length, so each animation takes four cells and three fit in
            // a row of twelve.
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
            // Steps through the hats while leaving out the first entry: with five hats, n = 0 to 4
            // picks 1, 2, 3, 4, 1. A category with a single entry would divide by zero here.
            var hat = hats[1 + n % (hats.Count - 1)].id;
            var bracelet = bracelets[1 + n % (bracelets.Count - 1)].id;
            n++;
            // Captures variables declared inside the loop, so each weapon's frames keep their own
            // item, hat and bracelet although the action is only run later.
            void Dress(Skeleton s)
            {
                s.SetSkin(item.id);
                s.SetAttachment("Hat", "Items/" + hat);
                s.SetAttachment("Bracer", "Items/" + bracelet);
            }
            weapons.Add((type + "Idle0", 0, Dress));
            // One idle and four strikes make five cells per weapon, so a row of ten holds two
            // weapons.
            for (var i = 0; i < 4; i++) weapons.Add((type + "Attack0_" + i, 0.06f, Dress));
        }
        ContactSheet.Render(data, weapons, Path.Combine(dir, "weapons.png"), columns: 10, cell: 200);

        // Strikes frame by frame (0 to 0.6 s) for one weapon of each kind.
        var motion = new List<(string, float, Action<Skeleton>?)>();
        foreach (var kind in new[] { 2, 3, 4 })
        {
            // First throws if the catalogue has no tier 2 weapon of this kind.
            var item = ProfileFixture.Category(0).items.First(i => i.subCategory == kind && i.tier == 2);
            // Four strikes at seven times give 28 frames, exactly two rows of fourteen per weapon
            // kind.
            for (var s = 0; s < 4; s++)
                foreach (var t in new[] { 0f, 0.03f, 0.06f, 0.12f, 0.22f, 0.35f, 0.6f })
                    motion.Add((ComboManager.GetTypeString(kind) + "Attack0_" + s, t, sk => sk.SetSkin(item.id)));
        }
        ContactSheet.Render(data, motion, Path.Combine(dir, "motion.png"), columns: 14, cell: 130);

        // Reactions and specials frame by frame.
        var reactions = new List<(string, float, Action<Skeleton>?)>();
        foreach (var name in new[] { "GotHitSide0", "GotHitSide1", "GotHitSide2", "GotHitUp0", "GotHitUp1", "GotHitDown0", "GotHitDown1", "LightningGod", "StopTime", "Block" })
        {
            var d = data.FindAnimation(name)!.duration;
            // Dividing by 6 spreads seven samples from the start to the very end: a 0.6 s clip is
            // drawn at 0, 0.1 and so on up to 0.6. Two clips fill a row.
            for (var k = 0; k < 7; k++) reactions.Add((name, d * k / 6f, null));
        }
        ContactSheet.Render(data, reactions, Path.Combine(dir, "reactions.png"), columns: 14, cell: 130);

        // Builds, hats, bracelets, skins and victory poses.
        var extras = new List<(string, float, Action<Skeleton>?)>();
        // The first hat and the first bracelet are left out, as in the weapon sheet.
        foreach (var hat in hats.Skip(1)) extras.Add(("GeneralIdle", 0, s => s.SetAttachment("Hat", "Items/" + hat.id)));
        foreach (var b in bracelets.Skip(1)) extras.Add(("FistIdle0", 0, s => s.SetAttachment("Bracer", "Items/" + b.id)));
        foreach (var pose in ProfileFixture.Category(5).items) extras.Add((pose.id, 0.5f, null));
        ContactSheet.Render(data, extras, Path.Combine(dir, "items.png"), columns: 8, cell: 220);

        // The catalogue position is kept beside each skin because SkinScheme takes it as an
        // argument. Frames and schemes are both built from this list, so they stay in the same
        // order.
        var skins = ProfileFixture.Category(4).items.Select((item, i) => (item, i)).ToList();
        var schemed = skins.Select(x => ("GeneralIdle", 0f, (Action<Skeleton>?)null)).ToList();
        ContactSheet.Render(data, schemed, Path.Combine(dir, "skins.png"), columns: 5, cell: 220,
            schemes: skins.Select(x => ItemArt.SkinScheme(x.item.id, x.i, x.item.isSpecial)).ToList());

        var builds = new List<(string, float, Action<Skeleton>?)>();
        // The order matters: the first four names go to the brute sheet and the rest to the
        // blinker sheet, so a new brute animation also needs the Take and Skip counts changed.
        foreach (var anim in new[] { "BruteRun", "BruteHit", "BruteBlock", "BruteGotHit", "BlinkerRun", "Blink", "BlinkHit", "LightningStruct" })
            builds.Add((anim, 0.25f, null));
        ContactSheet.Render(FighterArt.Load(FighterBuild.Brute), builds.Take(4).ToList(), Path.Combine(dir, "brute.png"), columns: 4, cell: 220);
        ContactSheet.Render(FighterArt.Load(FighterBuild.Blinker), builds.Skip(4).ToList(), Path.Combine(dir, "blinker.png"), columns: 4, cell: 220,
            tint: new Color(20 / 255f, 40 / 255f, 7 / 255f));
    }
}
