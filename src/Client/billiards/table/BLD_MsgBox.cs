/*
 * Shows one message at a time as a dialog or a tip, with the text, type and seconds taken from
 * state inherited from MsgBoxLogic. CallVisible is the entry point: it looks up the scene parts if
 * needed, then fills the dialog or the tip line according to m_iMsgBoxType and starts the
 * count-down for the timed types. Button clicks and a run-out count-down both end in the inherited
 * CallClickConfirm or CallClickCancel. Showing a dialog restores the layout's button words, so a
 * caller's own words must be set after CallVisible, not before.
 */
using System.Collections;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>
/// The billiards scenes' message box: a dialog that pops in with confirm, cancel or close buttons whose words are
/// sprites, and a tip line for the button-less types. Timed boxes count down once a second in a routine; a timed
/// box that runs out confirms itself (without the button sound).
/// </summary>
public class BLD_MsgBox : MsgBoxLogic
{
    public const string PATH_MSG = "Msg";
    public const string PATH_ROOT = "Msg/Root";
    public const string PATH_TEXT = "Msg/Root/Text";
    public const string PATH_BTN_CLOSE = "Msg/Root/BtnClose";
    public const string PATH_BTN_CONFIRM = "Msg/Root/BtnConfirm";
    public const string PATH_BTN_CANCEL = "Msg/Root/BtnCancel";
    public const string PATH_CONFIRM_WORD = "Msg/Root/BtnConfirm/ImgConfirm";
    public const string PATH_CANCEL_WORD = "Msg/Root/BtnCancel/ImgCancel";
    public const string PATH_TIPS = "Tips";
    public const string PATH_TIPS_TEXT = "Tips/Bg/Text";

    /// <summary>The marker of a line break in message texts.</summary>
    public const string LINE_BREAK_MARK = "!@";

    public SceneObject m_goMsgPannel;
    public SceneObject m_goMsgPannelInfoRoot;
    public Text m_textMsgBox;
    public Button m_btnClose;
    public Button m_btnConfirm;
    public Button m_btnCancel;
    public Vector3 m_ptConfirmDefault;
    /// <summary>
    /// The layout position with X set to 0, used when no cancel button stands beside confirm.
    /// </summary>
    public Vector3 m_ptConfirmOnly;
    public Image m_imgConfirmWord;
    public Image m_imgCancelWord;
    public Image m_imgClose;
    /// <summary>
    /// The three default names are read once from the layout; a missing image or sprite gives an
    /// empty name, which ChangeSprite later skips.
    /// </summary>
    public string m_strDefaultConfirmWordImgName;
    public string m_strDefaultCancelWordImgName;
    public string m_strDefaultCloseImgName;
    public SceneObject m_goTipPannel;
    public Text m_textTips;

    /// <summary>The box closed itself because its count-down ran out.</summary>
    public bool m_bIsTimeOutAutoClick;

    /// <summary>
    /// Guards the one-time lookup; a second run would add the click listeners again, and one click
    /// would then act twice.
    /// </summary>
    private bool m_bFound;
    /// <summary>
    /// The running count-down, or null when none is held; StopCountDown relies on it to know what
    /// to stop.
    /// </summary>
    private Routine m_countDown;

    // a scene adds this to the panel while it is inactive, so the parts are found on first use as well as on waking
    public override void Awake() => FindParts();

    private void FindParts()
    {
        if (m_bFound)
        {
            return;
        }
        m_bFound = true;
        m_goMsgPannel = TransformUtil.getChildObj(this, PATH_MSG);
        m_goMsgPannelInfoRoot = TransformUtil.getChildObj(this, PATH_ROOT);
        m_textMsgBox = TransformUtil.getComponent<Text>(this, PATH_TEXT);
        m_btnClose = TransformUtil.getComponent<Button>(this, PATH_BTN_CLOSE);
        m_btnConfirm = TransformUtil.getComponent<Button>(this, PATH_BTN_CONFIRM);
        m_btnCancel = TransformUtil.getComponent<Button>(this, PATH_BTN_CANCEL);
        m_imgConfirmWord = TransformUtil.getComponent<Image>(this, PATH_CONFIRM_WORD);
        m_imgCancelWord = TransformUtil.getComponent<Image>(this, PATH_CANCEL_WORD);
        m_imgClose = m_btnClose?.GetComponent<Image>();
        m_goTipPannel = TransformUtil.getChildObj(this, PATH_TIPS);
        m_textTips = TransformUtil.getComponent<Text>(this, PATH_TIPS_TEXT);
        if (m_btnConfirm != null)
        {
            // Read before ShowDialog can move the button; read later, it could record the centred
            // position as the default.
            m_ptConfirmDefault = m_btnConfirm.Transform.LocalPosition;
            m_ptConfirmOnly = m_ptConfirmDefault with { X = 0f };
            m_btnConfirm.OnClick.AddListener(OnClickConfirm);
        }
        m_btnCancel?.OnClick.AddListener(OnClickCancel);
        m_btnClose?.OnClick.AddListener(OnClickCancel);
        m_strDefaultConfirmWordImgName = SpriteName(m_imgConfirmWord);
        m_strDefaultCancelWordImgName = SpriteName(m_imgCancelWord);
        m_strDefaultCloseImgName = SpriteName(m_imgClose);
    }

    /// <summary>
    /// Strips the "(Clone)" suffix so that the result can be compared with, and loaded by, an asset
    /// name: "word_ok(Clone)" gives "word_ok".
    /// </summary>
    private static string SpriteName(Image image) => image?.Sprite?.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal) ?? "";

    /// <summary>Changes the confirm word, the cancel word and the close button to the named sprites; an empty name leaves that one.</summary>
    public override void SetMsgBoxBtnName(string confirmName, string cancelName, string closeName)
    {
        // The lookup must come first, as it records the default words before any sprite is
        // replaced.
        FindParts();
        ChangeSprite(m_imgConfirmWord, confirmName);
        ChangeSprite(m_imgCancelWord, cancelName);
        ChangeSprite(m_imgClose, closeName);
    }

    private static void ChangeSprite(Image image, string name)
    {
        // Asking for the sprite already shown does nothing, so restoring the defaults on an
        // unchanged dialog loads no asset.
        if (image == null || string.IsNullOrEmpty(name) || name == SpriteName(image))
        {
            return;
        }
        CommonMethod.ChangeSpriteFromAssets(image, name, true, false);
    }

    // the count-down runs in a routine
    public override void UpdateTimer()
    {
    }

    public override void CallVisible(bool bVisible)
    {
        FindParts();
        m_bShow = bVisible;
        GameObject.SetActive(bVisible);
        if (!bVisible)
        {
            // Without this a hidden box could still run out and confirm itself.
            StopCountDown();
            return;
        }
        m_bIsTimeOutAutoClick = false;
        m_strMsg = (m_strMsg ?? "").Replace(LINE_BREAK_MARK, "\n", StringComparison.Ordinal);
        switch (m_iMsgBoxType)
        {
            case MsgBoxType.MESSAGE_TIP:
            case MsgBoxType.MESSAGE_TIP_TIMER:
            case MsgBoxType.MESSAGE_TIP_ANI:
                m_goMsgPannel?.SetActive(false);
                m_goTipPannel?.SetActive(true);
                SetText(m_textTips, m_strMsg);
                if (m_iMsgBoxType != MsgBoxType.MESSAGE_TIP)
                {
                    StartCountDown();
                }
                break;
            case MsgBoxType.MESSAGE_ASK:
            case MsgBoxType.MESSAGE_ASK_TIMER:
            case MsgBoxType.MESSAGE_WORNING:
            case MsgBoxType.MESSAGE_WORING_TIMER:
                ShowDialog();
                if (m_iMsgBoxType is MsgBoxType.MESSAGE_ASK_TIMER or MsgBoxType.MESSAGE_WORING_TIMER)
                {
                    StartCountDown();
                }
                break;
        }
    }

    private void ShowDialog()
    {
        // every dialog starts from the layout's own words
        SetMsgBoxBtnName(m_strDefaultConfirmWordImgName, m_strDefaultCancelWordImgName, m_strDefaultCloseImgName);
        m_goMsgPannel?.SetActive(true);
        PopIn();
        m_goTipPannel?.SetActive(false);
        SetText(m_textMsgBox, m_strMsg);
        bool question = m_iMsgBoxType is MsgBoxType.MESSAGE_ASK or MsgBoxType.MESSAGE_ASK_TIMER;
        // Only questions can be refused, by either the close or the cancel button, never both;
        // warnings get confirm alone. Both refusing buttons lead to OnClickCancel.
        bool close = question && m_bWithCloseBtn;
        bool cancel = question && !m_bWithCloseBtn;
        m_btnClose?.GameObject.SetActive(close);
        m_btnCancel?.GameObject.SetActive(cancel);
        if (m_btnConfirm != null)
        {
            m_btnConfirm.Transform.LocalPosition = cancel ? m_ptConfirmDefault : m_ptConfirmOnly;
        }
    }

    private void PopIn()
    {
        if (m_goMsgPannelInfoRoot == null)
        {
            return;
        }
        Transform body = m_goMsgPannelInfoRoot.Transform;
        // Ends a pop-in still under way, so that two sequences do not scale the same body when
        // boxes follow quickly.
        body.TweenKill();
        body.LocalScale = new Vector3(0.7f);
        // The scale goes 0.7, 1.1, 0.95, 1 over 0.15 + 0.12 + 0.1 = 0.37 seconds.
        Tweens.Sequence()
            .Append(body.TweenScale(1.1f, 0.15f).SetEase(Ease.OutQuad))
            .Append(body.TweenScale(0.95f, 0.12f).SetEase(Ease.InOutQuad))
            .Append(body.TweenScale(1f, 0.1f).SetEase(Ease.InOutQuad))
            .SetTarget(body);
    }

    private void StartCountDown()
    {
        // A time below 1 would run out at the first tick, so the default replaces it.
        if (m_iCDTime < 1)
        {
            m_iCDTime = DefaultCDTime;
        }
        // Writes the starting value at once; the routine's first refresh comes a second later.
        RefreshTimeText();
        // The previous routine must end before the new one is stored, or two would change
        // m_iCDTime each second.
        StopCountDown();
        m_countDown = StartCoroutine(CountDown());
    }

    private void StopCountDown()
    {
        if (m_countDown != null)
        {
            StopCoroutine(m_countDown);
            m_countDown = null;
        }
    }

    private IEnumerator CountDown()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            if (m_iMsgBoxType == MsgBoxType.MESSAGE_TIP_ANI)
            {
                // the dots cycle until the tip is replaced or closed
                m_iCDTime++;
                RefreshTimeText();
                continue;
            }
            // Keeps the count from going below 0. From 3 the ticks give 2, 1 and 0, and the box
            // confirms at the third.
            if (m_iCDTime > 0)
            {
                m_iCDTime--;
            }
            RefreshTimeText();
            if (m_iCDTime < 1)
            {
                // Cleared before confirming, because the confirm action may hide this box or start
                // another count-down, whose routine must not be overwritten here.
                m_countDown = null;
                m_bIsTimeOutAutoClick = true;
                CallClickConfirm();
                yield break;
            }
        }
    }

    /// <summary>The tip line's count-down: the seconds left in brackets, or the cycling dots; the dialogs show none.</summary>
    public void RefreshTimeText()
    {
        if (m_iMsgBoxType == MsgBoxType.MESSAGE_TIP_TIMER)
        {
            SetText(m_textTips, m_strMsg + "(" + m_iCDTime + ")");
        }
        else if (m_iMsgBoxType == MsgBoxType.MESSAGE_TIP_ANI)
        {
            // Gives 0 to 3 dots: 5 gives 1. Adding 4 keeps the length valid if the growing count
            // wraps to a negative: -3 % 4 is -3, which becomes 1.
            SetText(m_textTips, m_strMsg + new string('.', ((m_iCDTime % 4) + 4) % 4));
        }
    }

    private void OnClickConfirm()
    {
        // The count-down calls CallClickConfirm directly and does not pass here. Its flag stays
        // set until the next showing.
        if (!m_bIsTimeOutAutoClick)
        {
            BLD_SoundManage.PlayBtnSound();
        }
        CallClickConfirm();
    }

    private void OnClickCancel()
    {
        BLD_SoundManage.PlayBtnSound();
        CallClickCancel();
    }
}
