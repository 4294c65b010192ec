using System.Globalization;

namespace Dashblade.Core;

/// <summary>The system language under the names the translation documents use ("English", "German", ...).</summary>
public static class SystemLanguage
{
    public const string Unknown = "Unknown";

    /// <summary>Every language name a translation document may carry.</summary>
    public static readonly IReadOnlyList<string> names =
    [
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech", "Danish",
        "Dutch", "English", "Estonian", "Faroese", "Finnish", "French", "German", "Greek", "Hebrew",
        "Hungarian", "Icelandic", "Indonesian", "Italian", "Japanese", "Korean", "Latvian", "Lithuanian",
        "Norwegian", "Polish", "Portuguese", "Romanian", "Russian", "SerboCroatian", "Slovak", "Slovenian",
        "Spanish", "Swedish", "Thai", "Turkish", "Ukrainian", "Vietnamese", "ChineseSimplified",
        "ChineseTraditional", "Hindi", Unknown,
    ];

    static readonly HashSet<string> known = new(names, StringComparer.Ordinal);

    /// <summary>The language of the user interface culture of this process.</summary>
    public static string Detect() => Detect(CultureInfo.CurrentUICulture);

    /// <summary>
    /// The language name of <paramref name="culture"/>. The invariant culture, which is what the
    /// C and POSIX locales give a process, is English.
    /// </summary>
    public static string Detect(CultureInfo culture)
    {
        if (culture.Equals(CultureInfo.InvariantCulture)) return "English";
        var neutral = culture;
        while (!neutral.IsNeutralCulture && !Equals(neutral.Parent, neutral) && neutral.Parent != CultureInfo.InvariantCulture)
            neutral = neutral.Parent;
        if (neutral.Equals(CultureInfo.InvariantCulture)) return Unknown;

        switch (neutral.TwoLetterISOLanguageName)
        {
            case "zh":
                var name = culture.Name;
                if (name.Contains("Hant", StringComparison.Ordinal) || name is "zh-TW" or "zh-HK" or "zh-MO") return "ChineseTraditional";
                if (name.Contains("Hans", StringComparison.Ordinal) || name is "zh-CN" or "zh-SG") return "ChineseSimplified";
                return "Chinese";
            case "nb" or "nn" or "no": return "Norwegian";
            case "sr" or "hr" or "bs" or "sh": return "SerboCroatian";
            case "id" or "in": return "Indonesian";
            case "he" or "iw": return "Hebrew";
        }
        var english = neutral.EnglishName;
        var cut = english.IndexOf(" (", StringComparison.Ordinal);
        if (cut > 0) english = english[..cut];
        return known.Contains(english) ? english : Unknown;
    }
}
