/*
 * Fills the lobby's player panel from GDUtil.myPlay and the billiards statistics of
 * BLD_PlayerNode. OnCreate finds the widgets, writes the parts that stay fixed and leaves the
 * panel hidden. Show makes sure of that setup, plays the opening sound, activates the object and
 * rewrites the balance, game count and win rate. The avatar is started apart from this, in
 * OnEnable. The two statistics labels come from BLD_LobbyText, which must have been read before
 * Show or they come out empty.
 */
using System.Globalization;
using Norva.Client.framework;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>
/// The lobby's player information panel: avatar, id, gender, nickname, balance, and the games played and win rate
/// over both billiards games. Id, gender and nickname are written once, at creation.
/// </summary>
public class BLD_LobbyPlayerInfo : BLD_PanelBase
{
    public const string NODE = "RootNode_NoRank/ImgBg/PlayerInfoNode/";
    public const string HEAD_NODE = "RootNode_NoRank/ImgBg/HeadIcon/HeadIcon_Mask";
    public const string SOUND_PROFILE = "sound_8ball_profile";

    // the two zero-width spaces are part of the sprites' names
    public const string SPRITE_GIRL = "8ball_grxx_\u200B\u200Bgender_girl";
    public const string SPRITE_BOY = "8ball_grxx_\u200B\u200Bgender_boy";

    public const string FORMAT_GAME_NUM = "<color=#426DABFF>{0}</color><color=#B86291FF>{1}</color>";
    public const string FORMAT_WIN_RATE = "<color=#426DABFF>{0}</color><color=#B86291FF>{1}%</color>";

    /// <summary>
    /// These three texts are kept because Show rewrites them each time; the id, gender and nickname
    /// widgets are needed only in OnCreate.
    /// </summary>
    public Text m_textAllGameNum;
    public Text m_textWinRate;
    public Text m_textMoney;

    /// <summary>
    /// Set once the avatar has been handed to its HeadIcon, so reopening the panel does not start
    /// it again.
    /// </summary>
    private bool m_bHeadStarted;

    protected override void OnCreate()
    {
        m_textAllGameNum = TransformUtil.getComponent<Text>(this, NODE + "text_game_num");
        m_textWinRate = TransformUtil.getComponent<Text>(this, NODE + "text_win_rate");
        m_textMoney = TransformUtil.getComponent<Text>(this, NODE + "text_money");
        BLD_LobbyViews.Bind(this, "BtnFullScreenClose", OnClick_Close);
        FactoryPlayerNode me = GDUtil.myPlay;
        BLD_LobbyViews.SetText(TransformUtil.getComponent<Text>(this, NODE + "text_id"), "ID : " + me.iUserID.ToString(CultureInfo.InvariantCulture));
        // Only 1 picks the girl sprite; every other value, 0 included, gives the boy.
        BLD_LobbyViews.SetSprite(TransformUtil.getComponent<Image>(this, NODE + "img_sex"), me.iSexType == 1 ? SPRITE_GIRL : SPRITE_BOY, true);
        BLD_LobbyViews.SetText(TransformUtil.getComponent<Text>(this, NODE + "text_nick_name"), CommonMethod.GetHideNickName(me.szNickName));
        RefreshMoney();
        GameObject.SetActive(false);
    }

    public override void OnEnable()
    {
        if (m_bHeadStarted)
        {
            return;
        }
        SceneObject head = TransformUtil.getChildObj(this, HEAD_NODE);
        // The flag is still false here, so a missing node is looked for again at the next
        // enabling.
        if (head == null)
        {
            return;
        }
        m_bHeadStarted = true;
        FactoryPlayerNode me = GDUtil.myPlay;
        (head.GetComponent<HeadIcon>() ?? head.AddComponent<HeadIcon>()).SetHeadIconInfo(me.iUserID, me.iShowID, me.szShowUrl);
    }

    public void Show()
    {
        Create();
        BLD_SoundManage.PlayEffectSound(SOUND_PROFILE, false, 1f);
        GameObject.SetActive(true);
        RefreshMoney();
        RefreshGameInfo();
    }

    public void RefreshGameInfo()
    {
        OneUserGameInfoDef info = BLD_PlayerNode.GetBilliardsGameInfo();
        BLD_LobbyViews.SetText(m_textAllGameNum, string.Format(CultureInfo.InvariantCulture, FORMAT_GAME_NUM, BLD_LobbyText.GetText(2), info.iAllGameNum));
        BLD_LobbyViews.SetText(m_textWinRate, string.Format(CultureInfo.InvariantCulture, FORMAT_WIN_RATE, BLD_LobbyText.GetText(3), WinRate(info.iWinNum, info.iAllGameNum)));
    }

    /// <summary>Whole percent of games won, rounded down, 0 to 100; 0 before the first game.</summary>
    public static int WinRate(int iWinNum, int iAllGameNum)
    {
        // Catches negative counts as well as zero, which would otherwise be the divisor below.
        if (iAllGameNum < 1)
        {
            return 0;
        }
        // The 100f makes this a float division: 2 wins in 3 games give 66.67, floored to 66. The
        // clamp keeps inconsistent counts in range, so 5 wins in 4 games give 100, not 125.
        return Math.Clamp((int)MathF.Floor(iWinNum * 100f / iAllGameNum), 0, 100);
    }

    private void RefreshMoney() => BLD_LobbyViews.SetText(m_textMoney, CommonMethod.MoneyString(GDUtil.myPlay.iMoney, 1, false));

    public void OnClick_Close()
    {
        BLD_SoundManage.PlayBtnSound();
        Hide();
    }
}
