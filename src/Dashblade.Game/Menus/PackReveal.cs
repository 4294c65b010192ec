using System.Numerics;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Scenery;

namespace Dashblade.Menus;

/// <summary>
/// The opening of a pack as a sequence on unscaled time: anticipation (the pack swells, shakes
/// harder and glows), the burst (a white flash, the pack gone, shards flying out), then each
/// reward popping in one by one, the new ones marked, the item last. A tap on the panel skips
/// to the end. When it ends the panel hears that the opening has been seen.
/// </summary>
public class PackReveal : Component
{
    public const float Anticipation = 1.0f;
    public const float BurstTime = 0.3f;
    public const float Step = 0.32f;
    public const float ItemPause = 0.35f;
    public const float PopTime = 0.26f;
    /// <summary>How long an amount takes to roll up to its value.</summary>
    public const float Roll = 0.45f;
    /// <summary>Taps this soon after the start do not skip: they are the press that opened the pack.</summary>
    public const float SkipGuard = 0.2f;

    public PacksPanel? panel;
    /// <summary>The pack picture in the middle of the stage.</summary>
    public RectTransform? pack;
    public Image? packImage;
    public RectTransform? glow;
    public RectTransform? rays;
    public Image? flash;
    public RectTransform[] shards = [];
    /// <summary>Where the slots stand: first row, then second row.</summary>
    public RectTransform? slotArea;
    /// <summary>The "new" mark of each slot, by slot.</summary>
    public Dictionary<PackItemLarge, GameObject> newMarks = new();
    /// <summary>Shown once every reward is out (the close and open-another buttons).</summary>
    public GameObject? endControls;
    public Action? onRevealSound, onBurstSound;

    public Vector2 slotSize = new(150, 176);
    public float slotGap = 14;
    public int perRow = 6;

    readonly List<PackItemLarge> order = new();
    readonly List<bool> isNew = new();
    /// <summary>The amount each slot shows once it has rolled up (-1: a text that is not a number).</summary>
    readonly List<int> amounts = new();
    readonly List<Vector2> shardVelocity = new();
    float started = -1;
    int shown;
    bool burst;

    public bool finished { get; private set; } = true;
    public float elapsed => started < 0 ? 0 : Time.unscaledTime - started;

    /// <summary>When reward <paramref name="i"/> of <paramref name="count"/> pops in, from the start of the sequence.</summary>
    public static float RevealTime(int i, int count, bool lastIsItem) =>
        Anticipation + BurstTime + i * Step + (lastIsItem && i == count - 1 ? ItemPause : 0);

    public void Play(PackRoll roll, IReadOnlyList<PackItemLarge> slots, IReadOnlyList<bool> news)
    {
        order.Clear();
        order.AddRange(slots);
        isNew.Clear();
        isNew.AddRange(news);
        amounts.Clear();
        foreach (var s in order)
        {
            var text = s.amount?.text;
            var isNumber = int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n);
            amounts.Add(isNumber ? n : -1);
            if (isNumber) s.amount!.text = "0";
        }
        Layout();
        foreach (var s in order) s.gameObject.SetActive(false);
        endControls?.SetActive(false);
        if (packImage != null) packImage.sprite = Resources.Load<Sprite>("Graphics/Packs/" + roll.pack) ?? packImage.sprite;
        pack?.gameObject.SetActive(true);
        if (pack != null)
        {
            pack.transform.localScale = new Vector2(0.8f, 0.8f);
            pack.transform.localRotation = 0;
        }
        if (flash != null) flash.color = flash.color.WithAlpha(0);
        foreach (var s in shards) s.gameObject.SetActive(false);
        started = Time.unscaledTime;
        shown = 0;
        burst = false;
        finished = false;
    }

    /// <summary>Slots in rows of <see cref="perRow"/>, each row centred in the slot area.</summary>
    void Layout()
    {
        var rows = (order.Count + perRow - 1) / perRow;
        for (var i = 0; i < order.Count; i++)
        {
            var row = i / perRow;
            var inRow = Math.Min(perRow, order.Count - row * perRow);
            var col = i % perRow;
            var x = (col - (inRow - 1) * 0.5f) * (slotSize.X + slotGap);
            var y = ((rows - 1) * 0.5f - row) * (slotSize.Y + slotGap);
            if (order[i].GetComponent<RectTransform>() is { } rt) rt.Pin(new Vector2(0.5f, 0.5f), slotSize, new Vector2(x, y));
        }
    }

    public void Skip()
    {
        if (finished) return;
        if (!burst) Burst();
        while (shown < order.Count) RevealNext();
        foreach (var s in order) s.transform.localScale = Vector2.One;
        for (var i = 0; i < order.Count; i++) ShowAmount(i, 1);
        foreach (var s in shards) s.gameObject.SetActive(false);
        if (flash != null) flash.color = flash.color.WithAlpha(0);
        Finish();
    }

    protected override void Update()
    {
        if (finished || started < 0) return;
        var t = elapsed;
        if (!burst)
        {
            var k = Math.Clamp(t / Anticipation, 0f, 1f);
            if (pack != null)
            {
                var swell = 0.8f + 0.25f * Ease(k);
                pack.transform.localScale = new Vector2(swell, swell);
                pack.transform.localRotation = MathF.Sin(t * 55f) * 7f * k * k;
            }
            if (glow != null)
            {
                var g = 0.6f + 0.8f * k;
                glow.transform.localScale = new Vector2(g, g);
            }
            if (t >= Anticipation) Burst();
        }
        if (rays != null) rays.transform.localRotation = t * 24f;
        if (burst)
        {
            var b = t - Anticipation;
            if (flash != null) flash.color = flash.color.WithAlpha(Math.Clamp(1f - b / 0.45f, 0f, 1f));
            for (var i = 0; i < shards.Length; i++)
            {
                var s = shards[i];
                if (!s.gameObject.activeSelf) continue;
                var life = b / 0.7f;
                if (life >= 1) s.gameObject.SetActive(false);
                else
                {
                    s.anchoredPosition = shardVelocity[i] * b * (1f - 0.45f * life);
                    var sc = 1f - life;
                    s.transform.localScale = new Vector2(sc, sc);
                }
            }
        }
        var lastIsItem = order.Count > 0 && order[^1].isItem;
        while (shown < order.Count && t >= RevealTime(shown, order.Count, lastIsItem)) RevealNext();
        for (var i = 0; i < shown; i++)
        {
            var since = t - RevealTime(i, order.Count, lastIsItem);
            order[i].transform.localScale = Vector2.One * Pop(since / PopTime);
            ShowAmount(i, Ease(Math.Clamp(since / Roll, 0f, 1f)));
        }
        if (shown == order.Count && t >= RevealTime(order.Count - 1, order.Count, lastIsItem) + PopTime) Finish();
    }

    void Burst()
    {
        burst = true;
        pack?.gameObject.SetActive(false);
        if (flash != null) flash.color = flash.color.WithAlpha(1);
        shardVelocity.Clear();
        for (var i = 0; i < shards.Length; i++)
        {
            var a = (i + EffectRandom.Range(-0.3f, 0.3f)) * MathF.Tau / shards.Length;
            shardVelocity.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * EffectRandom.Range(420f, 760f));
            shards[i].gameObject.SetActive(true);
            shards[i].anchoredPosition = Vector2.Zero;
            shards[i].transform.localRotation = a * 180f / MathF.PI;
        }
        onBurstSound?.Invoke();
    }

    void RevealNext()
    {
        var slot = order[shown];
        slot.gameObject.SetActive(true);
        slot.transform.localScale = Vector2.One * 0.3f;
        if (newMarks.TryGetValue(slot, out var mark)) mark.SetActive(isNew[shown]);
        shown++;
        onRevealSound?.Invoke();
    }

    /// <summary>Amounts roll up from 0 as their slot pops in.</summary>
    void ShowAmount(int i, float k)
    {
        if (amounts[i] < 0 || order[i].amount == null) return;
        order[i].amount!.text = ((int)MathF.Round(amounts[i] * k)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void Finish()
    {
        for (var i = 0; i < order.Count; i++) ShowAmount(i, 1);
        finished = true;
        endControls?.SetActive(true);
        panel?.RevealSeen();
    }

    static float Ease(float k) => 1f - (1f - k) * (1f - k);

    /// <summary>Scale of a popping slot: up from 0.3 past 1.12, settling at 1.</summary>
    static float Pop(float k)
    {
        if (k >= 1) return 1;
        if (k < 0.6f) return 0.3f + (1.12f - 0.3f) * Ease(k / 0.6f);
        return 1.12f - 0.12f * ((k - 0.6f) / 0.4f);
    }
}
