using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.snooker;

// The snooker table's panels on the shared billiards ones: its match panel, player card, chat and result panels.

/// <summary>The snooker match panel: the shared one.</summary>
public class SNK_MatchLayer : BLD_MatchLayer
{
}

/// <summary>The snooker player card, with the labels of snooker's text table.</summary>
public class SNK_PlayerDetailLayer : BLD_PlayerDetailLayer
{
    public const int GAME_TEXT_GAMES = 18;
    public const int GAME_TEXT_WIN_RATE = 19;

    protected override (int Games, int WinRate) TextLines => (GAME_TEXT_GAMES, GAME_TEXT_WIN_RATE);
}

/// <summary>The snooker chat's tables: its own phrase file, read once per process.</summary>
public static class SNK_ChatData
{
    public const string PHRASE_FILE = "0_urge_text_37_{0}";

    public static BLD_ChatData Data => BLD_ChatData.Of(PHRASE_FILE);

    public static string GetChatWord(int iID) => Data.GetChatWord(iID);

    public static string GetChatAniSkeletonDataName(int iID) => BLD_ChatData.GetChatAniSkeletonDataName(iID);
}

/// <summary>The snooker chat panel, with snooker's phrases.</summary>
public class SNK_ChatLayer : BLD_ChatLayer
{
    public override BLD_ChatData ChatData => SNK_ChatData.Data;
}

/// <summary>The snooker chat bubbles: snooker's phrases, and a word box 20 wider than its text.</summary>
public class SNK_ChatAniLayer : BLD_ChatAniLayer
{
    public const float DELTA_LENGTH = 20f;

    public override BLD_ChatData ChatData => SNK_ChatData.Data;

    public override float WordDeltaLength => DELTA_LENGTH;
}

/// <summary>The snooker thrown faces: the shared layer.</summary>
public class SNK_FaceAniLayer : BLD_FaceAniLayer
{
}

/// <summary>The end of a snooker frame: its result record, end tips and loss reasons.</summary>
public class SNK_GameResultManage : BLD_GameResultManage
{
    public enum LossType
    {
        LT_NONE = 0,
        LT_FOUL_ONLY_BLACK = 1,
        LT_SURRENDER = 3,
        LT_TIME_OUT = 4,
    }

    // game text lines of the end tips and of the loss reasons
    public const int TEXT_SURRENDER_WIN = 12;
    public const int TEXT_TIME_OUT_WIN = 13;
    public const int TEXT_TIME_OUT_LOSE = 14;
    public const int TEXT_BLACK_FOUL_LOSE = 16;
    public const int TEXT_BLACK_FOUL_WIN = 17;
    public const int TEXT_TIME_OUT_TIP = 21;
    public const int TEXT_SURRENDER_TIP = 22;
    public const int TEXT_SURRENDER_LOSE = 24;

    public override BLD_ResultView ReadResult() => Read(SNK_TableItem.Instance);

    /// <summary>Snooker's stored result as the panels read it.</summary>
    public static BLD_ResultView Read(SNK_TableItem table) =>
        BLD_ResultView.Read<SNK_GameResultServerDef, SNK_GameResultExTipDef>(table, r => (r.cWinPos, r.cMaxBallPotComboNum, r.cEndWithFoul, r.cLossType, r.cIfHaveTips, r.liShowMoneyResult));

    protected override string EndTipTextByLossType(int iLossType, bool bSelfWin) => iLossType switch
    {
        (int)LossType.LT_FOUL_ONLY_BLACK => AG_GameText.GetText(bSelfWin ? TEXT_BLACK_FOUL_WIN : TEXT_BLACK_FOUL_LOSE),
        (int)LossType.LT_SURRENDER => AG_GameText.GetText(bSelfWin ? TEXT_SURRENDER_WIN : TEXT_SURRENDER_LOSE),
        (int)LossType.LT_TIME_OUT => AG_GameText.GetText(bSelfWin ? TEXT_TIME_OUT_WIN : TEXT_TIME_OUT_LOSE),
        _ => "",
    };

    protected override BLD_GameResultLayer AddResultPanel(SceneObject layer) => layer.AddComponent<SNK_GameResult>();
}

/// <summary>The snooker result panel: the shared one, with each side's highest break and frame score.</summary>
public class SNK_GameResult : BLD_GameResultLayer
{
    /// <summary>Entry 0 the right side (the opponent), 1 the left (the own player).</summary>
    public SNK_AniTotalScore[] m_aniTotalScore = new SNK_AniTotalScore[2];
    public SNK_AniCombo_Result[] m_aniCombo = new SNK_AniCombo_Result[2];

    public const string EMBLEM_WIN = "snooker_pop_victory";
    public const string EMBLEM_LOSE = "snooker_pop_lose";

    protected override void OnCreate()
    {
        base.OnCreate();
        // the shared emblems carry an 8 ball; snooker's a red
        Emblem(m_goWin, EMBLEM_WIN);
        Emblem(m_goLose, EMBLEM_LOSE);
        string[] sides = { "root/TX/tx_right", "root/TX/tx_left" };
        for (int i = 0; i < 2; i++)
        {
            m_aniTotalScore[i] = BLD_PanelParts.Child<SNK_AniTotalScore>(this, sides[i] + "/combo_snooker/SkorTinggi");
            m_aniCombo[i] = BLD_PanelParts.Child<SNK_AniCombo_Result>(this, sides[i] + "/combo_snooker/combo");
            TransformUtil.getChildObj(this, sides[i] + "/combo_snooker")?.SetActive(true);
            m_aniTotalScore[i]?.Hide();
            m_aniCombo[i]?.Hide();
        }
    }

    private static void Emblem(SceneObject o, string strSprite)
    {
        if (o?.GetComponent<Image>() is { } image && UISpriteAtlas.GetSprite(strSprite) is { } sprite)
        {
            image.Sprite = sprite;
        }
    }

    protected override string LossTipTextByLossType(int iLossType) => iLossType switch
    {
        (int)SNK_GameResultManage.LossType.LT_SURRENDER => AG_GameText.GetText(SNK_GameResultManage.TEXT_SURRENDER_TIP),
        (int)SNK_GameResultManage.LossType.LT_TIME_OUT => AG_GameText.GetText(SNK_GameResultManage.TEXT_TIME_OUT_TIP),
        _ => "",
    };

    protected override void ShowSideExtras(int iSide, AG_PlayerNode node)
    {
        if (node is not SNK_PlayerNode player || iSide is not (0 or 1))
        {
            return;
        }
        m_aniCombo[iSide]?.ShowAniScore(player.m_iHighestComboScore);
        m_aniTotalScore[iSide]?.ShowTotalScore(player.m_iGameScore);
    }

    public override void Hide()
    {
        base.Hide();
        foreach (SNK_AniTotalScore score in m_aniTotalScore)
        {
            score?.Hide();
        }
        foreach (SNK_AniCombo_Result combo in m_aniCombo)
        {
            combo?.Hide();
        }
    }
}
