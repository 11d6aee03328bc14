using Norva.Client.billiards.physics;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Client.Tests.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>
/// The eight-ball chat panel, bubbles, props and detail card as the scene places them from the eight-ball pack of the
/// content, with the mediator, a table of two and a connection that keeps what is sent, on a stepped engine with the
/// UI installed and a pointer to click with. Sounds are clips of 5 s, so a played one is still playing when asked.
/// </summary>
internal sealed class SocialBed : IDisposable
{
    public const string MainKey = "eb_social";
    public const int MyID = 7001;
    public const int OtherID = 81234567;
    public const int MySeat = 1;

    public readonly StepEngine Engine;
    public readonly HeadlessInput Input = new();
    private readonly TempBaseFolder _base;

    public SocialBed(IGraphics graphics = null, int iLanguage = 1)
    {
        Engine = StepEngine.Create(graphics ?? new HeadlessGraphics(1280, 720), Input);
        UISystem.Install(Engine.Loop);
        _base = new TempBaseFolder();
        GDUtil.init(typeof(EB_PlayerNode), typeof(EB_TableItem), typeof(EB_GlobalParams));
        GDUtil.globalParams.m_iLanguageType = iLanguage;
        LoadPacks(Engine);

        GDUtil.myPlay.iUserID = MyID;
        Table.iMyServerTablePos = MySeat;
        Me = Seat(MySeat, MyID, "Cue Master", 1_250_000);
        Other = Seat(0, OtherID, "Rival Player", 48_000);
        EB_SendMsg.GetInstance().SetDefaultSendMsgKey(MainKey);
        DispatcherUtil.RegisterDispatcher(MainKey, Net);
        Mediator = EB_LogicMediator.GetInstance();
        EB_GameScene.PlaceSocial(Mediator);
        Engine.Step();
    }

    /// <summary>The eight-ball and common bundles in the scene's group with the scene's sheets, the UI root with its layers, and the sounds.</summary>
    public static void LoadPacks(StepEngine engine)
    {
        BilliardsPackBed.LoadInto(engine, BilliardsPackBed.GAME_COMM_BUNDLE, EB_GameScene.ASSET_TYPE);
        BilliardsPackBed.LoadInto(engine, "billiards/billiards_game_8ball", EB_GameScene.ASSET_TYPE);
        BilliardsPackBed.LoadInto(engine, BilliardsPackBed.COMMON_BUNDLE, EB_GameScene.ASSET_TYPE);
        foreach (string sheet in EB_GameScene.SpriteSheets)
        {
            UISpriteAtlas.AddSpriteAtlas(sheet, EB_GameScene.ASSET_TYPE);
        }
        var ui = new SceneObject(EB_GameScene.UI_ROOT, ui: true);
        SceneCanvas.Root(ui.Transform, new Vector2(1280, 720), "0", "10", "20", "40", "50");
        SoundFactory.GetInstance().assetType = EB_GameScene.ASSET_TYPE;
        foreach (string sound in EB_FaceAni.Faces.Values.Select(f => f.Sound).Append(BLD_SoundManage.SOUND_BUTTON).Distinct())
        {
            SoundFixtures.RegisterClip(EB_GameScene.ASSET_TYPE, sound, 5f);
        }
    }

    public EB_PlayerNode Me { get; }

    public EB_PlayerNode Other { get; }

    public EB_LogicMediator Mediator { get; }

    public HoldingDispatcher Net { get; } = new();

    public static EB_TableItem Table => EB_TableItem.Instance;

    public EB_ChatLayer Chat => (EB_ChatLayer)Mediator.m_chatLayer;

    public EB_ChatAniLayer Bubbles => (EB_ChatAniLayer)Mediator.m_chatAniLayer;

    public BLD_FaceAniLayer Faces => (BLD_FaceAniLayer)Mediator.m_faceAniLayer;

    public EB_PlayerDetailLayer Detail => (EB_PlayerDetailLayer)Mediator.m_playerDetailInfoLayer;

    private EB_PlayerNode Seat(int iServerSeat, int iUserID, string name, long money)
    {
        var node = (EB_PlayerNode)Table.AddPlayerNode(iServerSeat);
        node.iUserID = iUserID;
        node.szNickName = name;
        node.iMoney = money;
        return node;
    }

    /// <summary>Whether an effect source plays the clip now.</summary>
    public static bool Playing(string clip) => SoundFactory.GetInstance().effectSoundAudioSource.Any(s => s != null && s.IsPlaying && s.Clip?.Name == clip);

    /// <summary>The window pixel of a UI point (the UI's world space is pixels from the bottom left).</summary>
    public static Vector2 Pixel(Vector3 world) => new(world.X, 720f - world.Y);

    public void Press(Vector2 pixel)
    {
        Input.SetPointer(pixel, true);
        Engine.Step();
    }

    public void Release(Vector2 pixel)
    {
        Input.SetPointer(pixel, false);
        Engine.Step();
    }

    public void Click(Vector2 pixel)
    {
        Press(pixel);
        Release(pixel);
    }

    public void Click(Component c) => Click(Pixel(c.Transform.Position));

    public void Dispose()
    {
        _base.Dispose();
        Engine.Dispose();
    }
}

/// <summary>A HUD that only tells where the heads are: the own player's (local seat 1) and the opponent's.</summary>
internal sealed class FixedHeads : IEB_GameMainUI
{
    private readonly Vector3 _own;
    private readonly Vector3 _other;

    public FixedHeads(Vector3 own, Vector3 other)
    {
        _own = own;
        _other = other;
    }

    public int TimerLeftSeconds => 0;

    public Vector3 GetPlayerHeadPos(int iLocalTablePos) => iLocalTablePos == 1 ? _own : _other;

    public void Show() { }

    public void Hide() { }

    public void RefreshBallRows() { }

    public void ShowShootControls(bool bShow) { }

    public void ShowNetDelay(int iDelayMs) { }

    public void RunTimer(int iLocalTablePos, int iStartSeconds, int iFullSeconds, bool bHideAtZero) { }

    public void StopTimer() { }

    public void SetNeedAutoSendTimeOut(bool bNeed) { }

    public void MarkBallPotted(int iBallID) { }

    public void HideMenu() { }

    public void ShowGuideStep(int iStep) { }
}
