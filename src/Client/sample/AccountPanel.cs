/*
 * Fills a login form from the remembered account and passes the typed id and password on as an
 * inside message. Awake masks the password field, Start then fills both fields, and OnClick tells
 * the two buttons apart by their scene object. The form itself only checks text length and does
 * not store the account.
 */
using System.Globalization;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.sample;

/// <summary>The account form: the id and the (masked) password, filled in from the remembered account.</summary>
public class AccountPanel : BasePanel
{
    /// <summary>Texts this short or shorter are not sent.</summary>
    public const int MIN_LENGTH = 3;

    [BindChild("Dialog/inputUserID")]
    public InputField inputUserID;

    [BindChild("Dialog/inputPassword")]
    public InputField inputPassword;

    [BindChild("Dialog/btnClose")]
    public Button btnClose;

    [BindChild("Dialog/btnLogin")]
    public Button btnLogin;

    public override void Awake()
    {
        if (inputPassword != null)
        {
            inputPassword.ContentType = ContentType.Password;
        }
        RegisterButtonClick();
    }

    public override void Start()
    {
        AutoFillAccount();
    }

    /// <summary>The remembered account id and, where the credential store keeps it, its password.</summary>
    public void AutoFillAccount()
    {
        // Zero stands for no remembered account: both fields then stay as they are and the
        // credential store is not read.
        int id = Prefs.GetInt(LocalUserLoginInfo.KEY_ACCOUNT_USER_ID, 0);
        if (id == 0)
        {
            return;
        }
        inputUserID?.SetTextWithoutNotify(id.ToString(CultureInfo.InvariantCulture));
        string password = Credentials.Current.Read(LocalUserLoginInfo.ENTRY_ACCOUNT_PASSWORD);
        if (!string.IsNullOrEmpty(password))
        {
            inputPassword?.SetTextWithoutNotify(password);
        }
    }

    public override void OnClick(SceneObject go)
    {
        if (btnClose != null && go == btnClose.GameObject)
        {
            SoundFactory.GetInstance().PlayEffectSound(SampleSceneBase.CLICK_NAME);
            ShowUI(false, 0, null);
        }
        else if (btnLogin != null && go == btnLogin.GameObject)
        {
            SoundFactory.GetInstance().PlayEffectSound(SampleSceneBase.CLICK_NAME);
            string id = inputUserID?.Text ?? "";
            string password = inputPassword?.Text ?? "";
            // Both texts need at least four characters: "123" ends here with only the click sound,
            // "1234" passes.
            if (id.Length > MIN_LENGTH && password.Length > MIN_LENGTH)
            {
                // Receivers get the id first and the password second, both as typed; the id is not
                // parsed as a number here.
                InsideMsgUtil.SendInsideMsg(GameDefine.ACCOUNT_LOGIN, new[] { id, password });
            }
        }
    }
}
