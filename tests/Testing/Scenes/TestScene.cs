using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Testing.Scenes;

/// <summary>
/// A small scene on the scene base: one pack (a <see cref="ScriptedPackLoad"/> with a UI root of one panel), one
/// in-process connection (SINGLE to an <see cref="EchoVirtualServer"/>), one command and one mediator. It shows the
/// built-in loading panel while loading and installs the built-in message box. Every callback of the base is written
/// into <see cref="Log"/> as "scene.Name" or "scene.Name(args)".
/// </summary>
public class TestScene : BaseScene
{
    public const string Key = "127.0.0.1:9100";
    public const int PackType = 3;
    public const string UIRootName = "UI_Game";

    /// <summary>The pack's UI root: a canvas with one panel and a title.</summary>
    public const string UIRootTemplate = """
        {
          "name": "UI_Game",
          "components": [ { "type": "Canvas", "fields": { "sortingOrder": 10 } }, { "type": "CanvasScaler" } ],
          "rect": { "sizeDelta": [1280, 720] },
          "children": [
            {
              "name": "Board",
              "rect": { "sizeDelta": [900, 420] },
              "components": [ { "type": "Image", "fields": { "color": "#204060" } }, { "type": "Norva.Testing.Scenes.TestPanel" } ],
              "children": [
                {
                  "name": "Title",
                  "rect": { "sizeDelta": [860, 80], "anchoredPosition": [0, 120] },
                  "components": [ { "type": "Text", "fields": { "value": "Test scene", "fontSize": 48, "alignment": "MiddleCenter", "color": "#FFFFFF" } } ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>What the next created scene uses (set before the scene object is made).</summary>
    public static Action<TestScene> Configure { get; set; }

    public CallLog Log { get; set; } = new();

    public EchoVirtualServer Server { get; } = new();

    public RecordingCommand Command { get; private set; }

    public RecordingMediator Mediator { get; private set; }

    public ScriptedPackLoad PackLoad { get; private set; }

    /// <summary>The pack to load instead of the scripted one (a real loader, for example); set it in the configure action.</summary>
    public ResourceData Pack { get; set; }

    public bool Landscape { get; set; } = true;

    public int MaxLongSide { get; set; } = 1280;

    /// <summary>False: the wanted orientation is only set in the fields, so the scene waits until the screen turns by itself.</summary>
    public bool AskHostForOrientation { get; set; } = true;

    public LoadingPanel Loading { get; private set; }

    public MsgBoxPanel MsgBox { get; private set; }

    public SceneObject UICanvas { get; private set; }

    /// <summary>Builds the scene object with the scene-owned "UI_Root/UI Canvas/100" canvas and the scene on it.</summary>
    public static TestScene Create(Action<TestScene> configure = null) => Create<TestScene>(configure);

    /// <summary>As <see cref="Create(Action{TestScene})"/>, with a scene derived from the test scene.</summary>
    public static T Create<T>(Action<TestScene> configure = null) where T : TestScene, new()
    {
        var uiRoot = new SceneObject("UI_Root", ui: true);
        var uiCanvas = new SceneObject("UI Canvas", ui: true);
        uiCanvas.Transform.SetParent(uiRoot.Transform, false);
        var canvas100 = new SceneObject("100", ui: true);
        canvas100.Transform.SetParent(uiCanvas.Transform, false);
        canvas100.AddComponent<Canvas>().SortingOrder = 100;
        canvas100.AddComponent<CanvasScaler>();
        canvas100.RectTransform.SizeDelta = new Vector2(1280, 720);

        var host = new SceneObject("TestScene");
        Configure = configure;
        try
        {
            var scene = host.AddComponent<T>();
            scene.UICanvas = canvas100;
            return scene;
        }
        finally
        {
            Configure = null;
        }
    }

    /// <summary>The scene by name in the loop's scene list; the last created one is handed to <paramref name="created"/>.</summary>
    public static void Register(EngineLoop loop, string name = "TestScene", Action<TestScene> configure = null, Action<TestScene> created = null)
    {
        loop.Scenes.Register(name, _ =>
        {
            TestScene scene = Create(configure);
            created?.Invoke(scene);
        });
    }

    public override void InitInfo()
    {
        Command = new RecordingCommand("cmd", Log);
        Mediator = new RecordingMediator("med", Log);
        PackLoad = new SceneObject("Loaders").AddComponent<ScriptedPackLoad>();
        PackLoad.Templates.Add((UIRootName, ViewTemplate.Parse(UIRootTemplate)));
        Configure?.Invoke(this);
        Log.Add("scene.InitInfo");
    }

    public override void InitBefore()
    {
        Log.Add("scene.InitBefore");
        if (AskHostForOrientation)
        {
            InitScreenOrientation(Landscape, true, MaxLongSide);
        }
        else
        {
            m_iCurScreenOrientation = Landscape ? 0 : 1;
            m_bUseDefaultAutoAdaptUI = true;
            m_iMaxOfLongSideOf720Short = MaxLongSide;
        }
        SceneObject loading = FrameworkViews.Create(FrameworkViews.LoadingPanel, UICanvas?.Transform);
        Loading = loading?.GetComponent<LoadingPanel>();
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        var info = new SceneInitInfo
        {
            m_bLoadAsset = true,
            m_bInitUIAsset = true,
            m_sUIAssetRootName = UIRootName,
            m_iUIAssetType = PackType,
        };
        info.m_lisResourceDataInfos.Add(Pack ?? new ResourceData
        {
            assetLoad = PackLoad,
            assetLoadMode = null,
            wearhouses = new SceneObject("wearHouse", ui: true),
            iType = PackType,
        });
        info.m_lisGameLogicCommand.Add(Command);
        info.m_lisGameLogicMediator.Add(Mediator);
        info.dispatcherInfo.m_type = DispatcherInfo.DispathcerType.SINGLE;
        info.dispatcherInfo.m_dispatcherKey = Key;
        info.dispatcherInfo.m_strIp = "127.0.0.1";
        info.dispatcherInfo.m_iPort = 9100;
        info.dispatcherInfo.m_virtualServer = Server;
        return info;
    }

    public override void CallBackCheckOrientationOK() => Log.Add("scene.OrientationOK");

    public override void CallBackLoadingBefor() => Log.Add("scene.LoadingBefor");

    public override void CallBackLoadingProcess(int iType, float process)
    {
        Log.Add("scene.LoadingProcess(" + iType + "," + process.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + ")");
        Loading?.SetProcess(process);
    }

    public override void CallBackCurrentProcess(int iType, int iCurNum, int iCurLoadTotalNum, int iCurLoadFinishalNum, int iTotalNum)
        => Log.Add("scene.CurrentProcess(" + iType + "," + iCurNum + "," + iCurLoadTotalNum + "," + iCurLoadFinishalNum + "," + iTotalNum + ")");

    public override void CallBaclLoadingError(string error, int iType) => Log.Add("scene.LoadingError(" + error + "," + iType + ")");

    public override void InitStart()
    {
        Log.Add("scene.InitStart");
        base.InitStart();
    }

    public override void InitOtherMsgForwardCenter() => Log.Add("scene.InitOtherMsgForwardCenter");

    public override void InitFinal()
    {
        Log.Add("scene.InitFinal");
        Loading?.ShowUI(false, false);
        InstallMsgBox();
        CallBackLoadingFinal();
    }

    public override void CallBackEnterBackGround() => Log.Add("scene.EnterBackGround");

    public override void CallBackEnterForeGround() => Log.Add("scene.EnterForeGround");

    public override void Destory() => Log.Add("scene.Destory");

    /// <summary>The built-in message box, put into the facade before any box is shown.</summary>
    protected virtual void InstallMsgBox()
    {
        SceneObject box = FrameworkViews.Create(FrameworkViews.MsgBoxPanel, UICanvas?.Transform);
        MsgBox = box?.GetComponent<MsgBoxPanel>();
        if (MsgBox != null)
        {
            MsgBox.CloseDialog();
            CMsgBox.ShareMsgBox().ImpMsgBox(MsgBox);
        }
    }
}

/// <summary>The panel of the test scene's UI root.</summary>
public class TestPanel : BasePanel
{
}
