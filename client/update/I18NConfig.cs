namespace Zorv.HotUpdate;

/// <summary>Which built-in text table serves which system language.</summary>
public static class I18NConfig
{
    public static readonly Dictionary<SystemLanguage, string> SupportedLanguages = new();
    private static bool _init;

    public static void Load()
    {
        SupportedLanguages[SystemLanguage.ChineseSimplified] = "i18n/zh_CN";
        SupportedLanguages[SystemLanguage.Chinese] = "i18n/zh_CN";
        SupportedLanguages[SystemLanguage.ChineseTraditional] = "i18n/zh_HK ";
        SupportedLanguages[SystemLanguage.English] = "i18n/en_US";
        SupportedLanguages[SystemLanguage.Indonesian] = "i18n/id_ID";
        SupportedLanguages[SystemLanguage.Vietnamese] = "i18n/vn_VN";
        SupportedLanguages[SystemLanguage.Thai] = "i18n/th_TH";
        _init = true;
    }

    /// <summary>The table path of the language, or none when it has no table.</summary>
    public static string? GetLanguageResPath(SystemLanguage language)
    {
        if (!_init) Load();
        return SupportedLanguages.TryGetValue(language, out var path) ? path : null;
    }
}
