using Norva.Client.common;

namespace Norva.Client.framework;

/// <summary>
/// The back record handed to the host app when the client returns (200 bytes, no padding). Field order is the byte
/// layout the host reads: do not reorder.
/// </summary>
public class NorvaBackCocosDataDef
{
    public int iUserID;
    public float fNowExp;
    public long liMoney;
    public long liYBNum;
    public int iGemValue;
    public int iTotalInfullNum;
    public int iActiCoin;
    public int iRemainReliefTimes;

    /// <summary>Where the host goes: 0 its lobby, 1 its login.</summary>
    public int iBackScene;

    /// <summary>What the host shows: -1 the error text, 0 nothing, 1 no coins, 2 held game, 3 no gems, 98 warning, 99 lobby event.</summary>
    public int iBackEventType;

    [MyAttribute(128)]
    public string szBackEventValue;
    public int iBlockGameID;
    public int iBlockCenterServerID;
    public int iBlockServerID;
    public int iGetPropID;
    public int iGetPropNum;

    /// <summary>Length in UTF-16 code units of the exception text appended after the record's hex, 0 when none.</summary>
    public int iExInfoLen;
}
