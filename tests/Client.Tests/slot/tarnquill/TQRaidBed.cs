/*
 * Builds a running Tarnquill scene for tests and exposes its command, mediator, panels and
 * recorders. The constructor wires everything in an order that later steps depend on: packs before
 * assets, command and mediator before the relay, panels before the game info. Inside messages pass
 * through Relay, which logs them and then calls both handlers, while Net hands bytes to the same
 * two handlers directly. Much of the state, such as dispatchers, assets and player data, sits
 * behind static classes, so Dispose has to clear the dispatchers and reset the UI system.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Client.Tests.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using RecordingMsgBox = Norva.Client.Tests.billiards.eightball.RecordingMsgBox;

namespace Norva.Client.Tests.slot.tarnquill;

/// <summary>
/// A Tarnquill scene on a stepped engine with the shipped packs: the command and the mediator hear every inside
/// message in the scene's order (command first), the dialogs, raid panels, top bar, game panel and effect panel are
/// placed from the pack, the stages are built, requests are recorded on the main key and boxes are recorded. A
/// total bet of 1,000.
/// </summary>
internal sealed class TQRaidBed : IDisposable
{
    public const string MainKey = "127.0.0.1:9200";

    public static readonly string[] Panels =
    {
        "TQ_GamePanel", "TQ_TopPanel", "TQ_AttackPanel", "TQ_StolePanel", "TQ_TargetPanel", "TQ_NewsPanel", "TQ_RankPanel",
        "TQ_RulePanel", "TQ_ShopPanel", "TQ_SettingPanel", "TQ_EffectPanel", "TQ_BullPanel",
    };

    public static readonly string[] Effects =
    {
        "eff_clound_loading", "eff_boom_cut", "eff_crown", "eff_home_cut", "eff_stole_ccoin", "eff_stole_chammer",
        "Slot", "Seabed", "Build", "Cha_Cat",
    };

    public readonly TempBaseFolder Base = new();
    public readonly StepEngine Engine = StepEngine.Create();
    public readonly RecordingDispatcher Main = new();
    public readonly Relay Heard;
    public readonly RecordingMsgBox Box = new();
    public readonly TQ_GameLogicCommand Command;
    public readonly TQ_GameLogicMediator Mediator;
    public readonly TQPackBed Packs;
    public readonly Transform Canvas;

    public TQRaidBed()
    {
        UISystem.Install(Engine.Loop);
        // The scene is registered with an empty builder, so loading it adds nothing and the
        // constructor places the objects itself.
        Engine.Loop.Scenes.Register("Tarnquill", _ => { });
        Engine.Loop.Scenes.LoadSceneNow("Tarnquill");
        // Both paths lie under the temporary folder and need a trailing slash, which FullName does
        // not supply.
        Tools.SetSDResPath(Base.Root + "/sd/res/");
        Tools.SetCacheResPath(Directory.CreateDirectory(Base.Root + "/cache").FullName + "/");
        Packs = TQPackBed.Open(TQPackBed.Build(Path.Combine(Base.Root, "pack")));
        GDUtil.globalParams.m_strMainKey = MainKey;
        UISpriteAtlas.AddSpriteAtlas(Packs.Game.LoadAsset<SpriteAtlas>("tq_sprite_panel"));
        DispatcherUtil.RegisterDispatcher(MainKey, Main);
        CMsgBox.ShareMsgBox().ImpMsgBox(Box);
        foreach (string name in Effects)
        {
            // Instantiated inactive, so the template does not run in the scene itself; it is
            // stored under the same name the tests and panels ask for.
            SceneObject template = Packs.Game.LoadAsset<ViewTemplate>(name).Instantiate(active: false);
            template.Name = name;
            AssetUtil.SetAsset(2, name, template);
        }

        new SceneObject(Slot_Base_GameScene.ROOT_3D);
        Command = Engine.NewComponent<TQ_GameLogicCommand>("command");
        Mediator = new TQ_GameLogicMediator();
        // Registered once both receivers exist but before the panels are placed, so a message sent
        // during their setup is recorded too.
        Heard = new Relay(Command, Mediator);
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(Heard);

        var canvas = new SceneObject("UI Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        Canvas = canvas.Transform;
        foreach (string name in Panels)
        {
            SceneObject panel = Packs.Place(Packs.Game, name, Canvas);
            panel.Name = name;
            panel.SetActive(true);
            // Three panel types have their own mediator fields. TakePanel must accept the rest,
            // and the panel's name is the assertion text, so a failure tells which one was turned
            // down.
            switch (panel.GetComponent<BasePanel>())
            {
                case TQ_GamePanel game: Mediator.gamePanel = game; break;
                case TQ_TopPanel top: Mediator.topPanel = top; break;
                case TQ_EffectPanel effect: Mediator.effectPanel = effect; break;
                default: Assert.True(Mediator.TakePanel(panel), name); break;
            }
        }
        Mediator.gameContain.InitGameInfo();
        Engine.Step();

        // Set after the first frame, so that setup cannot overwrite them. The bet is 1 * 1 * 1000
        // = 1,000, and the money covers 2,000 such bets.
        TQ_PlayerNode me = Me;
        me.iUserID = 7001;
        me.iUnitBet = 1;
        me.iBetNum = 1;
        me.iLineNum = 1000;
        me.iMoney = 2_000_000;
    }

    public static TQ_PlayerNode Me => GDUtil.MyPlay<TQ_PlayerNode>();

    public static TQ_GlobalParams Global => GDUtil.GlobalParams<TQ_GlobalParams>();

    public void Send(string msg, object arg = null) => InsideMsgUtil.SendInsideMsg(msg, arg);

    /// <summary>
    /// Joins the records' bytes without separators and gives the same array to the command, then
    /// the mediator. The call itself leaves no entry in Heard.
    /// </summary>
    public void Net(int msgType, params object[] records)
    {
        byte[] msg = records.SelectMany(XConvert.ToByte).ToArray();
        Command.HandleNetMsg(msgType, msg, msg.Length, MainKey);
        Mediator.HandleNetMsg(msgType, msg, msg.Length, MainKey);
    }

    /// <summary>
    /// Counts from the relay's registration on, so messages sent during construction are included.
    /// </summary>
    public int Count(string msg) => Heard.Received.Count(r => r.Msg == msg);

    /// <summary>The scene times (seconds) at which the message was heard.</summary>
    public List<double> Times(string msg) => Heard.Received.Where(r => r.Msg == msg).Select(r => r.At).ToList();

    public static double Now => Time.TimeSinceStartDouble;

    /// <summary>
    /// Looks at direct children of the canvas and throws when none carries the component.
    /// </summary>
    public T Panel<T>() where T : Component => Canvas.Children.Select(c => c.GameObject.GetComponent<T>()).First(p => p != null);

    /// <summary>
    /// Money, hammers and jackpot are fixed so that tests can assert on them; the island text goes
    /// in unchanged.
    /// </summary>
    public static GameUserGameInfoDef User(int id, string name, string island) => new()
    {
        iUserID = id,
        szNickName = name,
        iShowID = 1,
        iSexType = 1,
        szImgUrl = " ",
        iMoney = 100_860_000,
        iHammer = 2000,
        iBonusGrandValue = 300_000,
        szGameInfo = island,
    };

    public void Dispose()
    {
        // Dispatchers go first, so no message reaches objects being torn down. The folder goes
        // last because the packs were built inside it.
        DispatcherUtil.DestoryAllDispatcher();
        Packs.Dispose();
        UISystem.Reset();
        Engine.Dispose();
        Base.Dispose();
    }

    /// <summary>The scene's delivery of inside messages: the command, then the mediator; each heard with its time.</summary>
    internal sealed class Relay : IHandleMsgDispatcher
    {
        private readonly TQ_GameLogicCommand _command;
        private readonly TQ_GameLogicMediator _mediator;
        public readonly List<(string Msg, object Content, double At)> Received = new();

        public Relay(TQ_GameLogicCommand command, TQ_GameLogicMediator mediator)
        {
            _command = command;
            _mediator = mediator;
        }

        /// <summary>
        /// Byte messages are ignored here, since Net delivers them.
        /// </summary>
        public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
        {
        }

        public void HandleInteralMsgDispatcher(string sMsg, object content)
        {
            // Logged before delivery: if the command sends B at once while handling A, the list
            // still reads A, B.
            Received.Add((sMsg, content, Now));
            _command.HandleInsideMsg(sMsg, content);
            _mediator.HandleInsideMsg(sMsg, content);
        }

        public string GetKey() => MainKey;
    }
}
