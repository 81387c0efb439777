/*
 * Maps the current user interface culture to the engine's SystemLanguage. Look-ups go through the
 * replaceable Current delegate, which starts out as FromCulture; languages without an entry give
 * Unknown.
 */
using System.Globalization;

namespace Zorv.HotUpdate;

/// <summary>Where the current system language comes from; tests set <see cref="Current"/>.</summary>
public static class DeviceLanguage
{
    /// <summary>Read on every look-up; by default from the user interface culture.</summary>
    public static Func<SystemLanguage> Current { get; set; } = FromCulture;

    public static SystemLanguage FromCulture()
    {
        var culture = CultureInfo.CurrentUICulture;
        string name = culture.Name;
        // The order of the Chinese cases matters, because "zh-TW" also passes the length test of
        // the second one. "zh-Hant-SG" and "zh-HK" give Traditional, "zh-CN" gives Simplified, and
        // a bare "zh" gives plain Chinese.
        return culture.TwoLetterISOLanguageName switch
        {
            "zh" when name.Contains("Hant", StringComparison.Ordinal) || name.EndsWith("-TW", StringComparison.Ordinal) || name.EndsWith("-HK", StringComparison.Ordinal) || name.EndsWith("-MO", StringComparison.Ordinal) => SystemLanguage.ChineseTraditional,
            "zh" when name.Length > 2 => SystemLanguage.ChineseSimplified,
            "zh" => SystemLanguage.Chinese,
            "en" => SystemLanguage.English,
            "id" => SystemLanguage.Indonesian,
            "vi" => SystemLanguage.Vietnamese,
            "th" => SystemLanguage.Thai,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            _ => SystemLanguage.Unknown,
        };
    }
}
