using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>
/// The slot base pack built from the shipped content, a slot scene with its data registered, a sound controller,
/// a fake host and recorders of the inside messages of the default key and of the HTTP connection's key.
/// </summary>
internal sealed class SlotShopBed : IDisposable
{
    public const string Scene = "Slot";
    public const string HttpKey = "httpKey";

    public readonly StepEngine Engine = StepEngine.Create();
    public readonly SoundSettings Sound = new();
    public readonly FakeHost Host = new();
    public readonly InsideMsgRecorder Default = new("");
    public readonly InsideMsgRecorder Http = new(HttpKey);
    private readonly string _packFolder = Directory.CreateTempSubdirectory("slotshop").FullName;
    private readonly AssetBundle _bundle;

    public SlotShopBed()
    {
        PackBuildResult built = PackBuilder.Build(Path.Combine(AppContext.BaseDirectory, "Packs", "slot_base"),
            new PackBuildOptions { OutputFolder = _packFolder });
        PackAssetLoaders.Install();
        _bundle = AssetBundle.LoadFromFile(built.Get("slot_base").FilePath);
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        GDUtil.init(typeof(S_PlayerNode), typeof(S_TableItem), typeof(S_GlobalParams));
        GDUtil.globalParams.m_strHttpKey = HttpKey;
        GlobeData.GetInstance().GetEnterServerInfo().iGameID = 77;
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(Default);
        InsideMsgUtil.RegisterHandleMsgDispatcher(Http);

        var controller = Engine.NewObject("controller").AddComponent<AudioController>();
        controller.AddItem(SoundFactory_AudioToolkit.BGM, new AudioItem("bgm", null, null));
        controller.AddItem(SoundFactory_AudioToolkit.SFX, new AudioItem(S_SoundClip.slot_base_btn_info.ToString(), null, null));
        SoundFactory_AudioToolkit.GetInstance().InitVolume();
    }

    public string Cache => Sound.Cache;

    /// <summary>A shown copy of a panel of the pack.</summary>
    public T Panel<T>(string name) where T : Component =>
        _bundle.LoadAsset<ViewTemplate>(name).Instantiate(null, active: true).GetComponent<T>();

    /// <summary>The inside messages of one name sent to the key, in order.</summary>
    public static List<object> Sent(InsideMsgRecorder to, string msg) => to.Received.Where(r => r.Msg == msg).Select(r => r.Content).ToList();

    public void Dispose()
    {
        _bundle.Unload(true);
        AssetBundle.UnloadAllAssetBundles(false);
        Host.Dispose();
        Engine.Dispose();
        Sound.Dispose();
        Directory.Delete(_packFolder, true);
    }
}
