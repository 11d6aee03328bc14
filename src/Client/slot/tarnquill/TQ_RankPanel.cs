using System.Collections;
using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The star ranking: the platform's list sorted by place, laid out a row a frame with medals for the first three,
/// and the player's own row apart ("--" when not ranked). Rows come from and go back to the pool under "RankInfo".
/// </summary>
public class TQ_RankPanel : TQ_DialogPanel
{
    public const string POOL_KEY = "RankInfo";
    public const float ROW_X = 326f;
    public const float ROW_TOP = -71f;
    public const float ROW_STEP = 152f;
    public const float ROW_WAIT = 0.01f;

    public TQ_RankInfo pRankInfo;
    public TQ_RankInfo pMyRankInfo;
    public SceneObject objNoRanking;
    public List<TQ_RankInfo> lisRankInfo = new();

    private Routine m_fill;

    public override void Awake()
    {
        RegisterButtonClick();
        objNoRanking?.SetActive(false);
        pRankInfo?.GameObject.SetActive(false);
    }

    public override void Start() => ShowUI(false, 0, null);

    public override void ShowUI(bool value, int depth, object objEx)
    {
        if (!value)
        {
            StopFill();
            TQ_PooledRows.ReturnAll(POOL_KEY, lisRankInfo);
            base.ShowUI(false, depth, objEx);
            return;
        }
        base.ShowUI(true, depth, objEx);
        List<TarnquillRankDef> ranks = TQ_SceneData.Global?.lisTarnquillRank ?? new List<TarnquillRankDef>();
        pMyRankInfo?.SetRankInfo(MyRank(ranks, TQ_SceneData.Player));
        StopFill();
        m_fill = StartCoroutine(Fill(ranks));
        objNoRanking?.SetActive(ranks.Count == 0);
        SoundFactory.GetInstance().PlayEffectSound("ui_news_open");
    }

    /// <summary>The player's entry (the last one with the player's id), or an unranked one with the player's stars.</summary>
    public static TarnquillRankDef MyRank(List<TarnquillRankDef> ranks, TQ_PlayerNode me)
    {
        TarnquillRankDef mine = ranks.LastOrDefault(r => r != null && me != null && r.iUserID == me.iUserID);
        return mine ?? new TarnquillRankDef
        {
            iRankNum = -1,
            iStar = me?.iStar ?? 0,
            iUserID = me?.iUserID ?? 0,
            szNickName = me?.szNickName ?? "",
            iShowID = me?.iShowID ?? 0,
            iSexType = me?.iSexType ?? 0,
            szBuff1 = "",
        };
    }

    private void StopFill()
    {
        if (m_fill != null)
        {
            StopCoroutine(m_fill);
            m_fill = null;
        }
    }

    private IEnumerator Fill(List<TarnquillRankDef> ranks)
    {
        if (ranks.Count == 0 || pRankInfo == null)
        {
            yield return null;
            yield break;
        }
        ranks.Sort((a, b) => (a?.iRankNum ?? 0).CompareTo(b?.iRankNum ?? 0));
        for (int i = 0; i < ranks.Count; i++)
        {
            TarnquillRankDef rank = ranks[i];
            if (rank == null || rank.iRankNum <= 0)
            {
                continue;
            }
            TQ_RankInfo row = TQ_PooledRows.Take(POOL_KEY, pRankInfo, RowPosition(i));
            if (row == null)
            {
                yield break;
            }
            row.SetRankInfo(rank);
            lisRankInfo.Add(row);
            TQ_PooledRows.FitRows(pRankInfo.GetComponentInParent<ScrollRect>(), i + 1, ROW_STEP);
            yield return new WaitForSeconds(ROW_WAIT);
        }
        m_fill = null;
    }

    public static Vector3 RowPosition(int i) => new(ROW_X, ROW_TOP - ROW_STEP * i, 0f);

}

/// <summary>One ranking row: a medal for the first three places, else the place; the name, the picture and the stars.</summary>
public class TQ_RankInfo : Component
{
    public const float NAME_WIDTH = 200f;
    public const int ICON_SIZE = 88;

    public Image[] imageRankNum;
    public UIUserIcon userIcon;
    public Text textRankNum;
    public Text textNickName;
    public Text textRankValue;
    public TarnquillRankDef tarnQuillRank;

    public void SetRankInfo(TarnquillRankDef rank)
    {
        tarnQuillRank = rank;
        for (int k = 0; k < (imageRankNum?.Length ?? 0); k++)
        {
            imageRankNum[k]?.GameObject.SetActive(rank.iRankNum == k + 1);
        }
        if (textRankNum != null)
        {
            string place = PlaceText(rank.iRankNum);
            textRankNum.GameObject.SetActive(place != null);
            if (place != null)
            {
                textRankNum.Value = place;
            }
        }
        string name = rank.szNickName ?? "";
        TextUtil.CutStrWidth(textNickName, ref name, NAME_WIDTH);
        if (textRankValue != null)
        {
            textRankValue.Value = Tools.GetMonyString(rank.iStar, 0, false);
        }
        userIcon?.SetUserIcon(rank.iUserID, "", rank.iShowID, new Vector2(ICON_SIZE, ICON_SIZE));
    }

    /// <summary>The place as shown beside the medals: 4 to 100 as a number, above "100+", unranked "--"; none for 0 to 3.</summary>
    public static string PlaceText(int iRankNum) => iRankNum switch
    {
        < 0 => "--",
        <= 3 => null,
        <= 100 => iRankNum.ToString(CultureInfo.InvariantCulture),
        _ => "100+",
    };
}
