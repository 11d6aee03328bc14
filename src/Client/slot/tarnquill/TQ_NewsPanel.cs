/*
 * Shows players the raids they have suffered, as a scrolling list and as a short banner, both
 * reading the shared news list of the scene data without changing it. Showing the list panel
 * starts a coroutine that takes one pooled row per record, and each row turns its record into
 * icons, a name and an age text. Hiding the panel stops that coroutine first and then hands the
 * rows back to the pool. The banner works independently of the list: it formats the last record
 * only and hides itself by a timed call.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The news of raids suffered: one row per record of the news list, oldest at the top, laid out a row a frame and
/// scrolled to the newest; the rows come from and go back to the pool under "NewsInfo".
/// </summary>
public class TQ_NewsPanel : TQ_DialogPanel
{
    public const string POOL_KEY = "NewsInfo";
    public const float ROW_X = 58f;
    public const float ROW_TOP = 415f;
    public const float ROW_STEP = 180f;
    public const float ROW_WAIT = 0.01f;

    public Image imageNoNews;
    public TQ_NewsInfo pNewsInfo;
    public ScrollRect pScrollRect;
    /// <summary>
    /// The rows now on loan from the pool. A row has to be entered here to be returned on hiding,
    /// and the count also sets the scroll height.
    /// </summary>
    public List<TQ_NewsInfo> lisNewsInfo = new();

    /// <summary>
    /// The running layout, kept so that hiding or reopening can stop it midway.
    /// </summary>
    private Routine m_fill;

    /// <summary>
    /// Gives the live list, not a copy, so records added later show up in it. Without scene data it
    /// gives a fresh empty list, so callers need no null check.
    /// </summary>
    private static List<GameStealAttackDataDef> News => TQ_SceneData.Global?.lisGameStealAttackData ?? new List<GameStealAttackDataDef>();

    public override void Awake()
    {
        RegisterButtonClick();
        imageNoNews?.GameObject.SetActive(false);
        pNewsInfo?.GameObject.SetActive(false);
    }

    public override void Start() => ShowUI(false, 0, null);

    public override void ShowUI(bool value, int depth, object objEx)
    {
        if (!value)
        {
            // The layout must stop before the rows go back; otherwise it could resume and add rows
            // to a panel already hidden.
            StopFill();
            TQ_PooledRows.ReturnAll(POOL_KEY, lisNewsInfo);
            base.ShowUI(false, depth, objEx);
            return;
        }
        base.ShowUI(true, depth, objEx);
        StopFill();
        m_fill = StartCoroutine(Fill());
        imageNoNews?.GameObject.SetActive(News.Count == 0);
        SoundFactory.GetInstance().PlayEffectSound("ui_news_open");
    }

    private void StopFill()
    {
        if (m_fill != null)
        {
            StopCoroutine(m_fill);
            m_fill = null;
        }
    }

    // the list may grow while the rows are laid out; the count is read anew for every row
    private IEnumerator Fill()
    {
        List<GameStealAttackDataDef> news = News;
        if (news.Count == 0 || pNewsInfo == null)
        {
            yield break;
        }
        // The index gives both the record and the slot, so list order becomes top-to-bottom order.
        for (int i = 0; i < news.Count; i++)
        {
            TQ_NewsInfo row = TQ_PooledRows.Take(POOL_KEY, pNewsInfo, RowPosition(i));
            // Without a row the layout ends early; those already placed stay in the list and are
            // returned on hiding.
            if (row == null)
            {
                yield break;
            }
            row.SetNewsInfo(news[i]);
            lisNewsInfo.Add(row);
            yield return new WaitForSeconds(ROW_WAIT);
        }
        // The height must be set before the scroll position, which is a fraction of the scrollable
        // range. Five rows need 5 × 180 = 900 units, or the view's height if that is larger.
        TQ_PooledRows.FitRows(pScrollRect, lisNewsInfo.Count, ROW_STEP);
        if (pScrollRect != null)
        {
            // Zero is the bottom end of the scroll range, where the newest record lies.
            pScrollRect.NormalizedPosition = Vector2.Zero;
        }
        m_fill = null;
    }

    /// <summary>
    /// Rows run downwards from the top: row 0 lies at y = 415, row 2 at 415 - 360 = 55.
    /// </summary>
    public static Vector3 RowPosition(int i) => new(ROW_X, ROW_TOP - ROW_STEP * i, 0f);

}

/// <summary>One news row: the raider's picture and name, a thief or a bomb, and how long ago it happened.</summary>
public class TQ_NewsInfo : Component
{
    public const float NAME_WIDTH = 100f;
    /// <summary>
    /// The name gets its own limit here because it shares the label with the rest of the sentence.
    /// </summary>
    public const float CONTENT_NAME_WIDTH = 160f;
    public const int ICON_SIZE = 88;

    public UIUserIcon userIcon;
    public Image imageThiefBG;
    public Image imageBombBG;
    public Image imageThief;
    public Image imageBomb;
    public Text textNickName;
    public Text textContent;
    public GameStealAttackDataDef gameStealAttackData;

    /// <summary>The time-ago keys and their defaults, by the unit (seconds, minutes, hours, days, moons).</summary>
    private static readonly string[] StealDefaults =
    {
        "{0} stealed your pool {1} seconds ago.", "{0} stealed your pool {1} mins ago.", "{0} stealed your pool {1} hours ago.",
        "{0} stealed your pool {1} days ago.", "{0} stealed your pool {1} moons ago.",
    };

    private static readonly string[] AttackDefaults =
    {
        "{0} attacked your pool {1} seconds ago.", "{0} attacked your pool {1} mins ago.", "{0} attacked your pool {1} hours ago.",
        "{0} attacked your pool {1} days ago.", "{0} attacked your pool {1} moons ago.",
    };

    /// <summary>
    /// All four images are set on every call because a pooled row may still show the icons of its
    /// previous record. A record of any other kind hides them all and sets no content text.
    /// </summary>
    public void SetNewsInfo(GameStealAttackDataDef record)
    {
        gameStealAttackData = record;
        bool steal = record.iType == TQ_FactoryMessage.NEWS_STEAL;
        bool attack = record.iType == TQ_FactoryMessage.NEWS_ATTACK;
        imageThiefBG?.GameObject.SetActive(steal);
        imageThief?.GameObject.SetActive(steal);
        imageBombBG?.GameObject.SetActive(attack);
        imageBomb?.GameObject.SetActive(attack);
        string name = SlotRichText.Escape(record.szNickName ?? "");
        TextUtil.CutStrWidth(textNickName, ref name, NAME_WIDTH);
        userIcon?.SetUserIcon(record.iUserID, "", record.iShowID, new Vector2(ICON_SIZE, ICON_SIZE));
        if (attack)
        {
            SetAttackContent(record.szNickName, record.iTime);
        }
        else if (steal)
        {
            SetStealContent(record.szNickName, record.iTime);
        }
    }

    public void SetStealContent(string nickName, int iTime) => SetContent("stealNews", StealDefaults, nickName, iTime);

    public void SetAttackContent(string nickName, int iTime) => SetContent("attackNews", AttackDefaults, nickName, iTime);

    private void SetContent(string prefix, string[] defaults, string nickName, int iTime)
    {
        string name = SlotRichText.Escape(nickName ?? "");
        TextUtil.CutStrWidth(textContent, ref name, CONTENT_NAME_WIDTH);
        int now = TQ_SceneData.Player?.GetServerTime() ?? 0;
        // Widening to long before subtracting keeps the difference from overflowing. With no
        // player the clock reads 0, so a positive stamp gives a negative age, which counts as 0
        // seconds.
        if (!TimeAgo((long)now - iTime, out int unit, out long count))
        {
            return;
        }
        if (textContent != null)
        {
            // Text keys count from 1 while units count from 0: a theft 5400 seconds old has unit 2
            // and count 1, so it uses "stealNews3" with the default at index 2.
            string format = GlobeText.GetGameText(prefix + (unit + 1), defaults[unit]);
            textContent.Value = string.Format(CultureInfo.InvariantCulture, format, name, count);
        }
    }

    /// <summary>
    /// The unit (0 seconds, 1 minutes, 2 hours, 3 days, 4 moons of 30 days) and count of an age in seconds; false for
    /// 360 days or more, which get no text. A stamp after the server's clock counts as just now.
    /// </summary>
    public static bool TimeAgo(long d, out int unit, out long count)
    {
        // The arms are tested in order, so each needs only its upper bound, and the division drops
        // the remainder: 7199 seconds is 1 hour. The last accepted age, 31103999, gives 11 moons;
        // one second more would be the twelfth and falls to the default arm.
        d = Math.Max(0, d);
        (unit, count) = d switch
        {
            < 60 => (0, d),
            < 3600 => (1, d / 60),
            < 86400 => (2, d / 3600),
            < 2592000 => (3, d / 86400),
            <= 31103999 => (4, d / 2592000),
            _ => (-1, 0L),
        };
        return unit >= 0;
    }
}

/// <summary>The banner of the newest raid suffered, for three seconds; a new show restarts it.</summary>
public class TQ_BullPanel : BasePanel
{
    public const float SHOW_SECONDS = 3f;
    public const float NAME_WIDTH = 120f;
    public const int ICON_SIZE = 82;

    public UIUserIcon userIcon;
    public Text textContent;

    public override void Start() => HideUI();

    public override void ShowUI(bool value, int depth, object objEx)
    {
        if (!value)
        {
            base.ShowUI(false, depth, objEx);
            return;
        }
        List<GameStealAttackDataDef> news = TQ_SceneData.Global?.lisGameStealAttackData;
        if (news == null || news.Count == 0)
        {
            // With no news the call changes nothing: a hidden banner stays hidden.
            return;
        }
        // New records are at the end of the list, so the last one is the newest.
        GameStealAttackDataDef last = news[^1];
        string name = SlotRichText.Escape(last.szNickName ?? "");
        TextUtil.CutStrWidth(textContent, ref name, NAME_WIDTH);
        string format = last.iType switch
        {
            TQ_FactoryMessage.NEWS_ATTACK => GlobeText.GetGameText("attackBull", "{0} <color=#FE6182>just attacked your base !</color>"),
            TQ_FactoryMessage.NEWS_STEAL => GlobeText.GetGameText("stealBull", "{0} <color=#67CCFF>just stealed your money !</color>"),
            _ => "",
        };
        if (textContent != null)
        {
            textContent.Value = string.Format(CultureInfo.InvariantCulture, format, name);
        }
        userIcon?.SetUserIcon(last.iUserID, "", last.iShowID, new Vector2(ICON_SIZE, ICON_SIZE));
        // The pending hide is cancelled first, or it would cut the new show short: a second show
        // at 2 seconds would vanish at 3 instead of 5. Both calls must use the same name for the
        // cancel to find it.
        CancelInvoke(nameof(HideUI));
        Invoke(nameof(HideUI), HideUI, SHOW_SECONDS);
        base.ShowUI(true, depth, objEx);
    }

    public void HideUI() => ShowUI(false, 0, null);
}
