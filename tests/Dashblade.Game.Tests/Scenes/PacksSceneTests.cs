/*
 * Buys and opens packs by taps on a headless host and follows the reveal frame by frame. Start
 * resets the static state, then loads the packs scene over preferences that a test may have filled
 * with jade or packs. Part finds objects by a slash-separated path, and the tap and text helpers
 * build on it. The reveal tests compare the screen with the panel's shownRoll, so they hold for
 * whatever the roll gives.
 */
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Scenes;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Game.Tests.Scenes;

public class PacksSceneTests
{
    /// <summary>
    /// The resources, profile, economy and panel hooks are static and would carry over from an
    /// earlier test, so they are reset after the host has its preferences and before the scene
    /// reads them.
    /// </summary>
    static HeadlessHost Start(MemoryPreferences? prefs = null)
    {
        var host = new HeadlessHost(prefs: prefs ?? new MemoryPreferences());
        Resources.Reset();
        Application.systemLanguage = "English";
        SetupManager.ResetProfile();
        EconomyManager.ResetInstance();
        PacksPanel.ResetHooks();
        GameScenes.Install();
        SceneManager.LoadImmediately(SceneManager.IndexOf(PacksScene.Name));
        host.Step();
        return host;
    }

    /// <summary>
    /// Only the first name is looked up in the whole world; the others are searched step by step
    /// from the transform before, so "Pack0/Buy" can't hit another pack's button. A missing link
    /// fails the test with the path.
    /// </summary>
    static GameObject Part(string path)
    {
        var names = path.Split('/');
        var go = GameObject.Find(names[0]);
        Assert.True(go != null, $"no object '{names[0]}'");
        foreach (var n in names.Skip(1))
        {
            go = go!.transform.Find(n)?.gameObject;
            Assert.True(go != null, $"no object '{path}'");
        }
        return go!;
    }

    /// <summary>Taps the centre of a UI element, in screen pixels.</summary>
    static void Tap(HeadlessHost host, string path)
    {
        var c = Part(path).GetComponent<RectTransform>()!.GetScreenRect().center;
        host.input.Tap(c.X, c.Y);
        host.Step(2);
    }

    /// <summary>A press held a frame and let go: how a button in a list clicks.</summary>
    static void PressAndRelease(HeadlessHost host, string path)
    {
        var c = Part(path).GetComponent<RectTransform>()!.GetScreenRect().center;
        // Makes the edit for one input frame. The touch is added only in the frame the press
        // begins; the frame after it just holds.
        Action<InputFrame> Pointer(bool held, bool pressed) => f =>
        {
            f.pointerPosition = c;
            f.pointerHeld = held;
            f.pointerPressed = pressed;
            if (pressed) f.touches.Add(new Touch(0, TouchPhase.Began, c));
        };
        // Three frames: pressed, held, let go. The release is what lets a list's button tell a
        // click from a drag.
        host.input.Frame(Pointer(true, true)).Frame(Pointer(true, false)).Frame(Pointer(false, false));
        host.Step(4);
    }

    static string TextOf(string path) => Part(path).GetComponent<Text>()!.text;

    /// <summary>
    /// Looked up anew at each use, so it follows the scene that is loaded now.
    /// </summary>
    static PacksPanel panel => GameObject.Find("PacksPanel")!.GetComponent<PacksPanel>()!;

    /// <summary>
    /// Counts by activeInHierarchy, so slots under a hidden panel don't count.
    /// </summary>
    static int shownSlots => panel.packItems.Count(s => s.gameObject.activeInHierarchy);

    [Fact]
    public void TheScreenBuildsAndDrawsEveryPackWithoutErrors()
    {
        using var log = Log.Capture();
        var host = Start();
        host.StepSeconds(1f);
        var frame = new DrawFrame();
        FrameBuilder.Build(frame, Screen.width, Screen.height);
        Assert.Empty(log.errors);
        // The texts are joined and runs of white space become one space, so a name still matches
        // when it is broken over lines or drawn as two neighbouring texts.
        var texts = System.Text.RegularExpressions.Regex.Replace(string.Join(" ", frame.commands.Where(c => c.kind == DrawCommandKind.Text).Select(c => c.text)), @"\s+", " ");
        foreach (var name in new[] { "Packs", "Street Pack", "Fighter Pack", "Master Pack", "Reward Pack", "Won from rewards", "Soul Stone", "You have: 0" })
            Assert.True(texts.Contains(name), $"'{name}' not in: {texts}");
        Assert.Equal(["30", "90", "250"], Enumerable.Range(0, 3).Select(i => TextOf($"Pack{i}/Buy/Price")));
        // The fourth pack is won from rewards and not sold, so its Buy button is hidden.
        Assert.False(Part("Pack3/Buy").activeSelf);
    }

    [Fact]
    public void APlayerBuysAPackWithJadeAndShortOfJadeIsToldSo()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("jades", 100);
        var host = Start(prefs);
        Tap(host, "Pack0/Buy");
        Assert.True(Part("BuyPack").activeSelf);
        host.StepSeconds(0.3f);
        Assert.Equal("Buy for 30 jade", TextOf("BuyPack/Panel/Title"));
        Tap(host, "BuyPack/Panel/Confirm");
        // 100 jade less 30 leaves 70, and both the balance and the pack are in the preferences at
        // once.
        Assert.Equal((70, 1), (prefs.GetInt("jades"), prefs.GetInt("packAmount0")));
        Assert.Equal("1", TextOf("Pack0/Held/Amount"));

        Tap(host, "BuyPack/Panel/Close");
        host.StepSeconds(0.3f);
        Tap(host, "Pack2/Buy");
        host.StepSeconds(0.3f);
        Tap(host, "BuyPack/Panel/Confirm");
        // The third pack costs 250 against the 70 left: nothing is taken or given, and the shop's
        // popup opens instead.
        Assert.Equal((70, 0), (prefs.GetInt("jades"), data.packs[2].amount));
        Assert.True(ShopManager.instance!.popup!.isOpen);
    }

    [Fact]
    public void OpeningPlaysAnticipationThenABurstThenRevealsEachRewardInTurn()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("packAmount2", 1);
        var host = Start(prefs);
        Tap(host, "Pack2/Open");
        var reveal = Part("RewardPanel").GetComponent<PackReveal>()!;
        var roll = panel.shownRoll!;
        // The pack is used up by the tap itself, before the reveal has shown anything.
        Assert.Equal(0, prefs.GetInt("packAmount2"));
        // Stored before anything shows; what the reveal shows is already paid.
        Assert.Equal(roll.jade, prefs.GetInt("jades"));

        // Most of the anticipation: the pack is still there and turned by its shaking, and no
        // reward shows.
        host.StepSeconds(PackReveal.Anticipation * 0.8f);
        Assert.True(Part("RewardPanel/Stage/Pack").activeSelf);
        Assert.NotEqual(0, Part("RewardPanel/Stage/Pack").transform.localRotation);
        Assert.Equal(0, shownSlots);

        // The remaining fifth and 0.05 s more lands just after the burst, while the flash is still
        // more than half opaque.
        host.StepSeconds(PackReveal.Anticipation * 0.2f + 0.05f);
        Assert.False(Part("RewardPanel/Stage/Pack").activeSelf);
        Assert.True(Part("RewardPanel/Flash").GetComponent<Image>()!.color.a > 0.5f);
        Assert.Contains(Enumerable.Range(0, 18), i => Part("RewardPanel/Stage/Shard" + i).activeSelf);

        // One slot for the jade, one for each kind of stone given and one for the item, if there
        // is one. Jade, two kinds and an item make 4.
        var expected = 1 + roll.GivenStones().Count() + (roll.itemId != null ? 1 : 0);
        var counts = new List<int>();
        var jadeShown = new List<string>();
        // Steps frame by frame so that the counts and the jade's texts record the whole sequence.
        while (!reveal.finished)
        {
            host.Step();
            counts.Add(shownSlots);
            if (shownSlots > 0) jadeShown.Add(TextOf("RewardPanel/Rewards/Slot0/Amount"));
        }
        // The jade rolls up to what the pack gave.
        Assert.Equal(roll.jade.ToString(), jadeShown[^1]);
        Assert.Equal(roll.jade.ToString(), TextOf("RewardPanel/Rewards/Slot0/Amount"));
        // More than two different texts prove a roll: a jump from 0 straight to the total would
        // give only two. Tiny amounts have too few numbers to show it.
        if (roll.jade > 3) Assert.True(jadeShown.Distinct().Count() > 2, string.Join(",", jadeShown));
        var stone = roll.GivenStones().First();
        // Slot 0 is the jade's, so stone 0 is in slot 1.
        Assert.Equal(stone.count.ToString(), TextOf($"RewardPanel/Rewards/Slot{stone.stone + 1}/Amount"));
        // One at a time, never two in a frame, up to every reward.
        Assert.Equal(Enumerable.Range(0, expected + 1), counts.Distinct());
        Assert.True(Part("RewardPanel/EndControls").activeSelf);
        // The stored roll marks a reveal not yet seen, so it must be gone once the sequence ends.
        Assert.False(prefs.HasKey(PackOpening.UnseenRollKey));
        // The item (last) is marked new.
        Assert.True(panel.packItems[^1].transform.Find("New")!.gameObject.activeSelf);
        Assert.False(panel.packItems[0].transform.Find("New")!.gameObject.activeSelf);
    }

    [Fact]
    public void ATapSkipsTheSequenceButThePressThatOpenedDoesNot()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("packAmount0", 2);
        var host = Start(prefs);
        Tap(host, "Pack0/Open");
        var reveal = Part("RewardPanel").GetComponent<PackReveal>()!;
        // The tap that pressed Open has run its two steps by now without skipping anything.
        Assert.False(reveal.finished);
        host.StepSeconds(0.4f);
        Tap(host, "RewardPanel/Title");
        Assert.True(reveal.finished);
        // The skip brings up all six slots at once.
        Assert.Equal(1 + 2 + 3, shownSlots);

        Tap(host, "RewardPanel/EndControls/OpenAnother");
        Assert.False(reveal.finished);
        // Of the two packs, the first opening took one and this one the other, which is why
        // OpenAnother is hidden at the end.
        Assert.Equal(0, data.packs[0].amount);
        host.StepSeconds(4f);
        Assert.True(reveal.finished);
        Assert.False(Part("RewardPanel/EndControls/OpenAnother").activeSelf);
        // Kept from before the close, so the last check need not find a closed panel by name.
        var rewardPanel = Part("RewardPanel");
        Tap(host, "RewardPanel/EndControls/Done");
        host.StepSeconds(0.4f);
        Assert.False(rewardPanel.activeSelf);
    }

    [Fact]
    public void AStoneOfTheListDescribesItselfWhenPressed()
    {
        var host = Start();
        PressAndRelease(host, "Stones/List/Viewport/Content/Stone2");
        host.StepSeconds(0.3f);
        Assert.True(Part("StoneInfo").activeSelf);
        Assert.Equal("Relic Stone", TextOf("StoneInfo/Panel/Title"));
        // The list scrolls to the last stone, whose row then takes the press.
        var list = Part("Stones/List").GetComponent<ScrollRect>()!;
        // The position is normalised, so 1 is the far end of the list.
        list.normalizedPosition = 1;
        Tap(host, "StoneInfo/Panel/Close");
        host.StepSeconds(0.4f);
        PressAndRelease(host, "Stones/List/Viewport/Content/Stone9");
        host.StepSeconds(0.3f);
        Assert.Equal("Sky Stone", TextOf("StoneInfo/Panel/Title"));
    }
}
