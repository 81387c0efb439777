namespace Zorv.HotUpdate;

/// <summary>The device's system language as the engine reports it.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    English,
    Indonesian,
    Vietnamese,
    Thai,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Portuguese,
    Russian,
}
