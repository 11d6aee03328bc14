using System.Globalization;
using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.billiards.physics;

/// <summary>
/// One player's panel of a billiards HUD: name, avatar and a row of ball icons (which balls, the game says); a tap on
/// the avatar opens the player's card.
/// </summary>
public abstract class BLD_PlayerInfo : BLD_PanelBase
{
    public const string BALL_SLOT = "Balls/Ball_{0}";
    public const float OFF_TABLE_SHADE = 0.4f;

    /// <summary>The local seat this panel shows.</summary>
    public int m_iLocalTablePos;
    public AG_PlayerNode m_playerNode;
    public Text m_textUserName;
    public HeadIcon m_headIcon;
    public Image[] m_goBallNode;
    public Image m_imgLevelIcon;

    /// <summary>How many ball icons the row has.</summary>
    protected abstract int BallCount { get; }

    /// <summary>The icon of a ball.</summary>
    protected abstract string BallSprite(int iBallID);

    /// <summary>The avatar's button, under the panel.</summary>
    protected virtual string HeadButton => "HeadIcon_Mask";

    /// <summary>Finds the name and avatar, hides the level icon and puts a hidden ball image on each slot.</summary>
    protected override void OnCreate()
    {
        m_goBallNode = new Image[BallCount];
        m_textUserName = TransformUtil.getComponent<Text>(this, "TextName");
        SceneObject head = TransformUtil.getChildObj(this, "HeadIcon_Mask");
        if (head != null)
        {
            m_headIcon = head.GetComponent<HeadIcon>() ?? head.AddComponent<HeadIcon>();
            m_headIcon.SetHeadIconImg(TransformUtil.getComponent<Image>(head, "ImgHeadIcon"));
        }
        if (TransformUtil.getChildObj(this, HeadButton) != null)
        {
            BLD_LobbyViews.Bind(this, HeadButton, OnClick_HeadIcon);
        }
        m_imgLevelIcon = TransformUtil.getComponent<Image>(this, "LevelIcon");
        m_imgLevelIcon?.GameObject.SetActive(false);
        for (int i = 0; i < BallCount; i++)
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
        m_playerNode = GDUtil.TableItem<BLD_TableItem>()?.LocalPlayer<AG_PlayerNode>(iLocalTablePos);
        if (m_playerNode == null)
        {
            GameObject.SetActive(false);
            return;
        }
        GameObject.SetActive(true);
        RefreshInfo(m_playerNode);
        ClearAllBallInfo();
    }

    public void RefreshInfo(AG_PlayerNode playerNode)
    {
        if (playerNode == null)
        {
            return;
        }
        BLD_LobbyViews.SetText(m_textUserName, CommonMethod.GetHideNickName(playerNode.szNickName));
        m_headIcon?.SetHeadIconInfo(playerNode.iUserID, playerNode.iShowID, playerNode.szShowUrl);
    }

    /// <summary>Draws the ball icons of the player.</summary>
    public abstract void RefreshBallInfo();

    public void ShowBall(int iIndex, int iBallID, bool bIsOnTable)
    {
        Image image = m_goBallNode != null && iIndex >= 0 && iIndex < m_goBallNode.Length ? m_goBallNode[iIndex] : null;
        if (image == null)
        {
            return;
        }
        image.GameObject.SetActive(true);
        CommonMethod.ChangeSpriteFromAssets(image, BallSprite(iBallID), true, false);
        float shade = bIsOnTable ? 1f : OFF_TABLE_SHADE;
        image.Color = new Color(shade, shade, shade, shade);
    }

    public void HideBall(int iIndex)
    {
        Image image = m_goBallNode != null && iIndex >= 0 && iIndex < m_goBallNode.Length ? m_goBallNode[iIndex] : null;
        image?.GameObject.SetActive(false);
    }

    public void ClearAllBallInfo()
    {
        for (int i = 0; i < (m_goBallNode?.Length ?? 0); i++)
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
            BLD_MatchMediator.Active?.ShowPlayerDetailInfo(m_playerNode.m_iLocalTablePos);
        }
    }
}
