/*
 * Keeps the event's entry widget in step with the player's keys, the bet and the event clock.
 * InitPanel sets everything to the current state; before the event starts it also leaves a
 * repeating check running that reveals the key display once the start has come. After that,
 * CheckPlayFlyKey animates newly won keys, PlayOddsChange the bet bar, and ClickIthd either asks
 * to enter or explains why not. Two counts are kept apart: m_lKeyNum is the number already
 * accounted for, m_lKeyNumUI the one on display while it rolls.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.active;

/// <summary>
/// The event's corner widget on the slot screen: the entry button, the key count and the progress to the next key,
/// the odds bar of the current bet, the inlet and get-key tips, and the keys that fly to the button after a spin.
/// </summary>
public class Ithd_EnterPanel : BasePanel, IIthdEnterPanel
{
    public const string TIP_ANIM_ID = "PlayTipAnim";
    public const string KEY_ROLL_ID = "GetKeyNum";
    public const int FLY_KEYS = 6;
    public const float KEY_POLL = 5f;
    public const float ODDS_TWEEN = 0.5f;
    public const float ODDS_SHOWN = 2f;
    public const float TIP_HEIGHT = 60f;
    public const float TIP_PAD = 90f;
    public const string RUNNING_TIP = "<color=#69c1ff><size=13>{0}</size></color>";
    public const string START_TIP = "<color=#fff337><size=16>{0}</size>\n<size=18>{1}</size></color>";

    public static readonly Vector2 LandscapePos = new(-582, 252);
    public static readonly Vector2 PortraitPos = new(-300, 450);
    /// <summary>
    /// Used as a world position, not an anchored one.
    /// </summary>
    public static readonly Vector3 FlyFrom = new(0, 0, 100);

    public RectTransform m_objRoot;
    public Button m_btnIthd;
    public Image m_imgFill;
    public Text m_textFill;
    public Text m_textKeyNum;
    public Image m_imgKey;
    public SkeletonGraphic m_spiKey;
    public SkeletonGraphic m_spiOddsFill;
    public Image m_imgOddsFill;
    public SceneObject m_objInletTip;
    public Text m_textInletTip;
    public RectTransform m_rTranTip;
    public Text m_textSlip;
    public SceneObject m_objFlyTo;
    public SceneObject m_objFlyKeyPre;
    public List<SceneObject> m_listFlyKey = new();
    public long m_lKeyNum;
    public long m_lKeyNumUI;

    public static Slot_Active_TableItem m_table => Slot_Active_SceneData.Table;

    public static Slot_Active_PlayerNode m_playerNode => Slot_Active_SceneData.Player;

    public static Slot_Active_GlobalParams m_global => Slot_Active_SceneData.Global;

    private static IthdPlayerData Me => m_playerNode?.m_ithdData;

    private static IthdTableData Table => m_table?.m_ithdData;

    private static void Show(Component c, bool bShown) => c?.GameObject.SetActive(bShown);

    /// <summary>
    /// Switches the parent, so whatever else lies under it disappears together with the component.
    /// </summary>
    private static void ShowParent(Component c, bool bShown) => c?.Transform.Parent?.GameObject.SetActive(bShown);

    public void InitPanel()
    {
        InletAdaptPos();
        InitFlyKey();
        ClosePlayTip();
        CloseInletTip();
        ShowOdds(false);
        Show(m_imgKey, true);
        Show(m_spiKey, false);
        if (m_imgOddsFill != null)
        {
            m_imgOddsFill.FillAmount = GetFillPercent();
        }
        RefreshKeyNum(Me?.m_lKeyNum ?? 0);
        SetKeyFill(Me?.m_fKeyFill ?? 0f);
        GameObject.SetActive(m_table?.m_ithdData?.m_iState == 1);
        CheckShowKeyNum();
        // Both counts start equal, so the first CheckPlayFlyKey sees only keys gained after this
        // point.
        m_lKeyNum = m_lKeyNumUI = Me?.m_lKeyNum ?? 0;
    }

    /// <summary>Binds the entry button; the mediator calls it once, so a repeated base notice binds nothing twice.</summary>
    public override void RegisterButtonClick()
    {
        Ithd_MainPanel.DrawAllFromAtlas(this);
        m_btnIthd?.OnClick.AddListener(ClickIthd);
    }

    /// <summary>
    /// Reads the screen only when called, so a turned screen needs another call. A square screen
    /// counts as landscape.
    /// </summary>
    public void InletAdaptPos()
    {
        if (m_objRoot != null)
        {
            m_objRoot.AnchoredPosition = Screen.Width < Screen.Height ? PortraitPos : LandscapePos;
        }
    }

    /// <summary>
    /// Copies the button's world position once; InitPanel calls it after InletAdaptPos so that the
    /// keys aim at the button's place for the current orientation.
    /// </summary>
    public void InitFlyKey()
    {
        if (m_objFlyTo != null && m_btnIthd != null)
        {
            m_objFlyTo.Transform.Position = m_btnIthd.Transform.Position;
        }
        m_objFlyKeyPre?.SetActive(false);
    }

    public float GetFillPercent()
    {
        S_PlayerNode slot = m_playerNode;
        // Both indexes count from 0, hence the + 1: bet index 4 with a highest index of 9 gives 5
        // / 10 = 0.5, and the lowest bet still shows a part of the bar.
        return slot == null ? 0f : (slot.iBetIndex + 1) / (float)(slot.iMaxBetIndex + 1);
    }

    public void RefreshKeyNum(long lCount)
    {
        m_lKeyNumUI = lCount;
        if (m_textKeyNum != null)
        {
            m_textKeyNum.Value = KeyText(lCount);
        }
    }

    /// <summary>The key count as shown: "99+" from 100 on.</summary>
    public static string KeyText(long lCount) => lCount < 100 ? lCount.ToString(CultureInfo.InvariantCulture) : "99+";

    /// <summary>
    /// A fill above 1 shows as full with "100%"; the percent is cut, not rounded, so 0.456 reads
    /// "45%".
    /// </summary>
    public void SetKeyFill(float fFillAmount)
    {
        float v = Math.Min(fFillAmount, 1f);
        if (m_imgFill != null)
        {
            m_imgFill.FillAmount = v;
        }
        if (m_textFill != null)
        {
            m_textFill.Value = FillText(v);
        }
    }

    /// <summary>The percent text of a fill: its whole part times 100, "%" after it.</summary>
    public static string FillText(float fFill) => ((int)(Math.Min(fFill, 1f) * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Switches the texts themselves while CheckShowKeyNum switches their parents; a text is seen
    /// only when both are on.
    /// </summary>
    public void IfShowSliderAndKeyCount(bool bShow)
    {
        Show(m_textFill, bShow);
        Show(m_textKeyNum, bShow);
    }

    public void CheckShowKeyNum()
    {
        // State 1 runs from the start of stage 1 to the end of stage 3, so the key display stays
        // on in the pauses between stages.
        bool running = Table?.GetState() == 1;
        ShowParent(m_textFill, running);
        ShowParent(m_textKeyNum, running);
        // Cancelled first, so that repeated calls leave a single check running. It is started
        // again only while the event is switched on but has not begun.
        CancelInvoke(nameof(Invoke_ShowKeyNum));
        if (Table?.GetState() == 0 && Table.m_iState == 1)
        {
            InvokeRepeating(nameof(Invoke_ShowKeyNum), 0f, KEY_POLL);
        }
    }

    /// <summary>
    /// Does nothing until the event starts, then stops its own repetition, so the display and the
    /// tip appear up to KEY_POLL seconds after the start.
    /// </summary>
    public void Invoke_ShowKeyNum()
    {
        if (Table?.GetState() != 1)
        {
            return;
        }
        CancelInvoke(nameof(Invoke_ShowKeyNum));
        ShowParent(m_textFill, true);
        ShowParent(m_textKeyNum, true);
        PlayInletTip();
    }

    public void PlayInletTip()
    {
        IthdTableData table = Table;
        if (table == null || m_objInletTip == null || m_objInletTip.ActiveSelf)
        {
            return;
        }
        int stage = table.GetCurStage();
        int state = table.GetStageState(stage);
        string text;
        if (state == 1)
        {
            text = RUNNING_TIP.Replace("{0}", GlobeText.GetBaseText(Ithd_GameText.IthdStartIng.ToString(), ""), StringComparison.Ordinal);
        }
        else
        {
            if (state == 2 && stage == 3)
            {
                return;
            }
            // GetCurStage stays on a stage until the next one starts, so in the pause after stage
            // 1 it gives stage 1 with state 2, and the tip names the start of stage 2. Before the
            // event it is stage 1 with state 0 and names its own start. After stage 3 there is
            // nothing left to announce.
            int next = state == 2 ? stage + 1 : stage;
            string start = table.GetStageLocalDt(next, true).ToString(Ithd_MainPanel.STAGE_TIME_FORMAT, CultureInfo.InvariantCulture);
            text = START_TIP.Replace("{0}", GlobeText.GetBaseText(Ithd_GameText.IthdStartTime.ToString(), ""), StringComparison.Ordinal)
                .Replace("{1}", start, StringComparison.Ordinal);
        }
        if (m_textInletTip != null)
        {
            m_textInletTip.Value = text;
        }
        m_objInletTip.SetActive(true);
    }

    public void CloseInletTip() => m_objInletTip?.SetActive(false);

    public void ClickIthd()
    {
        SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(Ithd_SoundClip.th_btn_comm.ToString());
        S_PlayerNode slot = m_playerNode;
        // Entering is refused while free spins or automatic spins are left or a spin is under way.
        // Any value but 0 counts as automatic spinning, a negative one too.
        if (slot != null && (slot.iFreeTimes > 0 || slot.iAutoSpinTimes != 0 || slot.pGameStatus != S_GameStatus.Idle))
        {
            InsideMsgUtil.SendInsideMsg(S_GameDefine.ShowTipMask, null);
            return;
        }
        int state = Table?.GetState() ?? 0;
        // An ended event can still be entered; only before the start, or without table data, does
        // the click lead to the tip.
        if (state == 1 || state == 2)
        {
            ClosePlayTip();
            CloseInletTip();
            Slot_Active_GameSendMsg.SendEnterIthdReq();
            BuryPoint();
        }
        else
        {
            PlayInletTip();
        }
    }

    public void BuryPoint()
    {
        int game = GlobeData.GetInstance().GetEnterServerInfo()?.iGameID ?? 0;
        BaseHttpSendMsg.SendRecordGameState(AppBehaviorDefine.T_COMMON, (int)IthdBehavior.EnterIthd, game, AppInfo.GetAppVersion_Int(), 0, "", AppBehaviorDefine.GetTmpD());
    }

    public void ShowOdds(bool bShow) => ShowParent(m_imgOddsFill, bShow);

    /// <summary>
    /// The bar shows the change from its present fill, which may be halfway through an earlier
    /// tween, to the new bet's part. The key and bar effects play only when the bet goes up.
    /// </summary>
    public void PlayOddsChange()
    {
        if (!GameObject.ActiveInHierarchy || m_imgOddsFill == null)
        {
            return;
        }
        // Without this, the pending hide of an earlier change would close the bar too soon; each
        // change gets its full ODDS_SHOWN seconds.
        CancelInvoke(nameof(Invoke_PlayOddsChangeEnd));
        ShowOdds(true);
        float old = m_imgOddsFill.FillAmount;
        float now = GetFillPercent();
        m_imgOddsFill.TweenKill();
        m_imgOddsFill.TweenFillAmount(now, ODDS_TWEEN);
        if (old < now)
        {
            Show(m_imgKey, false);
            Show(m_spiKey, true);
            m_spiKey?.AnimationState.SetAnimation(0, "ys", false);
            m_spiOddsFill?.AnimationState.SetAnimation(0, "qj", false);
        }
        Invoke(nameof(Invoke_PlayOddsChangeEnd), ODDS_SHOWN);
    }

    public void Invoke_PlayOddsChangeEnd() => ShowOdds(false);

    /// <summary>
    /// An open tip is left to finish, so keys won meanwhile don't restart it. The width is read
    /// only in PlayTipAnim, 0.1 s after the tip became active.
    /// </summary>
    public void PlayGetKeyTip()
    {
        if (m_rTranTip == null || m_rTranTip.GameObject.ActiveSelf)
        {
            return;
        }
        m_rTranTip.GameObject.SetActive(true);
        Invoke(nameof(PlayTipAnim), 0.1f);
    }

    /// <summary>
    /// Unrolls until 0.5 s, stays open until 2 s and is rolled up at 2.5 s, when ClosePlayTip hides
    /// it.
    /// </summary>
    public void PlayTipAnim()
    {
        if (m_rTranTip == null)
        {
            return;
        }
        Sequence seq = Tweens.Sequence().SetId(TIP_ANIM_ID);
        seq.Insert(0f, m_rTranTip.TweenSizeDelta(new Vector2(GetTipBgWidth(), TIP_HEIGHT), 0.5f));
        seq.Insert(2f, m_rTranTip.TweenSizeDelta(new Vector2(0, TIP_HEIGHT), 0.5f));
        seq.OnComplete(ClosePlayTip);
    }

    public float GetTipBgWidth() => (m_textSlip?.RectTransform?.Size.X ?? 0f) + TIP_PAD;

    /// <summary>
    /// Also resets the width to 0, from which the next PlayTipAnim unrolls.
    /// </summary>
    public void ClosePlayTip()
    {
        Tweens.Kill(TIP_ANIM_ID);
        if (m_rTranTip != null)
        {
            m_rTranTip.GameObject.SetActive(false);
            m_rTranTip.SizeDelta = new Vector2(0, TIP_HEIGHT);
        }
    }

    /// <summary>
    /// Plays the key flight once per raised m_iKeyFly. Six keys fly whatever the gain is; with no
    /// gain only the fill changes when the last one lands.
    /// </summary>
    public void CheckPlayFlyKey()
    {
        IthdPlayerData me = Me;
        if (me == null || me.m_iKeyFly == 0)
        {
            return;
        }
        me.m_iKeyFly = 0;
        CreateKey();
        if (m_listFlyKey.Count < FLY_KEYS)
        {
            return;
        }
        // Fill and count are taken now, as the player's data may change during the flight.
        // m_lKeyNum moves on at once, so a later call counts only its own gain: from 3 to 5 keys
        // the gain is 2, and the text rolls to 5 when the first key lands.
        float fill = me.m_fKeyFill;
        long target = me.m_lKeyNum;
        long gain = target - m_lKeyNum;
        m_lKeyNum = target;
        Vector3 to = m_objFlyTo != null ? m_objFlyTo.Transform.Position : Transform.Position;
        Sequence seq = Tweens.Sequence().SetId(this);
        for (int i = 0; i < FLY_KEYS; i++)
        {
            SceneObject key = m_listFlyKey[i];
            // The loop variable is shared by all callbacks and would read FLY_KEYS in each of
            // them, so every key needs its own copy.
            int index = i;
            seq.Insert(i * 0.1f, key.Transform.TweenScale(0.8f, 0.167f).SetEase(Ease.Linear));
            // Key i lands at 0.8 + i × 0.1 s: the first at 0.8 s, which starts the tip and the
            // roll, the last at 1.3 s, which sets the fill.
            seq.Insert(0.167f + i * 0.1f, key.Transform.TweenMove(to, 0.633f).SetEase(Ease.Linear).OnComplete(() =>
            {
                key.SetActive(false);
                if (index == 0 && gain > 0)
                {
                    PlayGetKeyTip();
                    KeyNumRollTo(target);
                }
                if (index == FLY_KEYS - 1)
                {
                    SetKeyFill(fill);
                }
            }));
        }
    }

    /// <summary>
    /// The six copies are made once and reused. Tweens left from an earlier flight are killed
    /// before the reset, or they would go on moving and scaling the keys. Without a template the
    /// list stays short, which CheckPlayFlyKey takes as a sign to stop.
    /// </summary>
    public void CreateKey()
    {
        if (m_objFlyKeyPre == null)
        {
            return;
        }
        while (m_listFlyKey.Count < FLY_KEYS)
        {
            SceneObject copy = Instantiate(m_objFlyKeyPre, m_objFlyKeyPre.Transform.Parent);
            copy.Transform.LocalScale = m_objFlyKeyPre.Transform.LocalScale;
            m_listFlyKey.Add(copy);
        }
        for (int i = 0; i < FLY_KEYS; i++)
        {
            SceneObject key = m_listFlyKey[i];
            key.Transform.TweenKill();
            key.Transform.Position = FlyFrom;
            key.Transform.LocalScale = Vector3.Zero;
            key.SetActive(true);
        }
    }

    /// <summary>
    /// Starts from the number on display, which RefreshKeyNum updates at each step, so a roll that
    /// interrupts another goes on from there without a jump.
    /// </summary>
    public void KeyNumRollTo(long lKeyNum)
    {
        Tweens.Kill(KEY_ROLL_ID);
        Sequence seq = Tweens.Sequence().SetId(KEY_ROLL_ID);
        seq.Append(Tweens.To(m_lKeyNumUI, lKeyNum, 0.8f, RefreshKeyNum));
    }

    /// <summary>
    /// Sets both counts without a flight, so the next gain and the next roll are reckoned from this
    /// number; a roll under way is stopped, as it would overwrite m_lKeyNumUI.
    /// </summary>
    public void RefreshFlyKeyNum(long lKeyNum)
    {
        m_lKeyNum = lKeyNum;
        m_lKeyNumUI = lKeyNum;
        Tweens.Kill(KEY_ROLL_ID);
    }
}
