using System.Globalization;
using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Menus;

/// <summary>
/// A balance counter that rolls toward the balance: every frame the shown value moves a part
/// (4 x the frame time) of the way to the balance + 0.9, and the text shows it truncated, so
/// it settles on the balance exactly from below or above. Kept in double precision, so large
/// balances do not drift.
/// </summary>
public abstract class BalanceText : Component
{
    public Text? text;

    protected double shownValue;

    protected abstract int balance { get; }
    /// <summary>Writes the shown value into the text (into its reused buffer: a rolling counter makes no strings).</summary>
    protected abstract void Show(Text text, double value);

    protected override void Start() => text ??= GetComponent<Text>();

    protected override void Update()
    {
        var k = Math.Clamp(4.0 * Time.deltaTime, 0, 1);
        shownValue += (balance + 0.9 - shownValue) * k;
        if (text != null) Show(text, Math.Max(0, shownValue));
    }
}

/// <summary>The soul balance, digits grouped with ".".</summary>
public class SoulsText : BalanceText
{
    public double souls { get => shownValue; set => shownValue = value; }
    public Text? soulText { get => text; set => text = value; }
    protected override int balance => EconomyManager.GetInstance().souls;
    protected override void Show(Text text, double value) => ToolManager.SetNumberText(text, value);
}

/// <summary>The jade balance as a plain number.</summary>
public class JadesText : BalanceText
{
    public double jades { get => shownValue; set => shownValue = value; }
    public Text? jadeText { get => text; set => text = value; }
    protected override int balance => EconomyManager.GetInstance().jades;
    protected override void Show(Text text, double value)
    {
        Span<char> chars = stackalloc char[64];
        var whole = Math.Truncate(value);
        text.SetChars(whole.TryFormat(chars, out var n, "0", CultureInfo.InvariantCulture) ? chars[..n] : whole.ToString("0", CultureInfo.InvariantCulture));
    }
}

/// <summary>The player's rating and mastery; a text changes only when its value does (so a 0 leaves the scene's text).</summary>
public class Badge : Component
{
    public Image? badgeImage, bannerImage;
    public Text? multiplierText, ratingText;
    public double rating, oldMastery, oldRating;

    protected override void Update()
    {
        rating = SetupManager.rating;
        if (oldMastery != SetupManager.mastery)
        {
            if (multiplierText != null) multiplierText.text = SetupManager.mastery.ToString(CultureInfo.InvariantCulture);
            oldMastery = SetupManager.mastery;
        }
        if (oldRating != rating)
        {
            if (ratingText != null) ratingText.text = Math.Truncate(rating).ToString("0", CultureInfo.InvariantCulture);
            oldRating = rating;
        }
    }
}

/// <summary>
/// The one store, kept for the whole process; its popup lists the jade offers. There are no
/// purchases in this edition: the popup says so and nothing buys.
/// </summary>
public class ShopManager : Component
{
    static readonly WorldLocal<ShopManager?> current = new();

    public static ShopManager? instance { get => current.value; set => current.value = value; }

    public PopUp? popup;

    GameObject holder => transform.parent?.gameObject ?? gameObject;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(holder);
            return;
        }
        instance = this;
        DontDestroyOnLoad(holder);
    }

    /// <summary>Opens the store popup.</summary>
    public void Open() => popup?.Open();

    /// <summary>Buying is not available: does nothing.</summary>
    public void BuyProductID(int index) { }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}

/// <summary>A jade offer of the store. Buying is not available: does nothing.</summary>
public class ShopBuyButton : Component
{
    public ShopManager? manager;
    public string id = "";
    public GameObject? discountObject;
    public Text? discountText, jadeAmountText, priceText;
    public Image? image;
    public Sprite[] sprites = [];

    public void BuyButtonPressed() { }
}
