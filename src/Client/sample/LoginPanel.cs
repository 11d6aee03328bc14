/*
 * Turns clicks on the two login buttons into inside messages, which LoginLogicMediator answers
 * with boxes or the account form. The same mediator, handed this panel by the login scene, calls
 * ShowNotice when passwords cannot be stored.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.sample;

/// <summary>The first screen: the account and the guest buttons, and a line for what the player should know.</summary>
public class LoginPanel : BasePanel
{
    [BindChild("Buttons/btnIDLogin")]
    public Button btnIDLogin;

    [BindChild("Buttons/btnGuestLogin")]
    public Button btnGuestLogin;

    [BindChild]
    public Text textNotice;

    public override void Awake()
    {
        // A notice set before Awake runs keeps its line visible; only an empty one is hidden,
        // until ShowNotice activates it.
        if (textNotice != null && string.IsNullOrEmpty(textNotice.Value))
        {
            textNotice.GameObject.SetActive(false);
        }
    }

    public override void Start()
    {
        RegisterButtonClick();
    }

    /// <summary>Shows the line under the buttons.</summary>
    public void ShowNotice(string text)
    {
        if (textNotice == null)
        {
            return;
        }
        textNotice.Value = text;
        textNotice.GameObject.SetActive(true);
    }

    public override void OnClick(SceneObject go)
    {
        if (btnIDLogin != null && go == btnIDLogin.GameObject)
        {
            SoundFactory.GetInstance().PlayEffectSound(SampleSceneBase.CLICK_NAME);
            // Null content makes LoginLogicMediator open the account form; a string array of id
            // and password would show the loading box instead.
            InsideMsgUtil.SendInsideMsg(GameDefine.ACCOUNT_LOGIN, null);
        }
        else if (btnGuestLogin != null && go == btnGuestLogin.GameObject)
        {
            SoundFactory.GetInstance().PlayEffectSound(SampleSceneBase.CLICK_NAME);
            InsideMsgUtil.SendInsideMsg(GameDefine.GUEST_LOGIN, null);
        }
    }
}
