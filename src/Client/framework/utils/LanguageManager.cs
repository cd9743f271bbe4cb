namespace Corvane.Framework;

public enum LanguageType
{
    ZH_CN = 0,
    KO = 1,
}

public static class LanguageManager
{
    /// <summary>The game is shown in simplified Chinese only.</summary>
    public static LanguageType UsingLanguage => LanguageType.ZH_CN;
}
