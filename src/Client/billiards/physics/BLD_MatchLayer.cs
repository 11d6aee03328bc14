using System.Collections;
using System.Globalization;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The match panel: the own player and the opponent (or a rolling avatar while searching), the elapsed search time,
/// the search sound and the back button; on the game start the versus presentation, which hands the table to the
/// mediator when it ends. The presentation never begins within the first second after the panel opened.
/// </summary>
public class BLD_MatchLayer : BLD_PartBase, IBLD_MatchLayer
{
    public const string SOUND_MATCHING = "sound_8ball_matching";
    public const string SOUND_MATCHED = "sound_8ball_matched";

    /// <summary>The avatar of an empty seat.</summary>
    public const string EMPTY_HEAD = "8ball_game_tx_00";

    public const float OPENING_SECONDS = 1f;
    public const float VS_SECONDS = 3f;

    public BLD_Match_PlayerInfo m_selfInfo;
    public BLD_Match_PlayerInfo m_otherInfo;
    public Button m_btnQuit;
    public SceneObject m_goMatching;
    public Text m_textTime;
    public bool m_bAniShowEnd;
    public SceneObject m_goVSAni;
    public bool m_bGameStart;
    public int m_iMatchTime;
    public AudioSource m_soundMatching;

    /// <summary>The mediator the versus presentation hands back to; the scene's one when none is set.</summary>
    public BLD_MatchMediator m_mediator;

    private Routine m_routineTime;

    protected override void OnCreate()
    {
        m_selfInfo = BLD_PanelParts.Part<BLD_Match_PlayerInfo>(this, "Self_Info");
        m_otherInfo = BLD_PanelParts.Part<BLD_Match_PlayerInfo>(this, "Other_Info");
        m_btnQuit = TransformUtil.getComponent<Button>(this, "Btn_Back");
        m_btnQuit?.OnClick.AddListener(OnClick_Quit);
        NodeScreenAdapter.SetAdapterInfo(m_btnQuit?.GameObject, NodeScreenAdapter.DIR.LEFT, 0.6f);
        m_goMatching = TransformUtil.getChildObj(this, "Matching");
        m_textTime = TransformUtil.getComponent<Text>(this, "Matching/BgTime/TextTime");
        m_goVSAni = TransformUtil.getChildObj(this, "vs");
        m_soundMatching = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        m_soundMatching.Clip = AssetUtil.GetAsset(BLD_MatchScene.ASSET_TYPE, SOUND_MATCHING) as AudioClip;
        m_soundMatching.Loop = true;
        m_soundMatching.Volume = 1f;
        m_soundMatching.PlayOnAwake = true;
        m_soundMatching.Enabled = false;
        m_selfInfo?.ClearPlayerInfo();
        m_otherInfo?.ClearPlayerInfo();
        GameObject.SetActive(false);
    }

    private static BLD_TableItem Table => GDUtil.TableItem<BLD_TableItem>();

    private static bool EffectsOn => SoundFactory.GetInstance().effectSoundOnOff;

    public bool IsShowing => IsShow();

    public bool IsShow() => IsCreated && GameObject.ActiveSelf;

    public void Show()
    {
        Create();
        if (GameObject.ActiveSelf)
        {
            return;
        }
        GameObject.SetActive(true);
        m_goMatching?.SetActive(true);
        m_selfInfo?.ClearPlayerInfo();
        m_otherInfo?.ClearPlayerInfo();
        m_goVSAni?.SetActive(false);
        m_bAniShowEnd = false;
        m_bGameStart = false;
        m_btnQuit?.GameObject.SetActive(true);
        SetTime(0);
        StopAllCoroutines();
        m_routineTime = StartCoroutine(CountTime());
        StartCoroutine(OpeningWait());
        m_soundMatching.Enabled = EffectsOn;
    }

    public void Hide()
    {
        Create();
        StopAllCoroutines();
        m_routineTime = null;
        m_soundMatching.Enabled = false;
        GameObject.SetActive(false);
    }

    /// <summary>Minutes and seconds, two digits each at least; the minutes run past 59.</summary>
    public void SetTime(int iTime)
    {
        m_iMatchTime = iTime;
        CommonExtensions.SetTextValue(m_textTime, TimeText(iTime));
    }

    public static string TimeText(int iTime) => string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", iTime / 60, iTime % 60);

    private IEnumerator CountTime()
    {
        while (true)
        {
            yield return new WaitForSeconds(1f);
            SetTime(m_iMatchTime + 1);
        }
    }

    private IEnumerator OpeningWait()
    {
        yield return new WaitForSeconds(OPENING_SECONDS);
        m_bAniShowEnd = true;
        if (m_bGameStart)
        {
            BeginGameStart();
        }
    }

    public void AddPlayer(AG_PlayerNode pNode)
    {
        if (pNode != null)
        {
            Fill(pNode.m_iLocalTablePos, pNode);
        }
    }

    /// <summary>Shows the table's player of a local seat: 0 the opponent, 1 the own player.</summary>
    public void AddPlayerNode(int iLocalTablePos) => Fill(iLocalTablePos, Table?.LocalPlayer<AG_PlayerNode>(iLocalTablePos));

    private void Fill(int iLocalTablePos, AG_PlayerNode node)
    {
        if (!IsShow() || node == null)
        {
            return;
        }
        switch (iLocalTablePos)
        {
            case 0:
                m_otherInfo?.SetPlayerInfo(node);
                m_soundMatching.Enabled = false;
                break;
            case 1:
                m_selfInfo?.SetPlayerInfo(node);
                break;
        }
    }

    public void RemovePlayer(int iLocalTablePos) => RemovePlayerNode(iLocalTablePos);

    public void RemovePlayerNode(int iLocalTablePos)
    {
        Create();
        switch (iLocalTablePos)
        {
            case 0:
                m_soundMatching.Enabled = IsShow() && EffectsOn;
                m_otherInfo?.ClearPlayerInfo();
                break;
            case 1:
                m_selfInfo?.ClearPlayerInfo();
                break;
        }
    }

    // readiness is not shown on this panel
    public void SetReady(int iLocalTablePos) => SetPlayerReady(iLocalTablePos, true);

    public void SetPlayerReady(int iLocalTablePos, bool bReady)
    {
    }

    public void GameStart()
    {
        Create();
        if (!IsShow())
        {
            // no presentation can run on a hidden panel, and the mediator holds the table's messages until it ends:
            // hand over once the game start message is handled, after its hold
            MainThread.Post(HandOver);
            return;
        }
        m_btnQuit?.GameObject.SetActive(false);
        m_bGameStart = true;
        m_soundMatching.Enabled = false;
        if (m_bAniShowEnd)
        {
            BeginGameStart();
        }
    }

    public void BeginGameStart()
    {
        if (!IsShow())
        {
            return;
        }
        m_goMatching?.SetActive(false);
        if (m_routineTime != null)
        {
            StopCoroutine(m_routineTime);
            m_routineTime = null;
        }
        StartCoroutine(VersusAni());
    }

    private IEnumerator VersusAni()
    {
        BLD_SoundManage.PlayEffectSound(SOUND_MATCHED, false, 1f);
        m_goVSAni?.SetActive(true);
        yield return new WaitForSeconds(VS_SECONDS);
        HandOver();
    }

    private void HandOver() => (m_mediator ?? BLD_MatchMediator.Active)?.CallBack_GameStart();

    public void OnClick_Quit()
    {
        if (m_bGameStart)
        {
            return;
        }
        BLD_SoundManage.PlayBtnSound();
        InsideMsgUtil.SendInsideMsg(BLD_MatchMediator.MSG_ONCLICK_QUIT, null);
    }
}

/// <summary>One seat of the match panel: avatar and name, or the rolling avatar of an empty seat.</summary>
public class BLD_Match_PlayerInfo : BLD_PartBase, IBLD_PanelPart
{
    public HeadIcon m_headIcon;
    public Text m_textName;
    public Image m_imgLevelIcon;
    public SceneObject m_tsHeadRolling;

    public bool IsHavePlayer { get; private set; }

    protected override void OnCreate()
    {
        m_headIcon = BLD_PanelParts.HeadIconOn(this, "HeadIcon_Mask");
        m_textName = TransformUtil.getComponent<Text>(this, "TextName");
        m_imgLevelIcon = TransformUtil.getComponent<Image>(this, "LevelIcon");
        m_imgLevelIcon?.GameObject.SetActive(false);
        // the rolling avatar is optional
        m_tsHeadRolling = Transform.Find("eff_touxiang_huantu")?.GameObject;
    }

    public void SetPlayerInfo(AG_PlayerNode node)
    {
        Create();
        if (node == null)
        {
            return;
        }
        m_tsHeadRolling?.SetActive(false);
        IsHavePlayer = true;
        if (m_textName != null)
        {
            m_textName.GameObject.SetActive(true);
            m_textName.Value = CommonMethod.GetHideNickName(node.szNickName);
        }
        m_headIcon?.SetHeadIconInfo(node.iUserID, node.iShowID, node.szShowUrl);
    }

    public void ClearPlayerInfo()
    {
        Create();
        IsHavePlayer = false;
        m_tsHeadRolling?.SetActive(true);
        m_headIcon?.ClearHeadIcon(BLD_MatchLayer.EMPTY_HEAD);
        m_textName?.GameObject.SetActive(false);
        m_imgLevelIcon?.GameObject.SetActive(false);
    }

    // readiness is not shown on this panel
    public void SetReady(bool bReady)
    {
    }
}

/// <summary>A part of a panel that finds its nodes once, on waking or on first use while still inactive.</summary>
public interface IBLD_PanelPart
{
    void Create();
}

/// <summary>Parts the table's panels share.</summary>
internal static class BLD_PanelParts
{
    /// <summary>The part's component on a child, added when missing and set up at once; null without the child.</summary>
    public static T Part<T>(Component owner, string path) where T : Component, IBLD_PanelPart, new()
    {
        T part = Child<T>(owner, path);
        part?.Create();
        return part;
    }

    /// <summary>The component on a child, added when missing; null without the child.</summary>
    public static T Child<T>(Component owner, string path) where T : Component, new()
    {
        SceneObject o = TransformUtil.getChildObj(owner, path);
        return o == null ? null : o.GetComponent<T>() ?? o.AddComponent<T>();
    }

    /// <summary>The avatar on a child holding "ImgHeadIcon": its component, added when missing.</summary>
    public static HeadIcon HeadIconOn(Component owner, string path)
    {
        SceneObject o = TransformUtil.getChildObj(owner, path);
        if (o == null)
        {
            return null;
        }
        HeadIcon head = o.GetComponent<HeadIcon>();
        if (head == null)
        {
            head = o.AddComponent<HeadIcon>();
            head.Awake();
        }
        return head;
    }
}
