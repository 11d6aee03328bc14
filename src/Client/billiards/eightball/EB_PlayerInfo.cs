using System.Globalization;
using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.eightball;

/// <summary>One player's panel of the HUD: name, avatar and the row of the seven balls of the player's group.</summary>
public class EB_PlayerInfo : BLD_PanelBase
{
    public const int BALL_COUNT = 7;
    public const string BALL_SLOT = "Balls/Ball_{0}";
    public const string BALL_SPRITE = "8ball_game_top_ball{0}";
    public const float OFF_TABLE_SHADE = 0.4f;

    /// <summary>The local seat this panel shows.</summary>
    public int m_iLocalTablePos;
    public EB_PlayerNode m_playerNode;
    public Text m_textUserName;
    public HeadIcon m_headIcon;
    public Image[] m_goBallNode = new Image[BALL_COUNT];
    public Image m_imgLevelIcon;

    private static EB_TableItem Table => EB_TableItem.Instance;

    /// <summary>Finds the name and avatar, hides the level icon and puts a hidden ball image on each of the seven slots.</summary>
    protected override void OnCreate()
    {
        m_textUserName = TransformUtil.getComponent<Text>(this, "TextName");
        SceneObject head = TransformUtil.getChildObj(this, "HeadIcon_Mask");
        if (head != null)
        {
            m_headIcon = head.GetComponent<HeadIcon>() ?? head.AddComponent<HeadIcon>();
            m_headIcon.SetHeadIconImg(TransformUtil.getComponent<Image>(head, "ImgHeadIcon"));
            BLD_LobbyViews.Bind(this, "HeadIcon_Mask", OnClick_HeadIcon);
        }
        m_imgLevelIcon = TransformUtil.getComponent<Image>(this, "LevelIcon");
        m_imgLevelIcon?.GameObject.SetActive(false);
        for (int i = 0; i < BALL_COUNT; i++)
        {
            Transform slot = TransformUtil.getChildTrans(this, string.Format(CultureInfo.InvariantCulture, BALL_SLOT, i + 1));
            if (slot == null)
            {
                continue;
            }
            var ball = new SceneObject("ball", ui: true);
            ball.Transform.SetParent(slot, false);
            Image image = ball.AddComponent<Image>();
            image.RaycastTarget = false;
            ball.SetActive(false);
            m_goBallNode[i] = image;
        }
    }

    /// <summary>Takes the player at a local seat: none hides the panel; else name and avatar, and an empty ball row.</summary>
    public void SetPlayerInfo(int iLocalTablePos)
    {
        Create();
        m_iLocalTablePos = iLocalTablePos;
        m_playerNode = Table?.LocalPlayer<EB_PlayerNode>(iLocalTablePos);
        if (m_playerNode == null)
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        RefreshInfo(m_playerNode);
        ClearAllBallInfo();
    }

    public void RefreshInfo(EB_PlayerNode playerNode)
    {
        if (playerNode == null)
        {
            return;
        }
        BLD_LobbyViews.SetText(m_textUserName, CommonMethod.GetHideNickName(playerNode.szNickName));
        m_headIcon?.SetHeadIconInfo(playerNode.iUserID, playerNode.iShowID, playerNode.szShowUrl);
    }

    /// <summary>The player's group once the groups are assigned, each ball full or dimmed by whether it is still on the table.</summary>
    public void RefreshBallInfo()
    {
        Create();
        EB_TableItem table = Table;
        if (m_playerNode == null || table == null)
        {
            return;
        }
        if (!table.IsDiffBall())
        {
            ClearAllBallInfo();
            return;
        }
        int first = FirstBallOfGroup(table);
        for (int i = 0; i < BALL_COUNT; i++)
        {
            ShowBall(i, first + i, table.IsBallOnTable(first + i));
        }
    }

    /// <summary>A ball of the player's group just went down: its image dims at once; other balls change nothing.</summary>
    public void SetBallIntoPocket(int iBallID)
    {
        Create();
        EB_TableItem table = Table;
        if (m_playerNode == null || table == null || !table.IsDiffBall())
        {
            return;
        }
        int first = FirstBallOfGroup(table);
        if (iBallID >= first && iBallID < first + BALL_COUNT)
        {
            ShowBall(iBallID - first, iBallID, false);
        }
    }

    private int FirstBallOfGroup(EB_TableItem table) => table.IsPlayerHitSmall(m_playerNode.m_iServerTablePos) ? 1 : 9;

    public void ShowBall(int iIndex, int iBallID, bool bIsOnTable)
    {
        Image image = iIndex >= 0 && iIndex < BALL_COUNT ? m_goBallNode[iIndex] : null;
        if (image == null)
        {
            return;
        }
        image.GameObject.SetActive(true);
        CommonMethod.ChangeSpriteFromAssets(image, string.Format(CultureInfo.InvariantCulture, BALL_SPRITE, iBallID), true, false);
        float shade = bIsOnTable ? 1f : OFF_TABLE_SHADE;
        image.Color = new Color(shade, shade, shade, shade);
    }

    public void HideBall(int iIndex)
    {
        Image image = iIndex >= 0 && iIndex < BALL_COUNT ? m_goBallNode[iIndex] : null;
        image?.GameObject.SetActive(false);
    }

    public void ClearAllBallInfo()
    {
        for (int i = 0; i < BALL_COUNT; i++)
        {
            HideBall(i);
        }
    }

    public Vector3 GetHeadPos()
    {
        Create();
        return (m_headIcon != null ? m_headIcon.Transform : Transform).Position;
    }

    public void OnClick_HeadIcon()
    {
        BLD_SoundManage.PlayBtnSound();
        if (m_playerNode != null)
        {
            EB_LogicMediator.GetInstance().ShowPlayerDetailInfo(m_playerNode.m_iLocalTablePos);
        }
    }
}
