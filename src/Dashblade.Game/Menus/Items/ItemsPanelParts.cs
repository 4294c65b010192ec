using Dashblade.Appearance;
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>A category tab: its icon and background switch between the normal and the selected look.</summary>
public class CategoryButton : Component
{
    public ItemsPanel? itemsPanel;
    public int id;
    public Image? icon, bg;
    public Color normalBg, activatedBg;
    public Sprite? normalIcon, activatedIcon;

    public void ButtonPressed() => itemsPanel?.ChangeCategory(id);

    public void SetActivated(bool activated)
    {
        if (bg != null) bg.color = activated ? activatedBg : normalBg;
        if (icon != null) icon.sprite = activated ? activatedIcon : normalIcon;
    }
}

/// <summary>A tier button: lit for the browsed tier, a lock mark instead of its label while the tier is closed.</summary>
public class TierButton : Component
{
    public static readonly Color activeImage = Color.FromBytes(79, 116, 246);
    public static readonly Color inactiveImage = Color.FromBytes(124, 138, 151);
    public static readonly Color inactiveText = Color.FromBytes(67, 83, 108);

    public Image? image;
    public Text? text;
    public GameObject? lockObj;

    public bool isActive { get; private set; }

    public void Activate(bool active)
    {
        isActive = active;
        if (image != null) image.color = active ? activeImage : inactiveImage;
        if (text != null) text.color = active ? Color.white : inactiveText;
    }

    /// <summary>Label shown and lock hidden when open, the other way round when closed.</summary>
    public void ShowOpen(bool open)
    {
        text?.gameObject.SetActive(open);
        lockObj?.SetActive(!open);
    }
}

/// <summary>A stat row: icon, value, and a button that explains the stat.</summary>
public class ItemStat : Component
{
    public Image? icon;
    public ITextView? value;
    public string id = "";
    public StatDescriptionPopup? pop;

    public void OnButtonClick() => pop?.Open(id);
}

/// <summary>
/// Explains one stat. For the lightning, slowed-time and hat-block stats the figure puts hat
/// and weapon away and plays the effect's move; closing gives the figure back to the items
/// screen, which dresses it in the browsed item again.
/// </summary>
public class StatDescriptionPopup : PopUp
{
    public static readonly Dictionary<string, string> moves = new(StringComparer.Ordinal)
    {
        ["shock"] = "LightningGod",
        ["slowTime"] = "StopTime",
        ["block"] = "Block",
    };

    public Dresser? dresser;
    public SkeletonAnimation? anim;
    public string statId = "";
    /// <summary>The screen whose figure this popup poses; it restores the figure on close.</summary>
    public ItemsPanel? itemsPanel;
    /// <summary>Called with the stat id on open, so the scene can show the stat's illustration.</summary>
    public Action<string>? illustrate;

    /// <summary>True while the popup has taken the figure over.</summary>
    public bool posing { get; private set; }

    public void Open(string statId)
    {
        if (moves.TryGetValue(statId, out var move) && dresser != null && anim != null && anim.valid)
        {
            dresser.SetHatVisible(false);
            dresser.SetWeaponVisible(false);
            anim.state.ClearTracks();
            anim.state.SetAnimation(0, move, true);
            posing = true;
        }
        this.statId = statId;
        base.Open();
        if (title != null) title.text = Translator.TranslateText(statId + "Name");
        if (description != null) description.text = Translator.TranslateText(statId + "Description");
        illustrate?.Invoke(statId);
    }

    public override void Close()
    {
        RestoreFigure();
        base.Close();
    }

    public override void CloseWithoutSound()
    {
        RestoreFigure();
        base.CloseWithoutSound();
    }

    void RestoreFigure()
    {
        if (!posing) return;
        posing = false;
        if (itemsPanel != null) itemsPanel.RestoreShowcase();
        else if (dresser != null && anim != null && anim.valid)
        {
            dresser.SetHatVisible(true);
            dresser.SetWeaponVisible(true);
            anim.state.SetAnimation(0, "GeneralIdle", true);
        }
    }
}
