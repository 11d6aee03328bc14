/*
 * Shows the player's line and the game list, and turns button clicks into inside messages that
 * LobbyLogicCommand and LobbyLogicMediator act on. LobbyLogicMediator calls InitUserInfo and
 * InitGameInfo when the link succeeds; they read GDUtil.myPlay and GameProfiles. A bound child
 * that is null is skipped, not treated as an error.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.sample;

/// <summary>The lobby's screen: the player's name, id and money, one entry per game of the lobby's list, quick play and exit.</summary>
public class LobbyPanel : BasePanel
{
    [BindChild("TopBar/textNickName")]
    public Text textNickName;

    [BindChild("TopBar/textMoney")]
    public Text textMoney;

    [BindChild("TopBar/btnExit")]
    public Button btnExit;

    [BindChild]
    public Button btnPlayNow;

    [BindChild("GameList/uiGameInfo")]
    public UIGameInfo uiGameInfo;

    public override void Awake()
    {
        RegisterButtonClick();
        // Hidden, not destroyed, because InitGameInfo copies this entry for each game.
        uiGameInfo?.GameObject.SetActive(false);
    }

    /// <summary>"name(ID:id)" and the money.</summary>
    public void InitUserInfo()
    {
        FactoryPlayerNode player = GDUtil.myPlay;
        if (textNickName != null)
        {
            textNickName.Value = player.szNickName + "(ID:" + player.iUserID.ToString(CultureInfo.InvariantCulture) + ")";
        }
        if (textMoney != null)
        {
            textMoney.Value = player.iMoney.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>A copy of the template entry per game of the lobby's list, in order, beside the template.</summary>
    public void InitGameInfo()
    {
        if (uiGameInfo == null)
        {
            return;
        }
        foreach (int game in GameProfiles.m_vcLobbyMainShowGameID)
        {
            SceneObject copy = EngineObject.Instantiate(uiGameInfo.GameObject, uiGameInfo.Transform.Parent);
            // Awake switched the template off, so the copy is switched on explicitly to be seen.
            copy.SetActive(true);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalScale = Vector3.One;
            copy.GetComponent<UIGameInfo>().SetGameInfo(game);
        }
    }

    /// <summary>
    /// The sound plays before the button is known, so a click on another object is heard too but
    /// sends nothing. The null tests keep a missing button from being dereferenced.
    /// </summary>
    public override void OnClick(SceneObject go)
    {
        SoundFactory.GetInstance().PlayEffectSound(SampleSceneBase.CLICK_NAME);
        if (btnExit != null && go == btnExit.GameObject)
        {
            InsideMsgUtil.SendInsideMsg(GameDefine.EXIT, null);
        }
        else if (btnPlayNow != null && go == btnPlayNow.GameObject)
        {
            InsideMsgUtil.SendInsideMsg(GameDefine.PLAY_NOW, null);
        }
    }
}
