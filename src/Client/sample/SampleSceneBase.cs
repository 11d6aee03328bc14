using System.Numerics;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.sample;

/// <summary>
/// What the template's scenes build alike: the canvas root with its numbered layers, copies of built-in layouts,
/// the message box, panels taken from the packs, the built-in click sound, and a pack that fails to load built once
/// more from the shipped content before the scene gives up.
/// </summary>
public abstract class SampleSceneBase : BaseScene
{
    public const string CLICK_SOUND = "Sounds/click_1";
    public const string CLICK_NAME = "click_1";

    // the pack was built again after a failed load; a second failure is the scene's to report
    private bool m_bRebuilt;

    /// <summary>The canvas's reference size.</summary>
    protected abstract Vector2 DesignSize { get; }

    /// <summary>The template of a built-in layout by its path, with what finds its pictures; null (logged) when it is missing or broken.</summary>
    protected abstract ViewTemplate BuiltInTemplate(string path, out Func<string, Type, object> resolver);

    /// <summary>The scene's canvas root (made with the layers 0, 10, 90 and 100 when there is none).</summary>
    protected SceneObject UiRoot() => SceneCanvas.Root(Transform, DesignSize, "0", "10", "90", "100");

    protected Transform CanvasLayer(string layer) => SceneCanvas.Layer(UiRoot(), layer, DesignSize);

    /// <summary>A copy of a built-in layout as the last child of a canvas layer; null (logged) when it is missing or broken.</summary>
    protected SceneObject CreateBuiltIn(string path, string layer)
    {
        ViewTemplate template = BuiltInTemplate(path, out Func<string, Type, object> resolver);
        if (template == null)
        {
            return null;
        }
        SceneObject view = template.Instantiate(CanvasLayer(layer), active: true, resolver: resolver);
        view.Transform.SetAsLastSibling();
        return view;
    }

    /// <summary>The built-in message box under layer 100, hidden, named, and installed as the scene's message box.</summary>
    protected void InstallMsgBox<T>(string path, string name) where T : MsgBoxLogic
    {
        SceneObject box = CreateBuiltIn(path, "100");
        if (box == null)
        {
            return;
        }
        box.Name = name;
        box.SetActive(false);
        CMsgBox.ShareMsgBox().ImpMsgBox(box.GetComponent<T>());
    }

    /// <summary>The asset object of the group as the last child of a canvas layer, shown; false when the group lacks it.</summary>
    protected bool PlaceAsset(int iType, string name, string layer)
    {
        if (AssetUtil.GetAsset(iType, name) is not SceneObject panel)
        {
            return false;
        }
        panel.Transform.SetParent(CanvasLayer(layer), false);
        panel.Transform.SetAsLastSibling();
        panel.SetActive(true);
        return true;
    }

    /// <summary>Every panel below the canvas root, shown or not, into the scene's panel list.</summary>
    protected void CollectPanels() => m_lisComponents.AddRange(UiRoot().GetComponentsInChildren<BasePanel>(true));

    /// <summary>Hands each collected panel to <paramref name="take"/>; one it does not take is logged as an error by its object's name.</summary>
    protected void GivePanels(Func<BasePanel, bool> take)
    {
        foreach (BasePanel panel in m_lisComponents)
        {
            if (!take(panel))
            {
                Log.Error(panel.GameObject.Name);
            }
        }
    }

    /// <summary>The built-in click sound as "click_1" of the group, which becomes the sound player's; a missing file is logged.</summary>
    protected void RegisterClickSound(int iType)
    {
        string file = Resources.FindFile(CLICK_SOUND, new[] { ".wav", ".ogg", ".mp3" });
        if (file != null)
        {
            AssetUtil.SetAsset(iType, CLICK_NAME, AudioClip.FromBytes(CLICK_NAME, File.ReadAllBytes(file)));
        }
        else
        {
            Log.Warning(GetType().Name + ": no built-in " + CLICK_SOUND);
        }
        SoundFactory.GetInstance().SetAssetType(iType);
    }

    /// <summary>
    /// After a failed load: the first time the pack is built once more from the shipped content (a bundle damaged in
    /// the cache) and the failed pack loaded again (true); false when that was tried already or cannot be done.
    /// </summary>
    protected bool ReloadAfterRebuild(ContentPackInstall pack)
    {
        List<ResourceData> packs = m_sceneInitInfo?.m_lisResourceDataInfos;
        if (m_bRebuilt || packs == null || m_iCurAssetLoadNum >= packs.Count)
        {
            return false;
        }
        m_bRebuilt = true;
        if (!pack.Ensure(rebuild: true))
        {
            return false;
        }
        ResourceData data = packs[m_iCurAssetLoadNum];
        RestartLoadingWatch();
        data.assetLoad.ReLoad(data.assetLoadMode, this, data.iType, data.wearhouses, AgentProfiles.IsTest());
        return true;
    }

    /// <summary>The template of a layout in the built-in resources; null (logged) when it is missing or broken.</summary>
    protected static ViewTemplate ResourceTemplate(string path, string who)
    {
        TextAsset text = Resources.LoadText(path);
        if (text == null)
        {
            Log.Error(who + ": no built-in layout " + path);
            return null;
        }
        try
        {
            return ViewTemplate.Parse(text.Text, path);
        }
        catch (InvalidDataException ex)
        {
            Log.Error(who + ": " + ex.Message);
            return null;
        }
    }
}
