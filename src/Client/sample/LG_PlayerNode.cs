using Norva.Client.framework;

namespace Norva.Client.sample;

/// <summary>
/// The login scene's player node with the profile fields of the user-login reply. Its relief count, charge flag and
/// double-charge time are its own, apart from the common node's fields of those names.
/// </summary>
public class LG_PlayerNode : FactoryPlayerNode
{
    public new int iRemainReliefTimes;
    public int iLoginFlagOne;
    public int iLoginFlagTwo;
    public int iLoginFlagFour;
    public int iSpreaderId;
    public int iLoginAwardDay;
    public int iLoginAwardState;
    public int iRegAgentID;
    public new int iChargeFlagOne;
    public int iFBLoginAward;
    public int iAllGameNum;
    public int iAllGameTime;
    public int iExAwardMoney;
    public int iSpreaderLottery;
    public int iSpreaderNum;
    public int iExchangeHFNum;
    public string szWhatsappID = "";
    public string szUserRemark = "";
    public new int iCZDoubleTime;
    public string szBindPhone = "";
    public string szSignInAwardInfo = "";
    public int iVipBagState;
    public string szActiChargeKey = "";
    public int iShowActiChargeState;
    public int iBeginVipExp;
}
