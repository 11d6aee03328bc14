using Norva.Client.framework;

namespace Norva.Client.sample;

/// <summary>The lobby's player node: the common copy of the scene before, and from the login the profile fields of its own.</summary>
public class LB_PlayerNode : FactoryPlayerNode
{
    public new int iRemainReliefTimes;
    public int iLoginFlagOne;
    public int iLoginFlagTwo;
    public int iLoginFlagFour;
    public string szWhatsappID = "";
    public string szUserRemark = "";

    public override void SyncData(string strSceneName)
    {
        base.SyncData(strSceneName);
        if (strSceneName == nameof(GameDefine.GameScene.SampleLogin) && GDUtil.allPlay.TryGetValue(strSceneName, out FactoryPlayerNode before)
            && before is LG_PlayerNode login)
        {
            iRemainReliefTimes = login.iRemainReliefTimes;
            iLoginFlagFour = login.iLoginFlagFour;
            iLoginFlagOne = login.iLoginFlagOne;
            iLoginFlagTwo = login.iLoginFlagTwo;
            szWhatsappID = login.szWhatsappID;
            szUserRemark = login.szUserRemark;
        }
    }
}
