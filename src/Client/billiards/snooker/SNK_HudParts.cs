/*
 * Draws the snooker-specific parts of the match HUD: the two seats with their ball on and record
 * badge, the record bubble, the frame score, the shot-clock ring, the signal icons and the wall
 * clock. The seat panel and the score read the table through SNK_TableItem.Instance when they are
 * called, and show empty or zero values while there is no table or player. Public entry points
 * call Create() before they use the widgets that OnCreate looks up. The last three classes only
 * override settings of their billiards base classes, which do the work.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.snooker;

/// <summary>One seat of the snooker HUD: name, avatar, the ball on, and the best-break badge.</summary>
public class SNK_PlayerInfo : BLD_PlayerInfo
{
    public const int BALL_COUNT = 6;
    public const string BALL_SPRITE = "snooker_game_topball_{0}";
    public const string BADGE_1 = "snooker_game_dg1";
    public const string BADGE_2 = "snooker_game_dg2";
    public const string FONT_1 = "snooker_num3";
    public const string FONT_2 = "snooker_num4";
    public const int BADGE_FROM = 41;
    public const int BADGE_2_FROM = 61;

    public Image m_imgRecord;
    public Text m_txtRecordNum;

    private static SNK_TableItem Table => SNK_TableItem.Instance;

    protected override int BallCount => BALL_COUNT;

    protected override string BallSprite(int iBallID) => string.Format(CultureInfo.InvariantCulture, BALL_SPRITE, iBallID);

    protected override string HeadButton => "BtnHeadIcon";

    protected override void OnCreate()
    {
        base.OnCreate();
        m_imgRecord = TransformUtil.getComponent<Image>(this, "Record");
        m_txtRecordNum = TransformUtil.getComponent<Text>(this, "Record/Num");
        m_imgRecord?.GameObject.SetActive(false);
    }

    /// <summary>
    /// RefreshBallInfo does not clear the slots itself, so a change from six colours to a single
    /// ball relies on this call for slots 1 to 5.
    /// </summary>
    public void ResetBallInfo() => ClearAllBallInfo();

    /// <summary>Any colour shows the six colours; else the one ball (or the red) the player is on.</summary>
    public override void RefreshBallInfo()
    {
        Create();
        SNK_TableItem table = Table;
        // m_playerNode is the seat's player, set for example by ShowPlayerHighestScore; without it
        // or a table the slots stay as they were.
        if (m_playerNode == null || table == null)
        {
            return;
        }
        if (table.iPlayerNextBallIndex == SNK_TableItem.INDEX_ANY_COLOR)
        {
            for (int i = 0; i < BALL_COUNT; i++)
            {
                // Slot i gets ball number i + 2, so slots 0 to 5 carry 2 to 7, the same numbering
                // that iPlayerNextBallIndex uses below.
                ShowBall(i, i + 2, true);
            }
            return;
        }
        ShowBall(0, table.iPlayerNextBallIndex, true);
    }

    /// <summary>The seat's best-break record as a badge: none up to 40, the first from 41 to 60, the second from 61.</summary>
    public void ShowPlayerHighestScore(int iLocalTablePos)
    {
        Create();
        m_iLocalTablePos = iLocalTablePos;
        // Binds the seat as well as reading the record: RefreshBallInfo uses this node later. With
        // no table it becomes null, the record counts as 0 and the badge is hidden.
        m_playerNode = Table?.LocalPlayer<SNK_PlayerNode>(iLocalTablePos);
        int r = (m_playerNode as SNK_PlayerNode)?.m_iHighestComboRecord ?? 0;
        if (m_imgRecord == null)
        {
            return;
        }
        (string badge, string font, float y) = BadgeFor(r);
        if (badge == null)
        {
            m_imgRecord.GameObject.SetActive(false);
            return;
        }
        m_imgRecord.GameObject.SetActive(true);
        // A sprite missing from the atlas leaves the present one in place, so the badge is not
        // blanked.
        m_imgRecord.Sprite = UISpriteAtlas.GetSprite(badge) ?? m_imgRecord.Sprite;
        if (m_txtRecordNum != null)
        {
            m_txtRecordNum.Value = r.ToString(CultureInfo.InvariantCulture);
            m_txtRecordNum.Transform.LocalPosition = new Vector3(0f, y, 0f);
            // The UI font is looked up first and the match scene's asset second; if neither is
            // found the number keeps its current font.
            if ((UIFont.GetFont(font) ?? AssetUtil.GetAsset(BLD_MatchScene.ASSET_TYPE, font) as Norva.Engine.Graphics.Font) is { } f)
            {
                m_txtRecordNum.Font = f;
            }
        }
    }

    /// <summary>The badge sprite, number font and number height of a record; no sprite for none.</summary>
    public static (string Badge, string Font, float NumberY) BadgeFor(int iRecord) => iRecord switch
    {
        >= BADGE_2_FROM => (BADGE_2, FONT_2, -7.45f),
        >= BADGE_FROM => (BADGE_1, FONT_1, -4.45f),
        _ => (null, null, 0f),
    };
}

/// <summary>The best-break bubble of a seat: the record in a line of text that closes after 3 seconds.</summary>
public class SNK_MainUI_RecordTip : BLD_PartBase
{
    public const int GAME_TEXT_RECORD = 25;
    public const int TIMER_CLOSE = 1;
    public const float CLOSE_SECONDS = 3f;
    public const float MIN_WIDTH = 160f;
    public const float MAX_WIDTH = 500f;

    public RectTransform m_rtSelf;
    public Text m_txtTips;
    public RectTransform m_rtBG;
    /// <summary>
    /// Width added to the measured text, for the text box and the background alike.
    /// </summary>
    public float fDeltaLength = 20f;

    protected override void OnCreate()
    {
        m_rtSelf = RectTransform;
        m_txtTips = TransformUtil.getComponent<Text>(this, "ImgTip/Text");
        m_rtBG = TransformUtil.getChildObj(this, "ImgTip")?.RectTransform;
        CommonExtensions.InitTimer_CallBack(GameObject, CallBack_OnTimer);
        GameObject.SetActive(false);
    }

    public bool IsShowing => IsCreated && GameObject.ActiveSelf;

    /// <summary>Shows the record; a second tap while it shows changes nothing.</summary>
    public void ShowRecordTip(int iRecordNum)
    {
        Create();
        if (GameObject.ActiveSelf)
        {
            // Returning here also leaves the running timer alone, so the bubble closes 3 seconds
            // after the first tap and keeps the first number.
            return;
        }
        GameObject.SetActive(true);
        string format = AG_GameText.GetText(GAME_TEXT_RECORD);
        string text;
        try
        {
            text = string.Format(CultureInfo.InvariantCulture, format, iRecordNum);
        }
        catch (FormatException)
        {
            // A text line with broken placeholders is shown raw, so a bad translation does not
            // stop the bubble.
            text = format;
        }
        if (m_txtTips != null)
        {
            // The text must be set before PreferredWidth is read, since the box is sized from it.
            m_txtTips.Value = text;
            (Vector2 box, float a) = TipBox(m_txtTips.PreferredWidth, fDeltaLength);
            m_txtTips.RectTransform.SizeDelta = box;
            if (m_rtBG != null)
            {
                m_rtBG.SizeDelta = new Vector2(a + fDeltaLength, m_rtBG.SizeDelta.Y);
                float fOwn = m_rtSelf?.SizeDelta.X ?? 0f;
                // Half the box is subtracted so that x plus half the box stays at fOwn / 2 + 10
                // for any text length. With fOwn 300 and a box of 221, x is 150 - 110.5 + 10 =
                // 49.5.
                m_rtBG.LocalPosition = new Vector3(fOwn / 2f - box.X / 2f + 10f, -55f, 0f);
            }
        }
        CommonExtensions.SetTimer(GameObject, TIMER_CLOSE, CLOSE_SECONDS, 1);
    }

    /// <summary>The text box of a tip as wide as <paramref name="w"/>, and the width it counts with.</summary>
    public static (Vector2 Box, float Width) TipBox(float w, float fDelta)
    {
        if (w < MIN_WIDTH)
        {
            return (new Vector2(MIN_WIDTH + fDelta, 30f), MIN_WIDTH);
        }
        if (w > MAX_WIDTH)
        {
            // Only text wider than 500 gets the taller box: with a delta of 20, 501 gives 520 by
            // 62, while exactly 500 falls through to 520 by 30.
            return (new Vector2(MAX_WIDTH + fDelta, 62f), MAX_WIDTH);
        }
        // Rounded up so the box is not narrower than the text: 200.3 counts as 201 and gives a box
        // of 221 by 30.
        float a = MathF.Ceiling(w);
        return (new Vector2(a + fDelta, 30f), a);
    }

    public void CallBack_OnTimer(int iTimerID, int iLeftLoopCount)
    {
        if (iTimerID == TIMER_CLOSE)
        {
            GameObject.SetActive(false);
        }
    }
}

/// <summary>The frame score of both seats.</summary>
public class SNK_PlayerScore : BLD_PartBase
{
    public const float COUNT_SECONDS = 0.4f;

    public SNK_PlayerNode[] m_playerNode = new SNK_PlayerNode[2];
    public Text m_txtScoreSelf;
    public Text m_txtScoreOther;

    protected override void OnCreate()
    {
        m_txtScoreSelf = TransformUtil.getComponent<Text>(this, "skor_num1");
        m_txtScoreOther = TransformUtil.getComponent<Text>(this, "skor_num0");
    }

    public void ResetScore()
    {
        Create();
        CommonExtensions.SetTextValue(m_txtScoreSelf, "0");
        CommonExtensions.SetTextValue(m_txtScoreOther, "0");
    }

    public void SetScore()
    {
        Create();
        SNK_TableItem table = SNK_TableItem.Instance;
        m_playerNode[0] = table?.LocalPlayer<SNK_PlayerNode>(0);
        m_playerNode[1] = table?.LocalPlayer<SNK_PlayerNode>(1);
        // Local seat 1 feeds skor_num1 and local seat 0 feeds skor_num0; a missing player shows 0.
        CommonExtensions.SetTextValue(m_txtScoreSelf, (m_playerNode[1]?.m_iGameScore ?? 0).ToString(CultureInfo.InvariantCulture));
        CommonExtensions.SetTextValue(m_txtScoreOther, (m_playerNode[0]?.m_iGameScore ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Counts a score text from one value to another in about 0.4 seconds.</summary>
    public IEnumerator ChangePlayerScoreEff(Text text, int iStartScore, int iFinalScore)
    {
        // Kept as a float because one frame's share is often below a point, and rounding the
        // running value would lose it.
        float value = iStartScore;
        float step = iFinalScore - iStartScore;
        // The sign of step picks the comparison, so scores can count up or down; equal scores skip
        // the loop and go straight to the last write.
        while (step > 0f ? value < iFinalScore : value > iFinalScore)
        {
            // Each frame adds its share of the whole difference. From 10 to 17 with frames of 0.1
            // seconds the value runs 11.75, 13.5, 15.25, 17, shown as 12, 14, 15, 17.
            value += step * Time.DeltaTime / COUNT_SECONDS;
            CommonExtensions.SetTextValue(text, ((int)Math.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        // The last step can pass the target, so the exact final score is written once more.
        CommonExtensions.SetTextValue(text, iFinalScore.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>The snooker shot clock, with its own ring.</summary>
public class SNK_Timer : BLD_Timer
{
    public const string SNOOKER_RING_CLIP = "snooker_timer_ring";

    protected override string RingClip => SNOOKER_RING_CLIP;
}

/// <summary>The snooker network indicator, with its own signal icons.</summary>
public class SNK_ManiUI_NetState : BLD_NetState
{
    public const string ICON_GOOD = "snooker_game_icon_wifi1";
    public const string ICON_FAIR = "snooker_game_icon_wifi2";
    public const string ICON_POOR = "snooker_game_icon_wifi3";

    protected override (string Good, string Fair, string Poor) Icons => (ICON_GOOD, ICON_FAIR, ICON_POOR);
}

/// <summary>The snooker wall clock: the shared one, shrinking to fit its box.</summary>
public class SNK_MainUI_SysTime : BLD_MainUI_SysTime
{
    public override void Awake()
    {
        base.Awake();
        // Set after base.Awake(), so nothing the base assigns there can override it.
        m_bBestFit = true;
    }
}
