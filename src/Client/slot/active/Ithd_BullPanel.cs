/*
 * Shows the event's winners one at a time on a banner that slides in and out, driven by a
 * countdown in Update. StartPlay arms the countdown, PlayBull fills the banner from the entry at
 * m_iIndex and PlayMove runs the slide, whose end moves the index on and arms the countdown again.
 * InitPanel must come before the first slide, because it measures the two world positions the
 * slide uses. The winner list belongs to the shared table data and can be replaced between two
 * winners, so it is read afresh for each one.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.active;

/// <summary>
/// The event's winners ticker over the board: slides in from the right border with one winner after the other
/// (avatar, masked name, win, and the jackpot tier or the ranking stage), own wins in yellow, others in blue.
/// </summary>
public class Ithd_BullPanel : Component, IIthdBullPanel
{
    public const string SEQ_ID = "PlayIthdBull";
    public const float FIRST_WAIT = 2f;
    public const float NEXT_WAIT = 4f;
    public const float WRAP_WAIT = 5f;
    public const float SLIDE = 0.5f;
    /// <summary>
    /// Counted from the start of the slide-in: the banner stands still from 0.5 s to 6.5 s and is
    /// gone at 7 s. With NEXT_WAIT the next winner therefore starts 11 s after this one.
    /// </summary>
    public const float SLIDE_OUT_AT = 6.5f;
    public const string OWN_COLOR = "<color=#fff66a>{0}</color>";
    public const string OTHER_COLOR = "<color=#6aeeff>{0}</color>";

    public RectTransform m_rectTranBullNode;
    public Image m_imgBg;
    public Image m_imgDi;
    public UIUserIcon m_tx;
    public Text m_textName;
    public Text m_textWin;
    public Image m_imgWordJp;
    public Text m_textStage;
    public Image m_imgWordRank;
    public SkeletonGraphic m_spiFrame;
    public Vector3 m_vStartPos;
    public Vector3 m_vEndPos;
    /// <summary>
    /// Distance of the start to the right of the screen border, which puts the banner outside the
    /// screen.
    /// </summary>
    public float m_fStartPosX = 167;
    public float m_fStartPosY = 200;
    /// <summary>
    /// Despite its name a distance, not a position: how far the banner slides to the left from its
    /// start.
    /// </summary>
    public float m_fEndPosX = 302;
    public int m_iIndex;
    public int m_iIsMyBull;
    public bool m_bTimeNext;
    public float m_fTimeNext;
    public Sequence m_dtSeqBull;

    // the banner's anchored start, which holds before the canvas is first laid out
    private Vector2 m_vStartAnchor;

    public static Slot_Active_TableItem m_table => Slot_Active_SceneData.Table;

    public static Slot_Active_PlayerNode m_playerNode => Slot_Active_SceneData.Player;

    public static Slot_Active_GlobalParams m_global => Slot_Active_SceneData.Global;

    private static List<IthdBullData> Entries => m_table?.m_ithdData?.m_listBullData;

    public void RegisterButtonClick() => Ithd_MainPanel.DrawAllFromAtlas(this);

    public void InitPanel() => CalcStartPosAndEndPos();

    /// <summary>
    /// Puts the banner at each end in turn to read its world position, since the slide works in
    /// world space, then returns it to the start. On a 1280 × 720 screen the border is 640, so the
    /// anchored start is (807, 160) and the end (505, 160).
    /// </summary>
    public void CalcStartPosAndEndPos()
    {
        if (m_rectTranBullNode == null)
        {
            return;
        }
        Vector2 border = GetHScreenBorderPos();
        m_vStartAnchor = new Vector2(border.X + m_fStartPosX, 360 - m_fStartPosY);
        m_rectTranBullNode.AnchoredPosition = m_vStartAnchor;
        m_vStartPos = m_rectTranBullNode.Position;
        m_rectTranBullNode.AnchoredPosition = m_vStartAnchor - new Vector2(m_fEndPosX, 0);
        m_vEndPos = m_rectTranBullNode.Position;
        m_rectTranBullNode.AnchoredPosition = m_vStartAnchor;
    }

    /// <summary>The right border of a landscape screen in design units: 640, wider screens up to 780.</summary>
    public static Vector2 GetHScreenBorderPos() => new(BorderOf(Screen.Width, Screen.Height), 360);

    /// <summary>
    /// The portrait counterpart: the sides are swapped, so the stretched border is the top one,
    /// (360, 640) on a 720 × 1280 screen.
    /// </summary>
    public static Vector2 GetVScreenBorderPos() => new(360, BorderOf(Screen.Height, Screen.Width));

    public static float BorderOf(float fLong, float fShort)
    {
        // The ratio to a 16:9 screen. 1440 × 720 gives 1.125 and a border of 720; 2400 × 1080
        // gives 1.25, which would be 800 and is cut to 780. Anything narrower than 16:9 stays at
        // 640.
        float r = fLong * 720f / (fShort * 1280f);
        return r < 1f ? 640f : Math.Min(640f * r, 780f);
    }

    public void StartPlay()
    {
        List<IthdBullData> entries = Entries;
        if (entries == null || entries.Count == 0)
        {
            return;
        }
        m_bTimeNext = true;
        m_fTimeNext = FIRST_WAIT;
        // The index survives StopPlayBull, so the ticker goes on with the winner it was stopped
        // at, except that a stop at the last entry starts over from the first.
        if (m_iIndex == entries.Count - 1)
        {
            m_iIndex = 0;
        }
        GameObject.SetActive(true);
    }

    public override void Update()
    {
        if (!m_bTimeNext)
        {
            return;
        }
        if (m_fTimeNext <= 0f)
        {
            // Cleared before PlayBull so that the countdown rests during the slide; PlayNext sets
            // it again. With an empty list PlayBull starts no slide, and the ticker stays quiet
            // until StartPlay.
            m_bTimeNext = false;
            PlayBull();
            return;
        }
        m_fTimeNext -= Time.DeltaTime;
    }

    public void PlayBull()
    {
        List<IthdBullData> entries = Entries;
        if (entries == null || entries.Count == 0)
        {
            return;
        }
        // The list may have been replaced by a shorter one since PlayNext chose the index.
        if (m_iIndex < 0 || m_iIndex >= entries.Count)
        {
            m_iIndex = 0;
        }
        IthdBullData bull = entries[m_iIndex];
        m_tx?.SetUserIcon(bull.iUserId, null, bull.iShowId, new Vector2(70, 70));
        if (m_textWin != null)
        {
            m_textWin.Value = Tools.GetMonyString(bull.lWinMoney, 1, false);
            SetTextWinSize();
        }
        if (m_textName != null)
        {
            // names come from other players: shown as they are, never read as markup
            m_textName.Value = SlotRichText.Escape(m_global?.GetFixName(bull.strName) ?? bull.strName);
        }
        FixType(bull);
        // Has to follow the name and FixType, because it wraps the text already standing in the
        // fields in a colour tag; text written afterwards would lose the colour.
        FixColor(bull);
        PlayMove();
    }

    /// <summary>
    /// The longer text gets a smaller scale but a wider box, so the visible width stays nearly the
    /// same: 210 × 0.86 is about 181, 220 × 0.8 is 176.
    /// </summary>
    public void SetTextWinSize()
    {
        int length = m_textWin.Value.Length;
        if (length <= 14)
        {
            SizeWin(0.86f, new Vector2(210, 30), new Vector3(48, -18, 0));
        }
        else if (length == 15)
        {
            SizeWin(0.8f, new Vector2(220, 30), new Vector3(45, -18, 0));
        }
    }

    private void SizeWin(float scale, Vector2 size, Vector3 at)
    {
        m_textWin.Transform.LocalScale = new Vector3(scale);
        if (m_textWin.RectTransform != null)
        {
            m_textWin.RectTransform.SizeDelta = size;
        }
        m_textWin.Transform.LocalPosition = at;
    }

    /// <summary>The jackpot word of a tier -3, -2, -1; null for any other type.</summary>
    public static string JpWord(int iType) => iType switch
    {
        -3 => "lthd_lobby_jp_g",
        -2 => "lthd_lobby_jp_s",
        -1 => "lthd_lobby_jp_m",
        _ => null,
    };

    /// <summary>
    /// A negative type shows the jackpot word and its backing, any other the stage text and the
    /// ranking word. Type 12 gives stage 2; a negative type without a word keeps the sprite set
    /// before.
    /// </summary>
    public void FixType(IthdBullData bull)
    {
        bool jp = bull.iType < 0;
        m_imgDi?.GameObject.SetActive(jp);
        m_imgWordJp?.GameObject.SetActive(jp);
        m_textStage?.GameObject.SetActive(!jp);
        m_imgWordRank?.GameObject.SetActive(!jp);
        if (jp)
        {
            string word = JpWord(bull.iType);
            if (word != null && m_imgWordJp != null)
            {
                m_imgWordJp.Sprite = UISpriteAtlas.GetSprite(word);
            }
        }
        else if (m_textStage != null)
        {
            m_textStage.Value = GlobeText.GetBaseGameText(Ithd_GameText.IthdBullStage.ToString(), "")
                .Replace("{0}", (bull.iType % 10).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
    }

    public void FixColor(IthdBullData bull)
    {
        bool own = m_playerNode != null && bull.iUserId == m_playerNode.iUserID;
        if (m_imgBg != null)
        {
            m_imgBg.Sprite = UISpriteAtlas.GetSprite(own ? "lthd_lobby_jp_y" : "lthd_lobby_jp_b");
        }
        if (m_imgDi != null)
        {
            m_imgDi.Sprite = UISpriteAtlas.GetSprite(own ? "lthd_lobby_jp_ybg" : "lthd_lobby_jp_bg");
        }
        string format = own ? OWN_COLOR : OTHER_COLOR;
        foreach (Text t in new[] { m_textName, m_textStage })
        {
            if (t != null)
            {
                t.Value = format.Replace("{0}", t.Value, StringComparison.Ordinal);
            }
        }
        m_spiFrame?.Skeleton.SetSkin(own ? "yellow" : "blue");
    }

    public void PlayMove()
    {
        if (m_rectTranBullNode == null)
        {
            return;
        }
        m_rectTranBullNode.GameObject.SetActive(true);
        // The sequence is built once and kept after its end by SetAutoKill(false), so later
        // winners only restart it. It holds the end positions it was built with: after a new
        // CalcStartPosAndEndPos it must be dropped with StopPlayMove to pick them up.
        if (m_dtSeqBull != null)
        {
            m_dtSeqBull.Restart();
            return;
        }
        Transform t = m_rectTranBullNode;
        m_dtSeqBull = Tweens.Sequence().SetId(SEQ_ID).SetAutoKill(false);
        m_dtSeqBull.Insert(0f, t.TweenMove(m_vEndPos, SLIDE));
        m_dtSeqBull.Insert(SLIDE_OUT_AT, t.TweenMove(m_vStartPos, SLIDE));
        m_dtSeqBull.OnComplete(PlayMoveEnd);
    }

    public void PlayMoveEnd()
    {
        m_rectTranBullNode?.GameObject.SetActive(false);
        PlayNext();
    }

    /// <summary>
    /// With three entries the index runs 0, 1, 2, 0, and the wait before the first one comes round
    /// again is 5 s instead of 4.
    /// </summary>
    public void PlayNext()
    {
        m_iIndex += 1;
        m_bTimeNext = true;
        m_fTimeNext = NEXT_WAIT;
        if (m_iIndex >= (Entries?.Count ?? 0))
        {
            m_iIndex = 0;
            m_fTimeNext = WRAP_WAIT;
        }
    }

    /// <summary>
    /// Killing the sequence also prevents its end callback from arming the next winner. The banner
    /// goes back to m_vStartAnchor, which is zero until CalcStartPosAndEndPos has run.
    /// </summary>
    public void StopPlayMove()
    {
        if (m_dtSeqBull != null)
        {
            m_dtSeqBull.Kill();
            m_dtSeqBull = null;
        }
        if (m_rectTranBullNode != null)
        {
            m_rectTranBullNode.AnchoredPosition = m_vStartAnchor;
            m_rectTranBullNode.GameObject.SetActive(false);
        }
    }

    public void StopPlayBull()
    {
        StopPlayMove();
        m_bTimeNext = false;
        GameObject.SetActive(false);
    }
}
