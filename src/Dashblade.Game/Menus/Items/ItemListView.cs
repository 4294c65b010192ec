/*
 * Shows the browsed tier list as a scrolling grid of tiles, and separately a line of text that
 * fades out after a set time. The list view follows the panel's refreshed event: each refresh
 * compares the panel's current tier list with the one the tiles were built from, rebuilds on a
 * difference, then restyles every tile from panel state. A tile press only tells the panel which
 * position to browse; the highlight changes when the panel's event comes back. The message line
 * shares no state with the list and runs its own countdown.
 */
using System.Numerics;
using Dashblade.Core;
using Dashblade.Engine;
using static Dashblade.Data.SetupManager;

namespace Dashblade.Menus;

/// <summary>
/// The items of the browsed tier list as tiles in a scroll view: the item's picture, its price
/// or its state (owned, equipped, tier locked), the browsed tile outlined. A tile press browses
/// that item. Tiles are made again when the category or the tier changes, refreshed otherwise.
/// </summary>
public class ItemListView : Component
{
    public const float TileWidth = 100, TileHeight = 128, Gap = 8;
    public const int Columns = 3;

    public ItemsPanel? panel;
    public ScrollRect? list;
    public Color tileColor = Color.FromBytes(0x5A, 0x66, 0x78);
    public Color lockedTileColor = Color.FromBytes(0x33, 0x3A, 0x46);
    public Color selectedEdge = Color.FromBytes(0x37, 0xF0, 0x77);
    public Color edge = new(1, 1, 1, 0.16f);
    public Color textColor = Color.FromBytes(0xE8, 0xEC, 0xF1);
    public Color soulColor = Color.FromBytes(0xFF, 0xC8, 0x3D);
    public Color jadeColor = Color.FromBytes(0x3F, 0xC8, 0xB0);

    /// <summary>
    /// A tile's index here is its item's position in the panel's tier list, which Refresh relies
    /// on.
    /// </summary>
    readonly List<Tile> tiles = new();
    /// <summary>
    /// Null until the first build, so the first refresh that passes the guard builds the tiles.
    /// </summary>
    List<Item>? shownList;

    sealed record Tile(Item item, Image background, Image picture, Text label, GameObject lockMark);

    protected override void Start()
    {
        // The panel must be assigned before this runs, since a later assignment is not subscribed.
        if (panel != null) panel.refreshed += Refresh;
    }

    protected override void OnDestroy()
    {
        if (panel != null) panel.refreshed -= Refresh;
    }

    public void Refresh()
    {
        // Without categories, currentTierList would index an empty list. The panel fills them
        // before it sets initialized, so refreshes raised during its setup pass.
        if (panel == null || list == null || !panel.initialized && panel.categories.Count == 0) return;
        var items = panel.currentTierList;
        // Compares identity, not content: an item added to the same list object would get no tile.
        if (!ReferenceEquals(items, shownList)) Build(items);
        for (var i = 0; i < tiles.Count; i++)
        {
            var t = tiles[i];
            // Asked per position, because tiers open per kind and one list can mix open and locked
            // tiles.
            var open = panel.IsTierOpen(panel.currentTier, i);
            var selected = i == panel.currentItemId;
            t.background.color = open ? tileColor : lockedTileColor;
            t.background.outlineColor = selected ? selectedEdge : edge;
            t.background.outlineWidth = selected ? 4f : 2f;
            t.picture.color = open ? Color.white : new Color(1, 1, 1, 0.45f);
            t.lockMark.SetActive(!open);
            t.label.text = open ? Label(t.item, panel.currentCategory.equippedItemId) : Translator.TranslateText("locked");
        }
    }

    string Label(Item item, string equippedId)
    {
        if (item.purchaseState == 1)
        {
            return item.id == equippedId ? Translator.TranslateText("equipped") : Translator.TranslateText("owned");
        }
        // Jade is tested first, so an item with both prices shows jade, the way it is sold. A soul
        // price of 0 still shows as a number; a negative one gives "-".
        if (item.jadePrice > 0) return Colour(jadeColor, item.jadePrice.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var souls = ItemPrices.Soul(item);
        return souls >= 0 ? Colour(soulColor, ToolManager.SetNumberFormat(souls)) : "-";
    }

    static string Colour(Color c, string text) => $"<COLOR={c.ToHtml()}>{text}</COLOR>";

    void Build(List<Item> items)
    {
        foreach (var t in tiles) GameObject.Destroy(t.background.gameObject);
        tiles.Clear();
        shownList = items;
        var content = list!.content.transform;
        for (var i = 0; i < items.Count; i++)
        {
            // The press handler needs its own copy: the loop's i is shared and would equal
            // items.Count by the time of a press.
            var position = i;
            // x is the tile's centre and y its top edge, matching the pivot set below. Item 4 is
            // in column 1, row 1: x = 108 + 50 + 4 = 162, y = -136 - 4 = -140.
            var x = (i % Columns) * (TileWidth + Gap) + TileWidth / 2 + 4;
            var y = -(i / Columns) * (TileHeight + Gap) - 4;
            var rt = UiBuilder.Element("Tile" + i, content, new Vector2(0, 1), new Vector2(TileWidth, TileHeight), new Vector2(x, y));
            rt.pivot = new Vector2(0.5f, 1);
            var background = UiBuilder.AddImage(rt, tileColor, 12f, edge, 2f);
            var button = rt.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => panel?.SelectItem(position));
            var picture = UiBuilder.Element("Picture", rt.transform, new Vector2(0.5f, 1), new Vector2(88, 88), new Vector2(0, -4)).gameObject.AddComponent<Image>(img =>
            {
                img.sprite = Resources.Load<Sprite>("Graphics/Items/" + items[i].id);
                img.preserveAspect = true;
                img.raycastTarget = false;
            });
            var strip = UiBuilder.Element("Label", rt.transform, new Vector2(0.5f, 0), new Vector2(TileWidth - 4, 32), new Vector2(0, 2));
            var label = UiBuilder.AddText(strip, "", 20f, textColor, TextAnchor.MiddleCenter, bold: true);
            label.wrap = false;
            var lockRt = UiBuilder.Element("Lock", rt.transform, new Vector2(0.5f, 1), new Vector2(40, 40), new Vector2(0, -28));
            lockRt.gameObject.AddComponent<Image>(img =>
            {
                img.sprite = Resources.Load<Sprite>("Graphics/Menu/Lock");
                img.preserveAspect = true;
                img.raycastTarget = false;
            });
            tiles.Add(new Tile(items[i], background, picture, label, lockRt.gameObject));
        }
        // Rounds up so a part-filled row counts: 7 items give 9 / 3 = 3 rows and a height of 3 ×
        // 136 + 8 = 416.
        var rows = (items.Count + Columns - 1) / Columns;
        list.SetContentHeight(rows * (TileHeight + Gap) + 8);
        list.scrollOffset = 0;
    }

    /// <summary>The tiles shown, for tests: item id and label text.</summary>
    public IEnumerable<(string id, string label, bool locked)> shown => tiles.Select(t => (t.item.id, t.label.text, t.lockMark.activeSelf));
}

/// <summary>A line of text that shows a message for a while, then hides (unscaled time).</summary>
public class MessageLine : Component
{
    public Text? text;
    public float showFor = 2.2f;
    float left;

    public void Show(string message, Color color)
    {
        if (text == null) return;
        text.text = message;
        text.color = color;
        // Restarts the countdown, so a new message replaces the current one and gets its full
        // time.
        left = showFor;
        gameObject.SetActive(true);
    }

    protected override void Update()
    {
        left -= Time.unscaledDeltaTime;
        // Opaque until the last 0.4 seconds, then fades linearly: 0.2 seconds left gives alpha
        // 0.5.
        if (text != null) text.color = text.color.WithAlpha(Math.Clamp(left / 0.4f, 0, 1));
        if (left <= 0) gameObject.SetActive(false);
    }
}
