/*
 * Turns queued broadcast messages into an animated on-screen banner, driven by tween callbacks and
 * the frame update. InitPanel has to run first, because it records the theme picture's resting
 * position and hooks up the praise button. ShowUI then takes the queue's head, picks the old or
 * new layout and starts SlideIn; OnBullShowComplete schedules the way out, and OnBullHideComplete
 * hides the panel and calls ShowUI again while messages remain. The chosen layout is shared
 * through m_bOldBull and m_rectTranBullNode, which must not change while a banner is on screen.
 * Update advances the thumbs-up count separately from the slide.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The broadcast banner: slides in from the right edge, shows one big-win broadcast for six seconds and slides
/// out, one after the other. A game with a theme picture gets the new look (theme, amount, a praise button and a
/// rolling thumbs-up count); any other the old text banner. The player's own wins go to the head of the queue.
/// </summary>
public class Slot_Base_BullPanel : BasePanel
{
    public const string CONTENT_SPLIT = "!@";
    public const string TOKEN_SPLIT = "^&*";
    private const float SLIDE_TIME = 0.5f;
    private const float SHOW_TIME = 6f;
    private const float NAME_WIDTH = 180f;
    /// <summary>
    /// Reference height for SetThemeImg: a picture this tall stays at its resting position, others
    /// are shifted by half the difference.
    /// </summary>
    private const float THEME_HEIGHT = 98f;

    /// <summary>The roll steps' shares of the final count; the last step is longer.</summary>
    private const int ROLL_STEPS = 6;

    // the praise animation's events, at these shares of its length when its data has none
    private static readonly (string, float)[] PraiseEvents = { ("anniu_hui", 0.1f), ("fangda", 0.4f), ("thankyou", 0.6f) };

    public Image m_imgBullBG;
    public Image m_imgHeadBG;
    public UIUserIcon m_pUserIcon;
    public Text m_textBullContent;
    public Image m_imgNewBullBG;
    public Image m_imgNewHeadBG;
    public UIUserIcon m_pNewUserIcon;
    public Text m_textNewBullContent;
    public Text m_textNewBullNum;
    public RectTransform m_rectTranOldBullNode;
    public RectTransform m_rectTranNewBullNode;
    public bool m_bOldBull;
    public RectTransform m_rectTranBullNode;
    /// <summary>
    /// World positions of the slide's two ends, recorded by InitPos; the tweens use the anchored
    /// pair below instead.
    /// </summary>
    public Vector3 m_vecBeginPos = Vector3.Zero;
    public Vector3 m_vecEndPos = Vector3.Zero;
    public Image m_imgTheme;
    /// <summary>
    /// The theme picture's resting position, captured once. SetThemeImg offsets from this value
    /// rather than from the current position, so shifts do not add up from one broadcast to the
    /// next.
    /// </summary>
    public Vector2 m_vAnchorPosition;
    public Image m_imgPraiseDi;
    public Image m_imgPraise;
    public Image m_imgPraiseWord;
    public SkeletonGraphic m_effPraise;
    public Image m_imgThunmbDi;
    public Image m_imgThunmb;
    public Text m_textThunmb;
    public SkeletonGraphic m_effThunmb;
    /// <summary>
    /// Running totals to reach at the end of roll steps 0 to 5, not the amounts added per step.
    /// </summary>
    public Dictionary<int, int> m_dicRollStep = new Dictionary<int, int>();
    /// <summary>
    /// Index of the roll step in progress, the key into m_dicRollStep.
    /// </summary>
    public int m_iStepFlag;
    /// <summary>
    /// Count reached by the finished steps; the current step is added on top of it.
    /// </summary>
    public int m_iNoteNum;
    /// <summary>
    /// Length of the current roll step in seconds, compared with m_fSpendTime.
    /// </summary>
    public float m_fAllTime;
    /// <summary>
    /// Amount the current step adds to m_iNoteNum, not the final count.
    /// </summary>
    public int m_iAllNum;
    public bool m_bRoll;
    public float m_fSpendTime;
    public Image m_imgBubbleDi;
    public Text m_textBubble;

    // the slide runs on anchored positions, which hold before the canvas is first laid out
    private Vector2 m_vBeginAnchor;
    private Vector2 m_vEndAnchor;

    public S_PlayerNode m_player => S_SceneData.Player;

    // the longer side of the thank-you bubble by language type and text
    private static readonly float[][] BubbleSize = { new float[] { 100, 100, 100, 100 }, new float[] { 100, 100, 100, 120 }, new float[] { 128, 100, 100, 200 } };

    /// <summary>
    /// Run this once per panel and before the first ShowUI: each call adds ClickPraise to the
    /// button again, and without it theme pictures would be placed relative to zero.
    /// </summary>
    public void InitPanel()
    {
        BullProfiles.LoadAtlas();
        BullProfiles.LoadConf();
        InitOldBull();
        InitNewBull();
    }

    private void InitOldBull()
    {
        UISpriteFrame.SetSprite("slot_bj_bg", m_imgBullBG, false);
        UISpriteFrame.SetSprite("slot_bj_txk", m_imgHeadBG, false);
    }

    private void InitNewBull()
    {
        UISpriteFrame.SetSpriteByBorder("Slot_grand_frame", m_imgNewBullBG, new Vector4(11, 10, 2, 10));
        UISpriteFrame.SetSprite("Slot_grand_head", m_imgNewHeadBG, false);
        InitPraise();
        InitThunmb();
        InitBubble();
        InitTheme();
    }

    private void InitPraise()
    {
        m_imgPraiseDi?.GetComponent<Button>()?.OnClick.AddListener(ClickPraise);
    }

    private void InitThunmb()
    {
        UISpriteFrame.SetSprite("Slot_grand_z_bg", m_imgThunmbDi, false);
        UISpriteFrame.SetSprite("Slot_grand_z3", m_imgThunmb, false);
        Slot_Base_BottomPanel.SetText(m_textThunmb, "0");
        Slot_Base_BottomPanel.SetActive(m_effThunmb, false);
    }

    private void InitBubble()
    {
        UISpriteFrame.SetSpriteByBorder("Slot_grand_tip_bg", m_imgBubbleDi, new Vector4(25, 28, 45, 21));
    }

    private void InitTheme()
    {
        if (m_imgTheme != null)
        {
            m_vAnchorPosition = m_imgTheme.RectTransform.AnchoredPosition;
        }
    }

    public override void Update() => PlayRollNum();

    /// <summary>Moves a waiting own win to the queue's head, then shows the next broadcast unless one is showing.</summary>
    public void ShowUI()
    {
        S_PlayerNode player = m_player;
        List<CommBullMsgDef> queue = player.m_listCommBullMsg;
        // One own win moves per call, even while a banner is showing; it then waits at index 0 and
        // is taken when that banner has gone.
        if (player.m_listInsertBullMsg.Count > 0)
        {
            // a received broadcast is never dropped for the player's own
            queue.Insert(0, player.m_listInsertBullMsg[0]);
            player.m_listInsertBullMsg.RemoveAt(0);
        }
        // The active state doubles as the busy flag: it is set just before SlideIn and cleared in
        // OnBullHideComplete, so a call in between leaves the queue for later.
        if (queue.Count == 0 || GameObject.ActiveSelf)
        {
            return;
        }
        CommBullMsgDef msg = queue[0];
        m_bOldBull = BullProfiles.LoadTheme(msg.iGameID) == null;
        ChoicePanel();
        if (m_bOldBull)
        {
            // The head is removed inside each branch. ShowUI2 reads and removes it itself, so
            // removing it ahead of the branch would lose a message.
            queue.RemoveAt(0);
            m_pUserIcon?.SetUserIcon(msg.iUserID, msg.szImgUrl, msg.iShowID, new Vector2(82, 82));
            string s0 = GlobeText.GetBaseGameText(S_GameText.Line14.ToString(), "");
            string name = msg.szNickName ?? "";
            // The name is shortened before it is escaped, so the width limit applies to the raw
            // name and cannot cut through an escape.
            TextUtil.CutStrWidth(m_textBullContent, ref name, NAME_WIDTH);
            string[] lines = GetContentLines(msg.szBullContent);
            Slot_Base_BottomPanel.SetText(m_textBullContent, string.Format(CultureInfo.InvariantCulture,
                "<color=#F0DF82>{0}</color> <color=#FEC61A>{1}</color>\n{2}\n{3}", SlotRichText.Escape(s0), SlotRichText.Escape(name), lines[0], lines[1]));
            GameObject.SetActive(true);
            SlideIn();
        }
        else
        {
            ShowUI2(queue);
        }
    }

    private void ShowUI2(List<CommBullMsgDef> queue)
    {
        if (queue.Count == 0)
        {
            return;
        }
        CommBullMsgDef msg = queue[0];
        queue.RemoveAt(0);
        m_pNewUserIcon?.SetUserIcon(msg.iUserID, msg.szImgUrl, msg.iShowID, new Vector2(78, 78));
        Slot_Base_BottomPanel.SetText(m_textNewBullNum, GetAmount(msg.szBullContent));
        GameObject.SetActive(true);
        SlideIn();
        SetThemeImg(msg.iGameID);
        EnablePraise();
    }

    /// <summary>The content's two parts of one or three tokens each; any other shape gives none.</summary>
    public static string[][] SplitContent(string strContent)
    {
        // Null becomes an empty string, which splits into one part and so takes the null return
        // below.
        string[] parts = (strContent ?? "").Split(CONTENT_SPLIT);
        if (parts.Length != 2)
        {
            return null;
        }
        // The result keeps two entries, but an entry is null when its part has two tokens or more
        // than three. An empty part still counts as one empty token. Callers must check both the
        // array and its entries.
        return parts.Select(p => p.Split(TOKEN_SPLIT)).Select(t => t.Length is 1 or 3 ? t : null).ToArray();
    }

    /// <summary>The old banner's two coloured content lines (empty for a part of another shape); the tokens are shown as text.</summary>
    public static string[] GetContentLines(string strContent)
    {
        var lines = new[] { "", "" };
        string[][] parts = SplitContent(strContent);
        // Content that could not be split skips the loop, so callers can index both lines without
        // a check.
        for (int i = 0; parts != null && i < 2; i++)
        {
            string[] t = parts[i];
            if (t == null)
            {
                continue;
            }
            string s = "<color=#F0DF82>" + SlotRichText.Escape(t[0]) + "</color>";
            if (t.Length == 3)
            {
                s += "<color=#3FFF04>" + SlotRichText.Escape(t[1]) + "</color>" + "<color=#F0DF82>" + SlotRichText.Escape(t[2]) + "</color>";
            }
            lines[i] = s;
        }
        return lines;
    }

    /// <summary>The new banner's amount: the second token of the second part as written, or empty.</summary>
    public static string GetAmount(string strContent)
    {
        string[][] parts = SplitContent(strContent);
        return parts?[1] is { Length: 3 } t ? t[1] : "";
    }

    /// <summary>
    /// Needs m_bOldBull set for the new message. It selects the node that the slide and its
    /// callbacks work on, hides the other one, and clears the last broadcast's praise state before
    /// the new layout appears.
    /// </summary>
    private void ChoicePanel()
    {
        m_rectTranBullNode = m_bOldBull ? m_rectTranOldBullNode : m_rectTranNewBullNode;
        (m_bOldBull ? m_rectTranNewBullNode : m_rectTranOldBullNode)?.GameObject.SetActive(false);
        if (!m_bOldBull)
        {
            ResetPraise();
            ResetThunmb();
        }
        InitPos();
    }

    private void ResetPraise()
    {
        EnablePraise();
        Slot_Base_BottomPanel.SetActive(m_effPraise, false);
    }

    private void ResetThunmb()
    {
        Slot_Base_BottomPanel.SetText(m_textThunmb, "0");
        Slot_Base_BottomPanel.SetActive(m_effThunmb, false);
    }

    private void InitPos()
    {
        RectTransform root = m_rectTranBullNode;
        if (root == null)
        {
            return;
        }
        (m_vBeginAnchor, m_vEndAnchor) = GetAnchoredPos(Screen.Width, Screen.Height, m_bOldBull);
        // The root visits the end point only so its world position can be read. It must finish at
        // the begin point, since the slide tween starts from wherever the root stands.
        root.AnchoredPosition = m_vEndAnchor;
        m_vecEndPos = root.Transform.Position;
        root.AnchoredPosition = m_vBeginAnchor;
        m_vecBeginPos = root.Transform.Position;
        root.GameObject.SetActive(true);
    }

    /// <summary>Where the banner's root starts (outside the right edge) and ends, as anchored positions.</summary>
    public static (Vector2 Begin, Vector2 End) GetAnchoredPos(int iWidth, int iHeight, bool bOld)
    {
        // A square screen counts as portrait. At 1280x720 the new banner goes from (785, 165) to
        // (495, 165); at 720x1280 it goes from (505, 370) to (215, 370).
        bool landscape = iHeight < iWidth;
        Vector2 b = landscape ? GetHScreenBorderPos(iWidth, iHeight) : GetVScreenBorderPos(iWidth, iHeight);
        Vector2 begin = bOld
            ? new Vector2(b.X + 170, b.Y - (landscape ? 130 : 200))
            : new Vector2(b.X + 145, b.Y - (landscape ? 195 : 270));
        // The travel is twice the start offset (340 = 2 x 170, 290 = 2 x 145), so the root ends as
        // far inside the border as it began outside. Change the two together.
        return (begin, new Vector2(begin.X - (bOld ? 340 : 290), begin.Y));
    }

    /// <summary>
    /// Top right corner measured from the centre, in units of a 1280x720 layout. Screens narrower
    /// than 16:9 stay at 640 and wider ones grow up to 780: 1024x768 gives 640, while 2400x1080 has
    /// a ratio of 1.25 and its 800 is capped to 780.
    /// </summary>
    public static Vector2 GetHScreenBorderPos(int iWidth, int iHeight)
    {
        float r = iWidth * 720f / (iHeight * 1280f);
        return new Vector2(r < 1f ? 640f : MathF.Min(r * 640f, 780f), 360f);
    }

    /// <summary>
    /// The portrait counterpart: the width half stays at 360 and the height half grows. 1080x2160
    /// has a ratio of 1.125, giving 720.
    /// </summary>
    public static Vector2 GetVScreenBorderPos(int iWidth, int iHeight)
    {
        float r = iHeight * 720f / (iWidth * 1280f);
        return new Vector2(360f, r < 1f ? 640f : MathF.Min(r * 640f, 780f));
    }

    private void SetThemeImg(int iGameId)
    {
        Sprite sprite = BullProfiles.LoadTheme(iGameId);
        if (m_imgTheme == null || sprite == null)
        {
            return;
        }
        m_imgTheme.Sprite = sprite;
        m_imgTheme.SetNativeSize();
        // Read after SetNativeSize, so this is the new sprite's own height and not the previous
        // one's.
        float h = m_imgTheme.RectTransform.SizeDelta.Y;
        // A picture 78 high moves down by 10, a taller one than the reference moves up; with a
        // centred pivot this keeps the bottom edge in place.
        m_imgTheme.RectTransform.AnchoredPosition = new Vector2(m_vAnchorPosition.X, m_vAnchorPosition.Y - (THEME_HEIGHT - h) / 2f);
    }

    private void SlideIn()
    {
        RectTransform root = m_rectTranBullNode;
        if (root == null)
        {
            return;
        }
        Tweens.Kill(root);
        root.TweenAnchorPos(m_vEndAnchor, SLIDE_TIME).SetEase(Ease.Linear).OnComplete(OnBullShowComplete);
    }

    public void OnBullShowComplete()
    {
        RectTransform root = m_rectTranBullNode;
        Tweens.Kill(root);
        // The delay starts once the banner is fully in, so a broadcast takes 0.5 + 6 + 0.5 = 7
        // seconds. The roll started below lasts about 6.5 seconds (five steps of 1 and one of
        // 1.5), ending roughly as the banner leaves; keep the timings matched.
        root.TweenAnchorPos(m_vBeginAnchor, SLIDE_TIME).SetDelay(SHOW_TIME).SetEase(Ease.Linear).OnComplete(OnBullHideComplete);
        if (!m_bOldBull)
        {
            PlayThunmb();
        }
    }

    public void OnBullHideComplete()
    {
        if (!m_bOldBull)
        {
            StopSpine(m_effThunmb);
            StopSpine(m_effPraise);
            // Without this, Update would go on writing the old count into the text that is reset
            // next.
            m_bRoll = false;
            Slot_Base_BottomPanel.SetText(m_textThunmb, "0");
            PlayBubbleEnd();
        }
        // Must come before ShowUI, which returns at once while the panel is active.
        GameObject.SetActive(false);
        if (m_player.m_listCommBullMsg.Count > 0)
        {
            ShowUI();
        }
    }

    private void StopSpine(SkeletonGraphic spine)
    {
        if (spine != null)
        {
            StopPlaySpine(spine);
        }
    }

    // ---- thumbs-up count ----

    public void SetPraiseNum()
    {
        m_dicRollStep.Clear();
        // The final count is drawn locally at random, in a range set by the time of day; the upper
        // bounds are exclusive.
        int n = GetBullNowTime() switch
        {
            1 => Random.Shared.Next(30000, 60000),
            2 => Random.Shared.Next(5000, 20000),
            _ => Random.Shared.Next(10000, 30000),
        };
        // The shares rise, so each step adds a positive amount: 20000 gives 400, 2000, 4000,
        // 10000, 15000 and 20000.
        m_dicRollStep[0] = (int)(n * 0.02f);
        m_dicRollStep[1] = (int)(n * 0.1f);
        m_dicRollStep[2] = (int)(n * 0.2f);
        m_dicRollStep[3] = (int)(n * 0.5f);
        m_dicRollStep[4] = (int)(n * 0.75);
        m_dicRollStep[5] = n;
    }

    private void PlayThunmb()
    {
        // Fills the step table first, because the opening step's amount is read from it below.
        SetPraiseNum();
        m_iStepFlag = 0;
        m_iNoteNum = 0;
        m_fAllTime = 1f;
        m_iAllNum = m_dicRollStep[0];
        m_bRoll = true;
        m_fSpendTime = 0f;
        if (m_effThunmb != null)
        {
            m_effThunmb.GameObject.SetActive(true);
            StopPlaySpine(m_effThunmb);
            PlaySpine(m_effThunmb, "dianzan_loop", true);
        }
    }

    public void PlayRollNum()
    {
        if (!m_bRoll)
        {
            return;
        }
        if (m_fAllTime > m_fSpendTime)
        {
            m_fSpendTime += Time.DeltaTime;
            // Interpolates within the step: with 400 reached, 1600 to add and half the time gone,
            // it shows 1200.
            SetCount(m_iNoteNum + (int)(m_fSpendTime / m_fAllTime * m_iAllNum));
            return;
        }
        // Runs on the frame after the step's time is used up and settles on the exact total,
        // discarding rounding and overshoot from the interpolation.
        m_iNoteNum += m_iAllNum;
        SetCount(m_iNoteNum);
        CheckContinueRollNum();
    }

    private void SetCount(long lCount) => Slot_Base_BottomPanel.SetText(m_textThunmb, Tools.GetMonyString(lCount, 1, false));

    private void CheckContinueRollNum()
    {
        m_iStepFlag++;
        if (m_iStepFlag < ROLL_STEPS)
        {
            // The table holds totals, so the step's amount is the next total less what is already
            // reached: 2000 - 400 = 1600.
            m_iAllNum = m_dicRollStep[m_iStepFlag] - m_iNoteNum;
            m_fSpendTime = 0f;
            m_fAllTime = m_iStepFlag == ROLL_STEPS - 1 ? 1.5f : 1f;
        }
        else
        {
            m_bRoll = false;
        }
    }

    /// <summary>
    /// The period of the day on the banner's clock (eight hours ahead of UTC, moved by the server's offset and the
    /// server's lead over the device at login): 1 afternoon, 2 night, 0 otherwise.
    /// </summary>
    public int GetBullNowTime()
    {
        long t = new DateTimeOffset(Time.UtcNow, TimeSpan.Zero).ToUnixTimeSeconds();
        // The offset is counted in hours; the long factor keeps the product in 64 bits.
        t += GlobeData.GetInstance().m_pServerConfig.iServerTimeEquation * 3600L;
        S_PlayerNode player = m_player;
        if (player != null)
        {
            t += (long)player.iServerTimeStamp - player.iClintLoginTime;
        }
        // Starting the epoch at 08:00 adds the eight hours. At 05:00 UTC with no offset or lead
        // the hour is 13, so the period is 1.
        return GetPeriod(new DateTime(1970, 1, 1, 8, 0, 0).AddSeconds(t).Hour);
    }

    /// <summary>
    /// Bounds are whole hours and inclusive, so 16:59 is still afternoon and 00:59 still night; 1
    /// to 11 and 17 to 19 give 0.
    /// </summary>
    public static int GetPeriod(int iHour) => iHour switch
    {
        >= 12 and <= 16 => 1,
        0 or (>= 20 and <= 23) => 2,
        _ => 0,
    };

    // ---- praise ----

    private void EnablePraise() => SetPraise(true, "Slot_grand_btn_1", "Slot_grand_z1", "Slot_grand_btn_1word");

    private void DisAblePraise() => SetPraise(false, "Slot_grand_btn_2", "Slot_grand_z2", "Slot_grand_btn_2word");

    private void SetPraise(bool bEnable, string strDi, string strIcon, string strWord)
    {
        if (m_imgPraiseDi != null)
        {
            // This is what blocks further clicks; the sprites changed below only alter the look.
            m_imgPraiseDi.RaycastTarget = bEnable;
        }
        UISpriteFrame.SetSprite(strDi, m_imgPraiseDi, true);
        UISpriteFrame.SetSprite(strIcon, m_imgPraise, true);
        UISpriteFrame.SetSprite(strWord, m_imgPraiseWord, true);
    }

    /// <summary>A local praise: the animation plays, the button greys out and a thank-you shows; nothing is sent.</summary>
    public void ClickPraise()
    {
        // Greying and the thank-you are triggered by the animation's events, so without the effect
        // a click changes nothing.
        if (m_effPraise == null)
        {
            return;
        }
        m_effPraise.GameObject.SetActive(true);
        StopPlaySpine(m_effPraise);
        TrackEntry entry = PlaySpine(m_effPraise, "dianzan", false);
        // The button stays clickable until "anniu_hui" arrives; a click before that restarts the
        // animation.
        SpineEvents.Listen(this, entry, ListenDianZan, PraiseEvents);
    }

    public void ListenDianZan(string strEvent)
    {
        switch (strEvent)
        {
            case "anniu_hui":
                DisAblePraise();
                break;
            case "fangda":
                PlayThunmbScale();
                break;
            case "thankyou":
                PlayBubble();
                break;
        }
    }

    private void PlayThunmbScale()
    {
        foreach (Component c in new Component[] { m_textThunmb, m_imgThunmb })
        {
            if (c == null)
            {
                continue;
            }
            Transform t = c.Transform;
            Tweens.Kill(t);
            t.TweenScale(1.15f, 0.1f).SetEase(Ease.OutExpo);
            // The delay equals the growing tween's length, so shrinking starts when growing ends;
            // change both together. The earlier Kill clears a previous pulse and must stay ahead
            // of both tweens.
            t.TweenScale(1f, 1f).SetDelay(0.1f).SetEase(Ease.OutExpo);
        }
    }

    public void PlayBubble()
    {
        SetBubbleText();
        PlayBubbleScale();
    }

    private void SetBubbleText()
    {
        // Picks 0 to 3, used both as an offset from Line15 and as a column of BubbleSize. Adding a
        // text needs a consecutive enum member and a further entry in each row.
        int a = Random.Shared.Next(0, 4);
        string text = GlobeText.GetBaseGameText(((S_GameText)((int)S_GameText.Line15 + a)).ToString(), "");
        int lang = S_SceneData.Global?.m_iLanguageType ?? 0;
        if (m_imgBubbleDi != null && lang >= 0 && lang < BubbleSize.Length)
        {
            RectTransform rt = m_imgBubbleDi.RectTransform;
            Vector2 size = rt.SizeDelta;
            // Only the longer side changes: language 2 with text 3 turns 150x60 into 200x60. A
            // language outside the table keeps the current size.
            rt.SizeDelta = size.X > size.Y ? new Vector2(BubbleSize[lang][a], size.Y) : new Vector2(size.X, BubbleSize[lang][a]);
        }
        Slot_Base_BottomPanel.SetText(m_textBubble, text);
        Slot_Base_BottomPanel.SetActive(m_imgBubbleDi, true);
        Slot_Base_BottomPanel.SetActive(m_textBubble, true);
    }

    private void PlayBubbleScale()
    {
        foreach (Component c in new Component[] { m_imgBubbleDi, m_textBubble })
        {
            if (c == null)
            {
                continue;
            }
            Transform t = c.Transform;
            Tweens.Kill(t);
            t.TweenScale(new Vector3(1.1f, 1.1f, 1f), 0.2f).SetEase(Ease.OutExpo);
            // Each delay is the sum of the earlier durations (0.2, then 0.2 + 0.15 = 0.35), which
            // chains the three scalings into 0.55 seconds.
            t.TweenScale(new Vector3(0.9f, 0.9f, 1f), 0.15f).SetDelay(0.2f).SetEase(Ease.OutExpo);
            t.TweenScale(Vector3.One, 0.2f).SetDelay(0.35f).SetEase(Ease.OutExpo);
        }
    }

    /// <summary>
    /// Called when the banner has slid out, so the thank-you stays up until then. Killing the
    /// tweens first keeps an unfinished pulse from running on the hidden objects.
    /// </summary>
    private void PlayBubbleEnd()
    {
        foreach (Component c in new Component[] { m_imgBubbleDi, m_textBubble })
        {
            if (c != null)
            {
                Tweens.Kill(c.Transform);
                c.GameObject.SetActive(false);
            }
        }
    }
}
