using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>The framework's built-in panel layouts ("Views/LoadingPanel", "Views/SplashPanel", "Views/MsgBoxPanel") as view templates.</summary>
public static class FrameworkViews
{
    public const string LoadingPanel = "LoadingPanel";
    public const string SplashPanel = "SplashPanel";
    public const string MsgBoxPanel = "MsgBoxPanel";

    private static readonly Dictionary<string, ViewTemplate> s_templates = new(StringComparer.Ordinal);

    /// <summary>The template of a built-in view, read once; null (and an error) when it is missing or broken.</summary>
    public static ViewTemplate GetTemplate(string name)
    {
        if (s_templates.TryGetValue(name, out ViewTemplate cached))
        {
            return cached;
        }
        TextAsset text = Resources.LoadText("Views/" + name);
        if (text == null)
        {
            Log.Error("FrameworkViews: no built-in view " + name);
            return null;
        }
        try
        {
            ViewTemplate template = ViewTemplate.Parse(text.Text, name);
            s_templates[name] = template;
            return template;
        }
        catch (InvalidDataException ex)
        {
            Log.Error("FrameworkViews: " + ex.Message);
            return null;
        }
    }

    /// <summary>A copy of a built-in view under the parent, named as the view itself.</summary>
    public static SceneObject Create(string name, Transform parent)
    {
        ViewTemplate template = GetTemplate(name);
        if (template == null)
        {
            return null;
        }
        SceneObject view = template.Instantiate(parent);
        view.Name = name;
        return view;
    }

    static FrameworkViews()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Forgets the read templates (tests that change the resources folder).</summary>
    public static void Reset() => s_templates.Clear();
}
