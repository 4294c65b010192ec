using System.Globalization;

namespace Dashblade.Core;

public static class CurrencyTools
{
    static CultureInfo[]? specificCultures;

    /// <summary>The number with its English ordinal suffix: 1st, 2nd, 3rd, 4th, 11th, 21st, 112th.</summary>
    public static string Ordinal(int number)
    {
        string suffix;
        if (number / 10 % 10 == 1) suffix = "th";
        else
        {
            suffix = (number % 10) switch
            {
                3 => "rd",
                2 => "nd",
                1 => "st",
                _ => "th",
            };
        }
        return string.Format(CultureInfo.InvariantCulture, "{0}{1}", number, suffix);
    }

    /// <summary>
    /// The amount as a currency amount of the first specific culture whose region uses
    /// <paramref name="currencyCode"/>; otherwise with two fraction digits.
    /// </summary>
    public static string FormatCurrency(decimal amount, string currencyCode)
    {
        specificCultures ??= CultureInfo.GetCultures(CultureTypes.SpecificCultures);
        foreach (var culture in specificCultures)
        {
            RegionInfo region;
            try { region = new RegionInfo(culture.Name); }
            catch (ArgumentException) { continue; }
            if (string.Equals(region.ISOCurrencySymbol, currencyCode, StringComparison.OrdinalIgnoreCase))
                return string.Format(culture, "{0:C}", amount);
        }
        return amount.ToString("0.00", CultureInfo.CurrentCulture);
    }
}
