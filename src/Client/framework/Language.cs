namespace Norva.Client.framework;

/// <summary>Languages of the text tables; the number is the one in the tables' file names and in the global parameters.</summary>
public enum Language
{
    zh_CN = 0,
    en = 1,
    id = 2,
}

/// <summary>Told the language whenever it is set: changes settings that depend on it.</summary>
public interface ILanguageSettingInterface
{
    void SetLanguageSetting(Language eLanguage);
}

/// <summary>Told the language whenever it is set: shows the image of that language.</summary>
public interface ILanguageImageInterface
{
    void SetLanguageImage(Language eLanguage);
}

/// <summary>Told the language whenever it is set: shows the text of that language.</summary>
public interface ILanguageTextInterface
{
    void SetLanguageText(Language eLanguage);
}
