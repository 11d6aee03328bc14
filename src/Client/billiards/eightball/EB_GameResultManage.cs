using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>Eight-ball's end of a match: its result record, its end banners and loss reasons.</summary>
public class EB_GameResultManage : BLD_GameResultManage
{
    public enum LossType
    {
        LT_NONE = 0,
        LT_8_FOUL = 2,
        LT_TIME_OUT = 4,
    }

    // game text lines of the end banner and of the loss explanation
    public const int TEXT_TIME_OUT_WIN = 25;
    public const int TEXT_TIME_OUT_LOSE = 26;
    public const int TEXT_8_FOUL_WIN = 27;
    public const int TEXT_8_FOUL_LOSE = 28;
    public const int TEXT_TIME_OUT_TIP = 29;
    public const int TEXT_8_FOUL_TIP = 30;

    public override BLD_ResultView ReadResult() => Read(EB_TableItem.Instance);

    /// <summary>Eight-ball's stored result as the panels read it.</summary>
    public static BLD_ResultView Read(EB_TableItem table) =>
        BLD_ResultView.Read<EB_GameResultServerDef, EB_GameResultExTipDef>(table, r => (r.cWinPos, r.cMaxBallPotComboNum, r.cEndWithFoul, r.cLossType, r.cIfHaveTips, r.liShowMoneyResult));

    protected override string EndTipTextByLossType(int iLossType, bool bSelfWin) => iLossType switch
    {
        (int)LossType.LT_TIME_OUT => AG_GameText.GetText(bSelfWin ? TEXT_TIME_OUT_WIN : TEXT_TIME_OUT_LOSE),
        (int)LossType.LT_8_FOUL => AG_GameText.GetText(bSelfWin ? TEXT_8_FOUL_WIN : TEXT_8_FOUL_LOSE),
        _ => "",
    };

    protected override BLD_GameResultLayer AddResultPanel(SceneObject layer) => layer.AddComponent<EB_GameResult>();
}

/// <summary>Eight-ball's result panel, with its loss reasons.</summary>
public class EB_GameResult : BLD_GameResultLayer
{
    protected override string LossTipTextByLossType(int iLossType) => iLossType switch
    {
        (int)EB_GameResultManage.LossType.LT_8_FOUL => AG_GameText.GetText(EB_GameResultManage.TEXT_8_FOUL_TIP),
        (int)EB_GameResultManage.LossType.LT_TIME_OUT => AG_GameText.GetText(EB_GameResultManage.TEXT_TIME_OUT_TIP),
        _ => "",
    };
}
