/*
 * Builds the popup's parts once and reuses them for each award. OnCreate finds the images and
 * text, strips unused parts, registers the timer handler and leaves the object inactive. ShowAni
 * then fills in the title and amount, stores the callback and starts the close timer. When that
 * timer fires, CallBack_OnTimer hides the popup and runs the stored callback.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.table;

/// <summary>
/// The award popup of the billiards games: a title by the kind of award, the amount and a sound; it closes itself
/// after 3 seconds and then calls back. Hiding it by other means (a new award) drops the earlier callback.
/// </summary>
public class BLD_AniGetAward : BLD_PanelBase
{
    public delegate void CallBack_AniGetAwardOK();

    public enum AwardType
    {
        DEFAULT = 0,
        LEVEL_UP = 1,
        GET_RELIEF = 2,
    }

    public const string SPRITE_ATLAS = "bld_spralt_reward";
    public const string TITLE_RELIEF = "bld_reward_title_jjj";
    public const string TITLE_LEVEL_UP = "bld_reward_title_L";
    public const string SOUND_GET_AWARD = "sound_get_award";
    public const float SHOW_TIME = 3f;

    /// <summary>How far below its place in the template the amount sits, where the removed button was.</summary>
    public const float MONEY_DROP = 40f;

    private const int TIMER_CLOSE = 1;

    public Image m_imgTitleBg;
    public Image m_imgTitleWord;
    public Text m_textMoney;
    public CallBack_AniGetAwardOK m_callBack_ani_OK;

    protected override void OnCreate()
    {
        UISpriteAtlas.AddSpriteAtlas(SPRITE_ATLAS, 2);
        m_imgTitleBg = TransformUtil.getComponent<Image>(this, "reward_bg");
        m_imgTitleWord = TransformUtil.getComponent<Image>(this, "reward_bg/reward_title");
        m_textMoney = TransformUtil.getComponent<Text>(this, "reward_num");
        if (m_textMoney != null)
        {
            // The shift is relative, so it belongs in this one-time setup: a y of 10 becomes -30,
            // and a second run would make it -70.
            m_textMoney.Transform.LocalPosition += new Vector3(0, -MONEY_DROP, 0);
        }
        foreach (string path in new[] { "reward_btn", "reward_icon/eff/eff_glow_02" })
        {
            // A path the template lacks is skipped, so either part may be absent.
            SceneObject part = TransformUtil.getChildObj(this, path);
            if (part != null)
            {
                Destroy(part);
            }
        }
        CommonExtensions.InitTimer_CallBack(GameObject, CallBack_OnTimer);
        GameObject.SetActive(false);
    }

    public void ShowAni(AwardType awardType, long liMoney, CallBack_AniGetAwardOK callback_ani_ok)
    {
        // Create must come before SetActive(true), because OnCreate ends by deactivating the
        // object.
        Create();
        Hide();
        GameObject.SetActive(true);
        m_callBack_ani_OK = callback_ani_ok;
        // DEFAULT gives null: the sprite is left as it was and the title background is hidden,
        // taking the title word, its child, with it.
        string title = awardType switch
        {
            AwardType.GET_RELIEF => TITLE_RELIEF,
            AwardType.LEVEL_UP => TITLE_LEVEL_UP,
            _ => null,
        };
        if (title != null)
        {
            BLD_LobbyViews.SetSprite(m_imgTitleWord, title, true);
        }
        m_imgTitleBg?.GameObject.SetActive(title != null);
        BLD_LobbyViews.SetText(m_textMoney, CommonMethod.MoneyString(liMoney, 2, false));
        CommonExtensions.SetTimer(GameObject, TIMER_CLOSE, SHOW_TIME, 1);
        BLD_SoundManage.PlayEffectSound(SOUND_GET_AWARD, false, 1f);
    }

    public void CallBack_OnTimer(int iTimerID, int iLeftCount)
    {
        if (iTimerID != TIMER_CLOSE)
        {
            return;
        }
        Hide();
        // The field is emptied before the call, so a callback that opens the next award with
        // ShowAni keeps the new callback it stores.
        CallBack_AniGetAwardOK callback = m_callBack_ani_OK;
        m_callBack_ani_OK = null;
        callback?.Invoke();
    }
}
