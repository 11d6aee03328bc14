using System.Globalization;
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The list an attack's other target is picked from: the raiders of the news (revenge) or the friends. Those with a
/// building to hit come first; others fill the list up to five. Rows come from and go back to the pool under
/// "TargetInfo".
/// </summary>
public class TQ_TargetPanel : TQ_DialogPanel
{
    public enum TARGET
    {
        REVENGE = 0,
        FRIEND = 1,
    }

    public const string POOL_KEY = "TargetInfo";
    public const int FILL_UP_TO = 5;
    public const int MAX_REVENGE_ROWS = 20;
    public const float ROW_X = 302f;
    public const float ROW_TOP = -67f;
    public const float ROW_STEP = 139f;

    public Image imageFriendTitle;
    public Image imageRevengeTitle;
    public Image imageNoTargets;
    public Image imageNoArrow;
    public Text textNoTargets;
    public TQ_TargetInfo pTargetInfo;
    public List<TQ_TargetInfo> lisTargetInfo = new();

    public override void Awake()
    {
        RegisterButtonClick();
        imageFriendTitle?.GameObject.SetActive(false);
        imageRevengeTitle?.GameObject.SetActive(false);
        pTargetInfo?.GameObject.SetActive(false);
    }

    public override void Start() => ShowUI(false, 0, null);

    public override void ShowUI(bool value, int depth, object objEx)
    {
        if (!value)
        {
            TQ_PooledRows.ReturnAll(POOL_KEY, lisTargetInfo);
            base.ShowUI(false, depth, objEx);
            return;
        }
        var kind = (TARGET)objEx;
        TQ_GlobalParams global = TQ_SceneData.Global;
        if (kind == TARGET.REVENGE)
        {
            foreach (GameStealAttackDataDef news in RevengeRows(global?.lisGameStealAttackData))
            {
                AddRow().SetRevengeInfo(news);
            }
            SetNoTargets(GlobeText.GetGameText("noNews", "Temporarily\nno!"));
        }
        else if (kind == TARGET.FRIEND)
        {
            foreach (TarnquillFriendDef friend in FriendRows(global?.lisTarnquillFriend))
            {
                AddRow().SetFriendInfo(friend);
            }
            SetNoTargets(GlobeText.GetGameText("noFriend", "I want\nmore friends"));
        }
        TQ_PooledRows.FitRows(pTargetInfo?.GetComponentInParent<ScrollRect>(), lisTargetInfo.Count, ROW_STEP);
        imageFriendTitle?.GameObject.SetActive(kind == TARGET.FRIEND);
        imageRevengeTitle?.GameObject.SetActive(kind == TARGET.REVENGE);
        imageNoTargets?.GameObject.SetActive(lisTargetInfo.Count == 0);
        imageNoArrow?.GameObject.SetActive(lisTargetInfo.Count > FILL_UP_TO);
        base.ShowUI(true, depth, objEx);
    }

    private void SetNoTargets(string text)
    {
        if (textNoTargets != null)
        {
            textNoTargets.Value = text;
        }
    }

    /// <summary>An island text with three parts whose levels are not all 0: something to attack.</summary>
    public static bool HasBuilding(string szGameInfo) => szGameInfo?.Split('|') is { Length: 3 } parts && parts[1] != "0,0,0,0,0";

    /// <summary>
    /// One record per raider, oldest news first: every raider with a building by their first such record; when that
    /// makes four or fewer, the others fill up to five by their first record; at most twenty.
    /// </summary>
    public static List<GameStealAttackDataDef> RevengeRows(List<GameStealAttackDataDef> news)
    {
        var chosen = new List<GameStealAttackDataDef>();
        if (news == null || news.Count == 0)
        {
            return chosen;
        }
        var users = new HashSet<int>();
        var waiting = new List<GameStealAttackDataDef>();
        foreach (GameStealAttackDataDef record in news)
        {
            if (users.Contains(record.iUserID))
            {
                continue;
            }
            if (HasBuilding(record.szGameInfo))
            {
                users.Add(record.iUserID);
                chosen.Add(record);
            }
            else
            {
                waiting.Add(record);
            }
        }
        if (chosen.Count <= FILL_UP_TO - 1)
        {
            foreach (GameStealAttackDataDef record in waiting)
            {
                if (users.Count >= FILL_UP_TO)
                {
                    break;
                }
                if (users.Add(record.iUserID))
                {
                    chosen.Add(record);
                }
            }
        }
        return chosen.Take(MAX_REVENGE_ROWS).ToList();
    }

    /// <summary>The friends with a building first, in order; four or fewer of them are filled up to five with the others.</summary>
    public static List<TarnquillFriendDef> FriendRows(List<TarnquillFriendDef> friends)
    {
        var rows = new List<TarnquillFriendDef>();
        if (friends == null || friends.Count == 0)
        {
            return rows;
        }
        rows.AddRange(friends.Where(f => HasBuilding(f.szGameInfo)));
        if (rows.Count <= FILL_UP_TO - 1)
        {
            rows.AddRange(friends.Where(f => !HasBuilding(f.szGameInfo)).Take(FILL_UP_TO - rows.Count));
        }
        return rows;
    }

    public static Vector3 RowPosition(int k) => new(ROW_X, ROW_TOP - ROW_STEP * k, 0f);

    private TQ_TargetInfo AddRow()
    {
        TQ_TargetInfo row = TQ_PooledRows.Take(POOL_KEY, pTargetInfo, RowPosition(lisTargetInfo.Count));
        lisTargetInfo.Add(row);
        return row;
    }

}

/// <summary>One row of the target list: a raider to take revenge on, or a friend to attack.</summary>
public class TQ_TargetInfo : Component
{
    public const float NAME_WIDTH = 206f;
    public const int ICON_SIZE = 88;

    public UIUserIcon userIcon;
    public Text textMoney;
    public Text textNickName;
    public Button btnRevenge;
    public Button btnAttack;
    public GameStealAttackDataDef gameStealAttackData;
    public TarnquillFriendDef tarnQuillFriend;

    public override void Awake()
    {
        btnRevenge?.OnClick.AddListener(OnClickRevenge);
        btnAttack?.OnClick.AddListener(OnClickAttack);
    }

    public void SetRevengeInfo(GameStealAttackDataDef news)
    {
        gameStealAttackData = news;
        Fill(news.iMoney, news.szNickName, news.iUserID, news.iShowID);
        btnRevenge?.GameObject.SetActive(true);
        btnAttack?.GameObject.SetActive(false);
    }

    public void SetFriendInfo(TarnquillFriendDef friend)
    {
        tarnQuillFriend = friend;
        Fill(FriendMoney(friend.szMoney), friend.szNickName, friend.iUserID, friend.iShowID);
        btnAttack?.GameObject.SetActive(true);
        btnRevenge?.GameObject.SetActive(false);
    }

    /// <summary>A friend's coins as the platform writes them; a text that is no number shows 0.</summary>
    public static long FriendMoney(string szMoney) =>
        long.TryParse(szMoney, NumberStyles.Integer, CultureInfo.InvariantCulture, out long money) ? money : 0;

    private void Fill(long money, string nickName, int iUserID, int iShowID)
    {
        if (textMoney != null)
        {
            textMoney.Value = Tools.GetMonyString(money, 0, false).Replace('.', ',');
        }
        string name = nickName ?? "";
        TextUtil.CutStrWidth(textNickName, ref name, NAME_WIDTH);
        userIcon?.SetUserIcon(iUserID, "", iShowID, new Vector2(ICON_SIZE, ICON_SIZE));
    }

    public void OnClickRevenge()
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_click");
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.REVENGESELECT, gameStealAttackData);
    }

    public void OnClickAttack()
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_click");
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.FRIENDSELECT, tarnQuillFriend);
    }
}
