/*
 * Builds the event board without a scene asset and plays the mediator's part for it, so that tests
 * can drive whole rounds by clicks, replies and stepped time. The constructor sets up engine,
 * registry, dispatchers, event data and skeletons before it builds and initialises the board, as
 * each stage uses the earlier ones. A test then adjusts Me or Table, calls Enter, clicks, and
 * answers with Reply. Inside messages come back through HandleInteralMsgDispatcher, which records
 * them and calls the board's next step.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.Tests.framework;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.active;

/// <summary>
/// The event board built in code on a stepped engine: the event data of a running stage 1, the inside messages
/// heard and routed back to the board the way the mediator does, and the game and HTTP connections recorded.
/// </summary>
internal sealed class DigBoardBed : IDisposable, IHandleMsgDispatcher
{
    public const string Scene = "Dig";
    /// <summary>
    /// Both durations go into the shell skeleton below, and the waits in the tests are chosen
    /// around them: a step of 0.5 s outlasts a shake of 0.4 s or an opening of 0.3 s.
    /// </summary>
    public const float ShakeTime = 0.4f;
    public const float OpenTime = 0.3f;

    public readonly StepEngine Engine;
    public readonly List<(string Msg, object Content)> Heard = new();
    public readonly RecordingDispatcher Game = new();
    public readonly RecordingDispatcher Http = new();
    public Ithd_MainPanel Board;
    public IthdPlayerData Me;
    public IthdTableData Table;
    /// <summary>
    /// Adds up two sources: the IthdPlaySettlement message, and a Reply that finds shells waiting.
    /// A round settled by both routes would therefore show as 2, which is how tests prove "exactly
    /// once".
    /// </summary>
    public int Settlements;

    public DigBoardBed(int width = 1280, int height = 720)
    {
        Engine = StepEngine.Create(new HeadlessGraphics(width, height));
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        // Has to come before the MyPlay and TableItem calls below, which fetch the records of
        // these types and attach the event data to them.
        GDUtil.init(typeof(Slot_Active_PlayerNode), typeof(Slot_Active_TableItem), typeof(Slot_Active_GlobalParams));
        GDUtil.globalParams.m_strMainKey = "main";
        DispatcherUtil.RegisterDispatcher("main", Game);
        DispatcherUtil.RegisterDispatcher(Slot_Active_GlobalParams.ms_strHttpKey, Http);
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(this);
        Me = new IthdPlayerData { m_lKeyNum = 100, m_iBetKeyNum = 1, m_iAllowChangeBet = 1 };
        GDUtil.MyPlay<Slot_Active_PlayerNode>().m_ithdData = Me;
        Table = new IthdTableData { m_iId = 7, m_iState = 1 };
        GDUtil.TableItem<Slot_Active_TableItem>().m_ithdData = Table;
        SetStages(-3600, 3600);
        // Animation names come from the constants of Ithd_Bk, so the data follows a rename; the
        // durations decide when a shell's shake and opening end on the stepped clock.
        MotionData.RegisterSkeleton("dig_shell", new SkeletonData
        {
            Name = "dig_shell",
            Animations =
            {
                new SkeletonAnimationData { Name = Ithd_Bk.ANIM_APPEAR, Duration = 0.2f },
                new SkeletonAnimationData { Name = Ithd_Bk.ANIM_IDLE, Duration = 1f },
                new SkeletonAnimationData { Name = Ithd_Bk.ANIM_SHAKE, Duration = ShakeTime },
                new SkeletonAnimationData { Name = Ithd_Bk.ANIM_SHAKE_LOOP, Duration = 0.2f },
                new SkeletonAnimationData { Name = Ithd_Bk.ANIM_OPEN, Duration = OpenTime },
                new SkeletonAnimationData { Name = Ithd_Bk.ANIM_OPEN_PEARL, Duration = OpenTime },
            },
        });
        MotionData.RegisterSkeleton("dig_transition", new SkeletonData
        {
            Name = "dig_transition",
            Animations = { new SkeletonAnimationData { Name = Ithd_MainPanel.ANIMATION, Duration = 1f, Events = { new SkeletonEventData { Name = Ithd_MainPanel.BG_EVENT, Time = 0.5f } } } },
        });
        Board = Build();
        // Works on the buttons that Build attached, so it can't be moved ahead of it.
        Board.RegisterButtonClick();
        Board.InitPanel();
        // Leaves the board closed, so that a test sets its data first and opens it through Enter.
        Board.GameObject.SetActive(false);
    }

    /// <summary>Stage 1 from <paramref name="from"/> to <paramref name="to"/> seconds around now, the others after it.</summary>
    public void SetStages(int from, int to)
    {
        long now = Table.GetTimeStamp();
        for (int i = 0; i < 3; i++)
        {
            // Stages are 100,000 s apart. With the default -3600 and 3600, stage 1 began an hour
            // ago and ends in an hour, while stage 2 starts 100,000 - 3600 = 96,400 s from now. To
            // put the whole event in the past, the end must lie more than 200,000 s back, because
            // the third stage is shifted by that much.
            Table.m_listTableStageData[i].m_iStartTime = (int)now + from + i * 100_000;
            Table.m_listTableStageData[i].m_iEndTime = (int)now + to + i * 100_000;
        }
    }

    private static T Ui<T>(SceneObject parent, string name, Vector2 at) where T : Component, new()
    {
        var go = new SceneObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(at, 0);
        return go.AddComponent<T>();
    }

    private static Ithd_MainPanel Build()
    {
        var root = new SceneObject("Ithd_MainPanel", true);
        Ithd_MainPanel b = root.AddComponent<Ithd_MainPanel>();
        b.m_btnCloseIthd = Ui<Button>(root, "Close", new(-600, 320));
        b.m_btnOpenAllBk = Ui<Button>(root, "OpenAll", new(0, -300));
        for (int i = 0; i < IthdPlayerData.SHELL_COUNT; i++)
        {
            // Four shells to a row, 250 apart across and 150 down. Shell 5 is column 1 of row 1: x
            // = -375 + 250 = -125, y = 150 - 150 = 0.
            Ithd_Bk bk = Ui<Ithd_Bk>(root, "Bk" + i, new(-375 + i % 4 * 250, 150 - i / 4 * 150));
            bk.GameObject.AddComponent<Button>();
            // The skeleton sits on a child object, so hiding an opened shell's picture leaves the
            // shell and its button active.
            bk.m_spiBk = Ui<SkeletonGraphic>(bk.GameObject, "Spi", Vector2.Zero);
            bk.m_spiBk.SkeletonDataName = "dig_shell";
            b.m_szBk[i] = bk;
        }
        for (int i = 0; i < IthdPlayerData.LETTER_COUNT; i++)
        {
            b.m_szJpWord[i] = Ui<Image>(root, "Word" + i, new(-300 + i * 40, 300));
        }
        b.m_textKeyNum = Ui<Text>(Ui<Image>(root, "KeyBg", new(-500, 200)).GameObject, "KeyNum", Vector2.Zero);
        b.m_imgBkImgPre = Ui<Ithd_BkImg>(root, "BkImgPre", Vector2.Zero);
        b.m_imgBkImgPre.m_img = b.m_imgBkImgPre.GameObject.AddComponent<Image>();
        b.m_spiWordPre = Ui<SkeletonGraphic>(root, "WordPre", Vector2.Zero);
        b.m_spiHand = Ui<SkeletonGraphic>(root, "Hand", Vector2.Zero);
        b.m_spiHand.GameObject.SetActive(false);
        b.m_spiTransition = Ui<SkeletonGraphic>(root, "Transition", Vector2.Zero);
        b.m_spiTransition.SkeletonDataName = "dig_transition";
        SceneObject rankGroup = Ui<Image>(root, "RankGroup", new(-500, 100)).GameObject;
        b.m_btnRank = Ui<Button>(rankGroup, "Rank", Vector2.Zero);
        b.m_textRank = Ui<Text>(rankGroup, "RankNum", Vector2.Zero);
        b.m_imgRankLock = Ui<Image>(rankGroup, "RankLock", Vector2.Zero);
        b.m_btnRule = Ui<Button>(root, "Rule", new(600, 320));
        // The bubble is the parent of its text, and tests reach it through the text's
        // Transform.Parent; it starts hidden so that its appearance can be observed.
        SceneObject bubble = Ui<Image>(root, "TipBubble", new(0, -220)).GameObject;
        b.m_textUseKeyTip = Ui<Text>(bubble, "Tip", Vector2.Zero);
        bubble.SetActive(false);
        b.m_btnBetAdd = Ui<Button>(root, "BetAdd", new(150, -300));
        b.m_btnBetReduce = Ui<Button>(root, "BetReduce", new(-150, -300));
        b.m_textBetNum = Ui<Text>(root, "BetNum", new(0, -260));
        b.m_textBetNumKey = Ui<Text>(root, "BetNumKey", new(0, -240));
        return b;
    }

    /// <summary>Opens the board with the guide done and steps past its entry.</summary>
    public void Enter()
    {
        // The guide state is stored per event id and must be written before PlayEnter for the
        // board to open with the guide done.
        Me.WriteIthdGuideState(Table.m_iId, -1);
        Board.PlayEnter();
        // This second counts in later timings: a test that steps 250 s after Enter stands at 251
        // s.
        Engine.StepFor(1);
    }

    /// <summary>The open reply as the command leaves it, delivered as the mediator does.</summary>
    public void Reply(int iGameState, params int[] result)
    {
        // The reply's fields are filled in before OpenBkNotice, since the board works from Me and
        // gets no arguments.
        Me.m_iOpenNoticeEd = 1;
        Me.m_iGameState = iGameState;
        Me.m_szGameResult = result;
        Board.OpenBkNotice();
        // Counts the settlement of a state 3 reply for shells that had finished shaking and were
        // waiting in m_listOpen. With none waiting, nothing is counted here and the settlement has
        // to arrive as a message.
        if (iGameState == 3 && Me.m_listOpen.Count > 0)
        {
            Settlements++;
        }
    }

    /// <summary>
    /// A fresh array on every call, so a test can overwrite single shells in it without touching
    /// another result.
    /// </summary>
    public static int[] Symbols(int id) => Enumerable.Repeat(id, IthdPlayerData.SHELL_COUNT).ToArray();

    /// <summary>Shells of the open requests sent, in order.</summary>
    public int[] Opens() => Game.Sent.Where(s => s.Type == Slot_Active_GameMsg.WABAO_ACT_GAME_START_REQ).Select(s => ((WaBaoActGameStartReqDef)s.Record).iPos).ToArray();

    public int Count(string msg) => Heard.Count(h => h.Msg == msg);

    public void HandleMsgDispatcher(int iMsgType, byte[] pMsg, int iLen)
    {
    }

    public void HandleInteralMsgDispatcher(string sMsg, object content)
    {
        // Recorded before it is routed, so messages that the board sends in response stand after
        // their cause in Heard.
        Heard.Add((sMsg, content));
        switch (sMsg)
        {
            // The content is the boxed shell index. These three cases carry a shell from opened,
            // to symbol shown, to symbol flown; without them the chain would stop after the first
            // message.
            case Slot_Active_GameDefine.IthdPlayBkHuangEnd:
                Board.PlayBkImgAppear((int)content);
                break;
            case Slot_Active_GameDefine.IthdPlayBkImgAppearEnd:
                Board.PlayBkImgAppearEnd((int)content);
                break;
            case Slot_Active_GameDefine.IthdPlayBkImgFlyEnd:
                Board.PlayBkImgFlyEnd((int)content);
                break;
            case Slot_Active_GameDefine.IthdPlaySettlement:
                Settlements++;
                break;
        }
    }

    public string GetKey() => "dig";

    public void Dispose() => Engine.Dispose();
}
