/*
 * Plays the end of a round as a chain in which each step starts the next. ShowUI sets the balance
 * text and goes through the won entries one by one, then the reward card waits for its close
 * button, the coin flight starts the gold roll, and the mask fades out before the closing message
 * is sent. The links are animation, tween and timer callbacks, and a step with nothing to show
 * calls its successor directly, so the chain does not stall. The amounts come from the player's
 * data, while the rolling balance lives in the gold fields and is advanced by Update. InitPanel
 * has to run first, as it hides the parts and prepares the coin.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.active;

/// <summary>
/// The end of a round over the board: the won symbols entry by entry, the reward card, the coin flight that adds
/// the gold to the balance, then a fade and "IthdPlaySettlementEnd".
/// </summary>
public class Ithd_SettlementPanel : BasePanel, IIthdSettlementPanel
{
    public const int SLOTS = 5;
    public const string COLLECT_COIN = "Slot_Base_Eff_CollectCoin";
    /// <summary>
    /// Name of the event inside the coin animation at which the coin starts to move.
    /// </summary>
    public const string COIN_EVENT = "weiyi";
    public const float COIN_MOVE = 0.4f;
    public const float GOLD_ROLL = 0.8f;
    /// <summary>
    /// Counted from the same moment as the roll. At 1 s against GOLD_ROLL's 0.8 s the balance
    /// stands still for 0.2 s before the fade; a longer roll needs a longer delay here.
    /// </summary>
    public const float COIN_END_DELAY = 1f;
    public const float MASK_FADE = 0.2f;
    /// <summary>
    /// The mask gets this alpha back after the fade, so that the next showing starts dark again.
    /// </summary>
    public const float MASK_ALPHA = 0.95f;
    public static readonly Vector3 ItemTextPos = new(-45, -125, 0);
    public static readonly Vector3 GoldTextPos = new(0, -125, 0);

    // layout spacing by the entry's symbol count 1 to 5
    private static readonly float[] Spacing = { 0, -850, -680, -520, -460 };

    public Animator m_aniPanel;
    public Image m_imgMask;
    public SkeletonGraphic m_spiWinDiGuang;
    public SceneObject m_objReward;
    public SkeletonGraphic m_spiRewardGuangXiao;
    public SkeletonGraphic m_spiRewardBk;
    public SkeletonGraphic m_spiReward;
    public Text m_textRewardGoldNum;
    public Text m_textRewardSkinDays;
    public Button m_btnRewardClose;
    public SceneObject m_ObjCoinReference;
    public SkeletonAnimation m_spiCollectCoin;
    public long m_lCollectCoinNum;
    public Text m_textGoldNum;
    /// <summary>
    /// The settled balance. While a roll runs it still holds the starting amount; the addition goes
    /// in when the roll ends.
    /// </summary>
    public long m_lGoldNum;
    /// <summary>
    /// The amount still rolling in; a value above 0 means that a roll is running.
    /// </summary>
    public long m_lGoldNeedAdd;
    public float m_fGoldAllTime;
    /// <summary>
    /// Seconds since the roll began, measured against m_fGoldAllTime.
    /// </summary>
    public float m_fGoldUseTime;
    public int m_iTestRewardType;
    public SceneObject m_objWin;
    public Image[] m_szWinIcon = new Image[SLOTS];
    public SkeletonGraphic[] m_szWinSpi = new SkeletonGraphic[SLOTS];
    public Animation[] m_szAnimWinIcon = new Animation[SLOTS];
    public Text[] m_szWinText = new Text[SLOTS];
    public Image[] m_szWinImg = new Image[SLOTS];
    public Animation m_animWin;
    public HorizontalLayoutGroup m_layoutH;
    public Dictionary<int, long> m_dicWin = new();

    public static Slot_Active_TableItem m_table => Slot_Active_SceneData.Table;

    public static Slot_Active_PlayerNode m_playerNode => Slot_Active_SceneData.Player;

    public static Slot_Active_GlobalParams m_global => Slot_Active_SceneData.Global;

    private static IthdPlayerData Me => m_playerNode?.m_ithdData;

    private static void Show(Component c, bool bShown) => c?.GameObject.SetActive(bShown);

    private static void PlaySound(Ithd_SoundClip clip) => SoundFactory_AudioToolkit.GetInstance().PlayEffectSound(clip.ToString());

    private static string Money(long n) => Tools.GetMonyString(n, 1, false);

    private static string Abbr(long n) => m_global?.GetAbbrNum(n, false) ?? n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Text t, string value) => CommonExtensions.SetTextValue(t, value);

    /// <summary>
    /// The parts of the reward card that are shown and hidden together. Entries may be null, which
    /// Show accepts.
    /// </summary>
    private IEnumerable<Component> CardParts => new Component[] { m_spiRewardBk, m_spiReward, m_spiRewardGuangXiao, m_textRewardGoldNum, m_textRewardSkinDays, m_btnRewardClose };

    public void InitPanel()
    {
        m_spiRewardBk?.Skeleton.SetSkin(m_global?.m_iLanguageType == 1 ? "English" : "Yinni");
        m_objWin?.SetActive(false);
        m_objReward?.SetActive(false);
        foreach (Component c in CardParts)
        {
            Show(c, false);
        }
        InitCollectCoin();
    }

    /// <summary>Binds the close button; the mediator calls it once, so a repeated base notice binds nothing twice.</summary>
    public override void RegisterButtonClick()
    {
        Ithd_MainPanel.DrawAllFromAtlas(this);
        m_btnRewardClose?.OnClick.AddListener(ClickCloseReward);
    }

    /// <summary>
    /// Creates the coin effect under its reference object and keeps it hidden until it is needed.
    /// An existing effect is kept, so a repeated call makes no second copy; without the asset the
    /// field stays null and PlayCollectCoin goes on without it.
    /// </summary>
    public virtual void InitCollectCoin()
    {
        if (m_spiCollectCoin != null || m_ObjCoinReference == null || AssetUtil.GetAsset(Slot_Base_GameScene.ASSET_TYPE, COLLECT_COIN) is not SceneObject pre)
        {
            return;
        }
        SceneObject copy = Instantiate(pre, m_ObjCoinReference.Transform);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalRotation = Quaternion.Identity;
        // The skeleton may sit on a child of the copy, which is why PlayCollectCoin later has to
        // look for the top object again.
        m_spiCollectCoin = copy.GetComponentInChildren<SkeletonAnimation>(true);
        copy.SetActive(false);
    }

    /// <summary>
    /// Drives the gold roll frame by frame; the rest of the sequence runs on callbacks.
    /// </summary>
    public override void Update() => PlayGoldRoll();

    public void ShowUI()
    {
        GameObject.SetActive(true);
        SetTextGlodNum();
        CheckPlayWin();
    }

    public void SetTextGlodNum()
    {
        // The roll later adds m_lWinGoldNum on top of this starting value.
        m_lGoldNum = m_playerNode?.iMoney ?? 0;
        SetText(m_textGoldNum, Money(m_lGoldNum));
    }

    /// <summary>
    /// Starts on the won entries, or passes straight on when there are none.
    /// </summary>
    public void CheckPlayWin()
    {
        // This is the player's own list, not a copy. Removing entries here and in PlayWin uses
        // them up, so a second showing does not repeat them.
        List<IthdRewardData> entries = Me?.m_listRewardData;
        // an entry without symbols would start no animation to move the display on: it is skipped
        entries?.RemoveAll(e => e == null || e.m_listlId.Count == 0);
        if (entries == null || entries.Count == 0)
        {
            CheckPlayWinEnd();
            return;
        }
        m_objWin?.SetActive(true);
        PlayWin(entries);
    }

    /// <summary>
    /// Shows the first entry of a list that must not be empty, then removes it and calls itself for
    /// the next one until the list runs out.
    /// </summary>
    public void PlayWin(List<IthdRewardData> entries)
    {
        IthdRewardData entry = entries[0];
        // An entry with more symbols than there are slots shows just the first five.
        int count = Math.Min(SLOTS, entry.m_listlId.Count);
        PlaySound(Ithd_SoundClip.th_item_show);
        if (m_spiWinDiGuang != null)
        {
            m_spiWinDiGuang.AnimationState.SetAnimation(0, "diguang_cx", false);
            m_spiWinDiGuang.AnimationState.AddAnimation(0, "diguang_loop", true, 0f);
        }
        if (m_layoutH != null && count >= 1)
        {
            // The array starts at 0, so three symbols take Spacing[2], which is -680.
            m_layoutH.Spacing = Spacing[count - 1];
        }
        m_animWin?.Play(Ithd_AnimState.ithd_anim_scale.ToString());
        // Keeps the animation of the last visible slot that has a skeleton. A slot without one
        // leaves the earlier value in place through the ?? below.
        TrackEntry last = null;
        for (int i = 0; i < SLOTS; i++)
        {
            bool shown = i < count;
            Show(m_szWinIcon[i], shown);
            Show(m_szWinSpi[i], shown);
            if (!shown)
            {
                continue;
            }
            if (m_szWinIcon[i] != null)
            {
                m_szWinIcon[i].Sprite = UISpriteAtlas.GetSprite(string.Format(CultureInfo.InvariantCulture, Ithd_BkImg.ICON_SPRITE, entry.m_listlId[i]));
            }
            m_szAnimWinIcon[i]?.Play(Ithd_AnimState.ithd_anim_diaphaneity.ToString());
            last = m_szWinSpi[i]?.AnimationState.SetAnimation(0, "symbol_cx1", false) ?? last;
        }
        SetWinTextPos(entry);
        void Next()
        {
            // Removed after the display, so entries[0] stays the entry on show until its animation
            // has ended.
            entries.RemoveAt(0);
            if (entries.Count == 0)
            {
                CheckPlayWinEnd();
            }
            else
            {
                PlayWin(entries);
            }
        }
        // One callback moves the chain on, even though up to five animations run at once; hooking
        // each of them would skip entries.
        if (last != null)
        {
            last.Complete += _ => Next();
        }
        else
        {
            // No skeleton was there to wait for, so the next entry follows at once.
            Next();
        }
    }

    /// <summary>
    /// Places the amounts under the symbols. A single-round entry has one total under the middle
    /// symbol; otherwise a symbol has its own amount, as far as the amount list reaches.
    /// </summary>
    public void SetWinTextPos(IthdRewardData entry)
    {
        int count = Math.Min(SLOTS, entry.m_listlId.Count);
        for (int i = 0; i < SLOTS; i++)
        {
            bool shown;
            long amount = 0;
            bool item = false;
            if (entry.m_bIsSingleRound)
            {
                // Integer division picks the middle slot: 1 symbol gives slot 0, 3 give slot 1,
                // and both 4 and 5 give slot 2.
                shown = i == count / 2;
                amount = entry.m_lRewardWin;
                item = entry.m_bSkin;
            }
            else
            {
                shown = i < count && i < entry.m_listRewardWin.Count;
                if (shown)
                {
                    amount = entry.m_listRewardWin[i];
                    // The flag list may be shorter than the amounts; a missing flag counts as
                    // gold.
                    item = i < entry.m_listSkin.Count && entry.m_listSkin[i];
                }
            }
            Text text = m_szWinText[i];
            Show(text, shown);
            // The picture beside the amount belongs to item prizes, so it stays hidden for gold.
            Show(m_szWinImg[i], shown && item);
            if (!shown || text == null)
            {
                continue;
            }
            // Item amounts are written through Money and gold is abbreviated, and the two have
            // different text positions.
            text.Value = item ? Money(amount) : Abbr(amount);
            text.Transform.LocalPosition = item ? ItemTextPos : GoldTextPos;
        }
    }

    /// <summary>
    /// Reached after the last entry, or directly when there was none; it hides the symbols before
    /// the card comes up.
    /// </summary>
    public void CheckPlayWinEnd()
    {
        m_objWin?.SetActive(false);
        CheckPlayReward();
    }

    public static bool IsGetReward(IthdPlayerData me) => me != null && (me.m_iWinSkinId != 0 || me.m_lWinGoldNum != 0);

    /// <summary>3 item and gold, 2 item only, 1 gold only, 0 none.</summary>
    public static int GetRewardType(IthdPlayerData me)
    {
        if (me == null)
        {
            return 0;
        }
        bool item = me.m_iWinSkinId != 0;
        bool gold = me.m_lWinGoldNum > 0;
        return item && gold ? 3 : item ? 2 : gold ? 1 : 0;
    }

    /// <summary>
    /// Shows the reward card, or skips it when neither an item nor gold was won. Afterwards the
    /// chain rests until ClickCloseReward is called.
    /// </summary>
    public void CheckPlayReward()
    {
        IthdPlayerData me = Me;
        if (!IsGetReward(me))
        {
            CheckPlayRewardEnd();
            return;
        }
        PlaySound(Ithd_SoundClip.th_result_show);
        m_objReward?.SetActive(true);
        Show(m_spiRewardBk, true);
        Show(m_spiReward, true);
        Show(m_spiRewardGuangXiao, true);
        // Kept so that the looping background can follow once this intro has completed.
        TrackEntry bk = m_spiRewardBk?.AnimationState.SetAnimation(0, "baike_cx", false);
        m_spiRewardGuangXiao?.AnimationState.SetAnimation(0, "guangxiao_cx", false);
        switch (GetRewardType(me))
        {
            case 3:
                SetText(m_textRewardSkinDays, me.m_iWinSkinNum.ToString(CultureInfo.InvariantCulture));
                SetText(m_textRewardGoldNum, Abbr(me.m_lWinGoldNum));
                // Needs both texts to be set already, since the positions are worked out from
                // their lengths.
                FixTextPos();
                PlayPrize(Ithd_AnimState.ithd_anim_reward_both, "z_cx", "z_loop");
                break;
            case 2:
                SetText(m_textRewardSkinDays, me.m_iWinSkinNum.ToString(CultureInfo.InvariantCulture));
                SetAnchored(m_textRewardSkinDays, new Vector2(-65, 55));
                PlayPrize(Ithd_AnimState.ithd_anim_reward_skin, "spin_cx", "spin_loop");
                break;
            case 1:
                SetText(m_textRewardGoldNum, Abbr(me.m_lWinGoldNum));
                SetAnchored(m_textRewardGoldNum, Vector2.Zero);
                PlayPrize(Ithd_AnimState.ithd_anim_reward_gold, "jinbi_cx", "jinbi_loop");
                break;
        }
        Show(m_btnRewardClose, true);
        if (bk != null)
        {
            bk.Complete += _ => m_spiRewardBk.AnimationState.SetAnimation(0, "beike_loop", true);
        }
    }

    private void PlayPrize(Ithd_AnimState state, string first, string loop)
    {
        // Starting at time 0 replays the state from its beginning, even if it was the last one
        // played.
        m_aniPanel?.Play(state.ToString(), 0, 0f);
        if (m_spiReward != null)
        {
            m_spiReward.AnimationState.SetAnimation(0, first, false);
            m_spiReward.AnimationState.AddAnimation(0, loop, true, 0f);
        }
    }

    private static void SetAnchored(Text t, Vector2 at)
    {
        if (t?.RectTransform != null)
        {
            t.RectTransform.AnchoredPosition = at;
        }
    }

    /// <summary>
    /// Moves the two texts apart by length when item and gold are shown together; a missing text
    /// counts as 0 characters.
    /// </summary>
    public void FixTextPos()
    {
        (float gold, float item) = FixedTextX(m_textRewardGoldNum?.Value?.Length ?? 0, m_textRewardSkinDays?.Value?.Length ?? 0);
        SetAnchored(m_textRewardGoldNum, new Vector2(gold, 0));
        SetAnchored(m_textRewardSkinDays, new Vector2(item, 0));
    }

    /// <summary>The x of the gold and item texts side by side, from their character counts.</summary>
    public static (float Gold, float Item) FixedTextX(int iGoldChars, int iItemChars)
    {
        // s comes from the item text and moves the gold, while g comes from the gold text and
        // moves the item. With 5 gold and 2 item characters, s is 35 and g is 105, so gold goes to
        // -101 - 17 = -118 and the item to 52 + 11 = 63; the halves are whole numbers.
        int s = 35 * iItemChars - 35;
        int g = 35 * iGoldChars - 70;
        return (s >= 2 ? -101 - s / 2 : -101, g > 1 ? g / 2 + 11 : 11);
    }

    /// <summary>
    /// Takes the card down and continues the chain with the coin flight.
    /// </summary>
    public void ClickCloseReward()
    {
        SoundFactory_AudioToolkit.GetInstance().StopEffectSound(Ithd_SoundClip.th_result_show.ToString());
        m_objReward?.SetActive(false);
        foreach (Component c in CardParts)
        {
            Show(c, false);
            if (c is SkeletonAnimation spi)
            {
                // Stops the loops of the hidden card, which would otherwise remain on their
                // tracks.
                spi.AnimationState.ClearTracks();
            }
        }
        CheckPlayRewardEnd();
    }

    /// <summary>
    /// Gold decides the next step: with gold the coin flies, while an item alone goes straight to
    /// the closing fade.
    /// </summary>
    public void CheckPlayRewardEnd()
    {
        long gold = Me?.m_lWinGoldNum ?? 0;
        if (gold > 0)
        {
            PlayCollectCoin(gold);
        }
        else
        {
            PlayCollectCoinEnd();
        }
    }

    public virtual void PlayCollectCoin(long lNum)
    {
        m_lCollectCoinNum = lNum;
        if (m_spiCollectCoin == null)
        {
            // no coin effect: the gold still arrives
            PlayCollectCoinOffsetEnd();
            return;
        }
        SceneObject fx = m_spiCollectCoin.GameObject;
        // The previous flight left the effect at its destination, so it is put back before it
        // plays again.
        fx.Transform.LocalPosition = Vector3.Zero;
        Transform top = fx.Transform;
        // Climbs from the skeleton to the object directly under the coin reference.
        // InitCollectCoin switched that object off, and the skeleton stays invisible as long as a
        // parent is off.
        while (top.Parent != null && top.Parent != m_ObjCoinReference?.Transform)
        {
            top = top.Parent;
        }
        top.GameObject.SetActive(true);
        fx.SetActive(true);
        m_spiCollectCoin.AnimationState.ClearTracks();
        // A portrait screen, such as 1080 by 1920, uses "animation1"; landscape and square screens
        // use "animation".
        TrackEntry entry = m_spiCollectCoin.AnimationState.SetAnimation(0, Screen.Width < Screen.Height ? "animation1" : "animation", false);
        // art without the move event gets it at the share the effect sequencer's coin uses: the gold always comes
        SpineEvents.Listen(this, entry, name =>
        {
            if (name == COIN_EVENT)
            {
                PlayCollectCoinOffset();
            }
        }, (COIN_EVENT, Slot_Base_EffectPanel.COLLECT_COIN_MOVE_SHARE));
    }

    /// <summary>
    /// Runs at the move event and slides the effect to the coin reference in COIN_MOVE seconds.
    /// Without a reference the target is the present position, so the time passes without movement
    /// and the next step still follows.
    /// </summary>
    public void PlayCollectCoinOffset()
    {
        Transform fx = m_spiCollectCoin.Transform;
        Vector3 to = m_ObjCoinReference != null ? m_ObjCoinReference.Transform.Position : fx.Position;
        fx.TweenMove(to, COIN_MOVE).SetEase(Ease.Linear).SetId(this).OnComplete(PlayCollectCoinOffsetEnd);
    }

    /// <summary>
    /// The moment the gold arrives: it sends the amount, plays the sound, starts the balance roll
    /// and sets the timer for the end. PlayCollectCoin calls it directly when there is no coin
    /// effect.
    /// </summary>
    public void PlayCollectCoinOffsetEnd()
    {
        long gold = Me?.m_lWinGoldNum ?? 0;
        InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdCollectCoin, gold);
        PlaySound(Ithd_SoundClip.th_reward_claim);
        SetGoldRollAdd(gold, GOLD_ROLL);
        // Invoke finds the method by name, so the target must keep a signature without parameters.
        Invoke(nameof(PlayCollectCoinEnd), COIN_END_DELAY);
    }

    /// <summary>
    /// Last step of the chain: hides the coin, fades the mask out and then closes the panel. It is
    /// also called directly when no gold was won.
    /// </summary>
    public virtual void PlayCollectCoinEnd()
    {
        m_spiCollectCoin?.GameObject.SetActive(false);
        void End()
        {
            if (m_imgMask != null)
            {
                m_imgMask.Color = m_imgMask.Color.WithAlpha(MASK_ALPHA);
            }
            GameObject.SetActive(false);
            // Sent after the mask is restored and the panel is hidden, so receivers find the panel
            // already closed.
            InsideMsgUtil.SendInsideMsg(Slot_Active_GameDefine.IthdPlaySettlementEnd, null);
        }
        if (m_imgMask == null)
        {
            End();
            return;
        }
        m_imgMask.TweenFade(0f, MASK_FADE).SetId(this).OnComplete(End);
    }

    public virtual void SetGoldRollTo(long lToNum, float fRollTime)
    {
        // The difference must be taken from the settled balance. At 1000 with 200 still rolling, a
        // target of 1500 first settles 1200 and then rolls 300.
        FinishRoll();
        StartRoll(lToNum - m_lGoldNum, fRollTime);
    }

    public virtual void SetGoldRollAdd(long lAddNum, float fRollTime)
    {
        // Nothing to add: a roll already running goes on undisturbed.
        if (lAddNum <= 0)
        {
            return;
        }
        FinishRoll();
        StartRoll(lAddNum, fRollTime);
    }

    // a roll still running is completed at once, so no amount is lost
    private void FinishRoll()
    {
        if (m_lGoldNeedAdd > 0)
        {
            m_lGoldNum += m_lGoldNeedAdd;
        }
        m_lGoldNeedAdd = 0;
    }

    /// <summary>
    /// The fields are set before SetFontScale, which measures the amount the roll will end on.
    /// </summary>
    private void StartRoll(long lAdd, float fTime)
    {
        m_lGoldNeedAdd = lAdd;
        m_fGoldAllTime = fTime;
        m_fGoldUseTime = 0;
        SetFontScale();
    }

    /// <summary>
    /// Works out the number for this frame. From 1000 with 500 to add, 0.2 s into a roll of 0.8 s
    /// shows 1000 + 125 = 1125.
    /// </summary>
    public virtual void PlayGoldRoll()
    {
        if (m_lGoldNeedAdd <= 0)
        {
            return;
        }
        m_fGoldUseTime += Time.DeltaTime;
        long shown;
        if (m_fGoldUseTime < m_fGoldAllTime)
        {
            // Just the displayed value is computed here; m_lGoldNum stays untouched, so the
            // fractions cut off per frame do not add up.
            shown = m_lGoldNum + (long)(m_fGoldUseTime * m_lGoldNeedAdd / m_fGoldAllTime);
        }
        else
        {
            // The last frame adds the whole amount in integers, so the final balance is exact
            // however the frames fell.
            m_lGoldNum += m_lGoldNeedAdd;
            m_lGoldNeedAdd = 0;
            shown = m_lGoldNum;
        }
        SetText(m_textGoldNum, Money(shown));
    }

    public virtual void SetFontScale()
    {
        if (m_textGoldNum == null)
        {
            return;
        }
        Transform t = m_textGoldNum.Transform;
        // Judged by the length of the final amount as written, so the scale is settled once at the
        // start of a roll and not changed while the digits grow.
        int length = Money(m_lGoldNum + m_lGoldNeedAdd).Length;
        if (length <= 18)
        {
            if (t.LocalScale.X != 1f)
            {
                t.LocalScale = new Vector3(0.53f);
                t.LocalPosition = new Vector3(10, 10.5f, 0);
            }
        }
        else if (t.LocalScale.X != 0.77f)
        {
            t.LocalScale = new Vector3(0.42f);
            t.LocalPosition = new Vector3(10, 9, 0);
        }
    }
}
