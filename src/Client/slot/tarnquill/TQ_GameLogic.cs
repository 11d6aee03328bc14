#if NORVA_TEST_TOOLS
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// Tarnquill's in-process server for test builds, reached through the single (in-process) connection: it plays the
/// game's rules on one seat and offers the testers a board selector drawn over the screen.
/// </summary>
public class TQ_GameLogic : VirtualServer, IOnGui
{
    public TQ_ServerRules m_rules;
    public TQ_ServerSeat m_seat = new();

    /// <summary>The board selector is open.</summary>
    public bool bResultControl;

    /// <summary>The rules on the shipped texts (the pack's configuration assets); a test may give others.</summary>
    public override void Awake() => m_rules ??= new TQ_ServerRules(ShippedMaps(), ShippedText(TQ_FishProfiles.CONF_NAME));

    private static Dictionary<int, string> ShippedMaps()
    {
        var maps = new Dictionary<int, string>();
        for (int n = 1; n <= TQ_MapProfiles.MAX_MAP_NUM; n++)
        {
            string text = ShippedText("tq_map_" + n);
            if (text != null)
            {
                maps[n] = text;
            }
        }
        return maps;
    }

    private static string ShippedText(string name) => (Norva.Client.assets.AssetUtil.GetAsset(TQ_MapProfiles.ASSET_TYPE, name) as TextAsset)?.Text;

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen)
    {
        switch (iMsgType)
        {
            case FactoryMessage.AUTHEN_REQ_MSG:
                if (VirtualReply.AnswerAuthen(m_queMsg, pMsg, "TQ_GameLogic", "Tarnquill", out _))
                {
                    m_seat.Money = GlobeData.GetInstance().m_pNorvaUserLoginData.liMoney;
                    Send(TQ_FactoryMessage.BASE_INFO_NOTICE_MSG, m_rules.BaseInfo(m_seat));
                }
                break;
            case TQ_FactoryMessage.GAME_START_REQ_MSG:
                if (VirtualReply.TryRead(pMsg, "TQ_GameLogic", iMsgType, out GameStartReqDef start) && m_rules.Spin(m_seat, start) is { } messages)
                {
                    foreach ((int type, object[] records) in messages)
                    {
                        Send(type, records);
                    }
                }
                break;
            case TQ_FactoryMessage.GAME_FORGING_REQ_MSG:
                if (VirtualReply.TryRead(pMsg, "TQ_GameLogic", iMsgType, out GameForgingReqDef forge) && m_rules.Forge(m_seat, forge) is { } res)
                {
                    Send(TQ_FactoryMessage.GAME_FORGING_RES_MSG, res);
                }
                break;
            case TQ_FactoryMessage.GAME_GET_STEAL_ATTACK_REQ_MSG:
                (GameStealAttackNoticeDef head, GameStealAttackDataDef[] news) = m_rules.News(m_seat, Tools.GetTimeStamp());
                Send(TQ_FactoryMessage.GAME_STEAL_ATTACK_NOTICE_MSG, news.Prepend<object>(head).ToArray());
                break;
            case TQ_FactoryMessage.GAME_ATTACK_REQ_MSG:
                if (VirtualReply.TryRead(pMsg, "TQ_GameLogic", iMsgType, out GameAttackReqDef attack))
                {
                    m_rules.AttackBuilding(m_seat, attack);
                }
                break;
        }
    }

    private void Send(int iMsgType, params object[] records) => VirtualReply.Queue(m_queMsg, iMsgType, records.Select(XConvert.ToByte).ToArray());

    // the selector's buttons: label, board, from the right edge, from the bottom edge
    private static readonly (string Label, int Board, int Right, int Bottom)[] Selector =
    {
        ("累计星星", 8, 600, 100), ("无奖励2", 7, 500, 100), ("无奖励1", 6, 400, 100), ("普通奖励", 2, 300, 100), ("累计锤子", 5, 200, 100),
        ("累计JP", 4, 700, 50), ("钓鲨鱼", 3, 600, 50), ("钓普通鱼", 3, 500, 50), ("攻击", 1, 400, 50), ("偷窃", 0, 300, 50), ("随机", -1, 200, 50),
    };

    /// <summary>The board selector: one button until opened, then a button a board; a board stays forced until "随机".</summary>
    public void OnGUI()
    {
        float w = Screen.Width;
        float h = Screen.Height;
        if (!bResultControl)
        {
            if (Gui.Button(new RectF(w - 200, h - 50, 100, 50), "盘面控制"))
            {
                bResultControl = true;
            }
            return;
        }
        foreach ((string label, int board, int right, int bottom) in Selector)
        {
            if (Gui.Button(new RectF(w - right, h - bottom, 100, 50), label))
            {
                Choose(label, board);
            }
        }
    }

    /// <summary>A selector button: its board forced from now on; "钓鲨鱼" also fills the jackpot bar with a pool to win.</summary>
    public void Choose(string strLabel, int iBoard)
    {
        m_rules.ResultIndex = iBoard;
        if (strLabel == "钓鲨鱼")
        {
            m_seat.BonusAccumNum = TQ_ServerRules.JACKPOT_FULL;
            m_seat.BonusGrandValue = 100000;
        }
        bResultControl = false;
    }
}
#endif
