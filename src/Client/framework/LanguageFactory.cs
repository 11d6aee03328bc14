using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The current language and the views that follow it. Listeners stay registered for the process; one whose view
/// is gone ignores the calls.
/// </summary>
public static class LanguageFactory
{
    public static Language eLanguage = Language.en;

    public static List<ILanguageSettingInterface> lisLanguageSettingInterface = new();

    public static List<ILanguageImageInterface> lisLanguageImageInterface = new();

    public static List<ILanguageTextInterface> lisLanguageTextInterface = new();

    /// <summary>Stores the language, then tells the setting, image and text listeners, each list in registration order.</summary>
    public static void SetLanguage(Language eLanguage)
    {
        LanguageFactory.eLanguage = eLanguage;
        SetLanguageSetting(eLanguage);
        SetLanguageImage(eLanguage);
        SetLanguageText(eLanguage);
    }

    public static void SetLanguageSetting(Language eLanguage)
    {
        // a copy, so that a listener that registers another while being told does not break the walk
        foreach (var listener in lisLanguageSettingInterface.ToArray())
        {
            listener.SetLanguageSetting(eLanguage);
        }
    }

    public static void SetLanguageImage(Language eLanguage)
    {
        foreach (var listener in lisLanguageImageInterface.ToArray())
        {
            listener.SetLanguageImage(eLanguage);
        }
    }

    public static void SetLanguageText(Language eLanguage)
    {
        foreach (var listener in lisLanguageTextInterface.ToArray())
        {
            listener.SetLanguageText(eLanguage);
        }
    }

    /// <summary>Adds the listener and tells it the current language at once.</summary>
    public static void RegisterLanguageSetting(ILanguageSettingInterface listener)
    {
        if (listener == null)
        {
            return;
        }
        lisLanguageSettingInterface.Add(listener);
        listener.SetLanguageSetting(eLanguage);
    }

    public static void RegisterLanguageImage(ILanguageImageInterface listener)
    {
        if (listener == null)
        {
            return;
        }
        lisLanguageImageInterface.Add(listener);
        listener.SetLanguageImage(eLanguage);
    }

    public static void RegisterLanguageText(ILanguageTextInterface listener)
    {
        if (listener == null)
        {
            return;
        }
        lisLanguageTextInterface.Add(listener);
        listener.SetLanguageText(eLanguage);
    }

    static LanguageFactory()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>English and no listeners, as a new process has (a new loop does this).</summary>
    internal static void Reset()
    {
        eLanguage = Language.en;
        lisLanguageSettingInterface = new List<ILanguageSettingInterface>();
        lisLanguageImageInterface = new List<ILanguageImageInterface>();
        lisLanguageTextInterface = new List<ILanguageTextInterface>();
    }
}
