/*
 * Shows a seat's player on one of three cards and lets the viewer send that player a face. The
 * layer picks the card in Show, after hiding everything, and the card then fills its labels from
 * the seat's player and passes the seat to its face buttons. A clicked button hands its face and
 * seat to the active match mediator and starts its own cooldown. The parts build themselves
 * through Create, which the entry points call before touching any widget, so a card can be shown
 * or hidden before it has ever been active.
 */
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
/// The card of a player at the table, opened from the avatars: the own card, or one of two opponent cards by the
/// viewer's VIP level. A press and release outside the cards closes it.
/// </summary>
public abstract class BLD_PlayerDetailLayer : BLD_PartBase, IBLD_PlayerDetailInfoLayer
{
    public const int SEAT_OTHER = 0;
    public const int SEAT_SELF = 1;

    public BLD_PlayerDetailInfo m_selfInfo;
    public BLD_PlayerDetailInfo m_otherInfo;
    public BLD_PlayerDetailInfo m_oternInfo_VIP;
    /// <summary>
    /// True between a press on the layer and the next Hide; a release closes the layer only while
    /// it is set.
    /// </summary>
    public bool m_bPointerDownClose;

    /// <summary>The game text lines of the games-played and win-rate labels; each game's text table has its own.</summary>
    protected abstract (int Games, int WinRate) TextLines { get; }

    protected override void OnCreate()
    {
        EventTrigger trigger = GetComponent<EventTrigger>() ?? AddComponent<EventTrigger>();
        BLD_ChatLayer.AddTrigger(trigger, EventTriggerType.PointerDown, EventTrigger_OnDown);
        BLD_ChatLayer.AddTrigger(trigger, EventTriggerType.PointerUp, EventTrigger_OnPointerUp);
        m_selfInfo = Card("Self");
        m_otherInfo = Card("Other");
        m_oternInfo_VIP = Card("Other_VIP");
        // Hide calls Create again while this method is still running, so Create has to tolerate
        // being entered a second time. The cards must be looked up before this line, or they would
        // not be hidden.
        Hide();
    }

    /// <summary>
    /// Gives null when the layout lacks the node, which is why callers test the card or use a
    /// null-conditional call. The text lines are set after Create and are read only when the card
    /// is shown.
    /// </summary>
    private BLD_PlayerDetailInfo Card(string name)
    {
        SceneObject o = TransformUtil.getChildObj(this, name);
        if (o == null)
        {
            return null;
        }
        BLD_PlayerDetailInfo card = o.GetComponent<BLD_PlayerDetailInfo>() ?? o.AddComponent<BLD_PlayerDetailInfo>();
        card.Create();
        (card.m_iTextGames, card.m_iTextWinRate) = TextLines;
        return card;
    }

    /// <summary>
    /// For the other seat, a viewer of VIP level 0 gets the plain card and level 1 or higher the
    /// VIP one. Any other seat number, or a card missing from the layout, leaves the layer closed,
    /// since Hide has already run.
    /// </summary>
    public void Show(int iLocalTablePos)
    {
        Create();
        Hide();
        BLD_PlayerDetailInfo card = iLocalTablePos switch
        {
            SEAT_OTHER => ViewerVip() < 1 ? m_otherInfo : m_oternInfo_VIP,
            SEAT_SELF => m_selfInfo,
            _ => null,
        };
        if (card == null)
        {
            return;
        }
        // The layer goes active before the card, because a child of an inactive object does not
        // appear or get its enable callback.
        GameObject.SetActive(true);
        card.Show(iLocalTablePos);
    }

    /// <summary>
    /// The level is the viewer's own, not that of the player on the card; without a local player it
    /// is looked up for a total of 0.
    /// </summary>
    private static int ViewerVip() => GlobeData.GetInstance().GetVip(GDUtil.myPlay?.iTotalInfullNum ?? 0);

    public void Hide()
    {
        Create();
        // Dropping a half-finished press keeps it from closing the layer at the first release
        // after it is opened again.
        m_bPointerDownClose = false;
        GameObject.SetActive(false);
        m_selfInfo?.Hide();
        m_otherInfo?.Hide();
        m_oternInfo_VIP?.Hide();
    }

    public void EventTrigger_OnDown(BaseEventData eventData) => m_bPointerDownClose = true;

    /// <summary>
    /// A release whose press did not land on the layer is ignored, such as the end of a press that
    /// began on a card.
    /// </summary>
    public void EventTrigger_OnPointerUp(BaseEventData eventData)
    {
        if (!m_bPointerDownClose)
        {
            return;
        }
        Hide();
        BLD_SoundManage.PlayBtnSound();
    }

    /// <summary>One card: name, money, games, win rate, id, sex and avatar, and the rows of face buttons its layout has.</summary>
    public class BLD_PlayerDetailInfo : BLD_PartBase
    {
        public const string NODE = "ImgBg/";
        /// <summary>
        /// Buttons in one row, counting the one already in the layout.
        /// </summary>
        public const int BUTTON_COUNT = 6;
        /// <summary>
        /// Distance between neighbours in local units: the six buttons stand at 0, 76, 152, 228,
        /// 304 and 380 from the first.
        /// </summary>
        public const float BUTTON_STEP_X = 76f;
        public const int GAME_TEXT_GAMES = 11;
        public const int GAME_TEXT_WIN_RATE = 12;

        /// <summary>
        /// Starts with the default line; the layer overwrites it from TextLines once the card is
        /// created.
        /// </summary>
        public int m_iTextGames = GAME_TEXT_GAMES;
        public int m_iTextWinRate = GAME_TEXT_WIN_RATE;
        public Image m_imgLevelIcon;
        public Text m_textName;
        public Text m_textMoney;
        public Text m_textTotalGameNum;
        public Text m_textWinRate;
        public Text m_textID;
        public Image m_imgSex;
        public HeadIcon m_headIcon;
        /// <summary>
        /// Filled once in OnCreate, and left empty when the layout has no such row.
        /// </summary>
        public readonly List<BLD_PlayerEmotion> m_normalEmotion = new();
        public readonly List<BLD_PlayerEmotion> m_vipEmotion = new();

        protected override void OnCreate()
        {
            m_imgLevelIcon = Part<Image>("LevelIcon");
            m_imgLevelIcon?.GameObject.SetActive(false);
            m_textName = Part<Text>("Text_Name");
            m_textMoney = Part<Text>("TextMoney");
            m_textTotalGameNum = Part<Text>("Text_Num");
            m_textWinRate = Part<Text>("Text_WinRate");
            m_textID = Part<Text>("Text_ID");
            m_imgSex = Part<Image>("ImgSexType");
            SceneObject head = TransformUtil.getChildObj(this, NODE + "HeadIcon/HeadIcon_Mask");
            m_headIcon = head == null ? null : head.GetComponent<HeadIcon>() ?? head.AddComponent<HeadIcon>();
            SceneObject swallow = TransformUtil.getChildObj(this, NODE + "SwallowTouchArea");
            if (swallow != null && swallow.GetComponent<EventTrigger>() == null)
            {
                // presses on the card stop here and never reach the layer
                swallow.AddComponent<EventTrigger>();
            }
            // The normal row has buttons 1 to 6 sending faces 0 to 5; the VIP row has buttons 7 to
            // 12 sending faces 10 to 15. Button numbers choose the icon and face ids are what is
            // sent, so the two must not be mixed up.
            BuildRow(m_normalEmotion, 1, 0);
            BuildRow(m_vipEmotion, 7, 10);
        }

        private T Part<T>(string name) where T : class => TransformUtil.getComponent<T>(this, NODE + name);

        // the first button of a row and five copies to its right, named by their number; the own card has no
        // rows and a plain card no VIP row, so a missing row is no fault and is not logged
        private void BuildRow(List<BLD_PlayerEmotion> row, int iFirstNumber, int iFirstFace)
        {
            SceneObject first = Transform.Find(NODE + "Button_DJ/" + iFirstNumber.ToString(CultureInfo.InvariantCulture))?.GameObject;
            if (first == null)
            {
                return;
            }
            // the copies are made before any button is bound, so each binds its own parts
            var buttons = new List<SceneObject> { first };
            Vector3 origin = first.Transform.LocalPosition;
            for (int i = 1; i < BUTTON_COUNT; i++)
            {
                SceneObject o = SceneObject.Instantiate(first, first.Transform.Parent);
                o.Name = (iFirstNumber + i).ToString(CultureInfo.InvariantCulture);
                o.Transform.LocalPosition = origin + new Vector3(BUTTON_STEP_X * i, 0f, 0f);
                buttons.Add(o);
            }
            for (int i = 0; i < BUTTON_COUNT; i++)
            {
                BLD_PlayerEmotion button = buttons[i].GetComponent<BLD_PlayerEmotion>() ?? buttons[i].AddComponent<BLD_PlayerEmotion>();
                button.Create();
                button.FaceID = iFirstFace + i;
                // The first button keeps the icon from the layout and its m_iEmotionType stays -1.
                // For i = 2 in the VIP row, the copy is named 9, sits 152 to the right, sends face
                // 12 and takes icon 9.
                if (i > 0)
                {
                    button.SetEmotionType(iFirstNumber + i);
                }
                row.Add(button);
            }
        }

        /// <summary>
        /// With no player at the seat the card stays hidden, because Hide runs before the lookup.
        /// The games and wins count as 0 when the player is not an AG_PlayerNode.
        /// </summary>
        public void Show(int iLocalTablePos)
        {
            Create();
            Hide();
            if (GDUtil.TableItem<BLD_TableItem>()?.LocalPlayer(iLocalTablePos) is not FactoryPlayerNode player)
            {
                return;
            }
            GameObject.SetActive(true);
            var node = player as AG_PlayerNode;
            int iAll = node?.m_iAllNum ?? 0;
            int iWin = node?.m_iWinNum ?? 0;
            CommonExtensions.SetTextValue(m_textName, CommonMethod.GetHideNickName(player.szNickName));
            CommonExtensions.SetTextValue(m_textMoney, CommonMethod.MoneyString(player.iMoney, 33, false));
            CommonExtensions.SetTextValue(m_textTotalGameNum, string.Format(CultureInfo.InvariantCulture, BLD_LobbyPlayerInfo.FORMAT_GAME_NUM, AG_GameText.GetText(m_iTextGames), iAll));
            CommonExtensions.SetTextValue(m_textWinRate, string.Format(CultureInfo.InvariantCulture, BLD_LobbyPlayerInfo.FORMAT_WIN_RATE, AG_GameText.GetText(m_iTextWinRate), BLD_LobbyPlayerInfo.WinRate(iWin, iAll)));
            // Only the viewer's own card shows the full id; on the others it is masked, while the
            // nickname is masked on all of them.
            string strID = iLocalTablePos == SEAT_SELF ? player.iUserID.ToString(CultureInfo.InvariantCulture) : CommonMethod.GetHideIDString(player.iUserID);
            CommonExtensions.SetTextValue(m_textID, "ID:" + strID);
            CommonMethod.ChangeSpriteFromAssets(m_imgSex, player.iSexType == 1 ? BLD_LobbyPlayerInfo.SPRITE_GIRL : BLD_LobbyPlayerInfo.SPRITE_BOY, true, false);
            m_headIcon?.SetHeadIconInfo(player.iUserID, player.iShowID, player.szShowUrl);
            // Retargets both rows at each opening, as the buttons outlive a single showing; on a
            // card without rows the loop does nothing.
            foreach (BLD_PlayerEmotion button in m_normalEmotion.Concat(m_vipEmotion))
            {
                button.LocalTablePos = iLocalTablePos;
            }
        }

        public void Hide() => GameObject.SetActive(false);
    }

    /// <summary>A face button: it sends its face to the card's player, then rests 5 s behind a draining mask.</summary>
    public class BLD_PlayerEmotion : BLD_PartBase
    {
        public const float COLDING_TIME = 5.0f;

        /// <summary>
        /// Real time of the last send, meaningful only while m_bColdingTime is set.
        /// </summary>
        public float m_fLastSendTime;
        public bool m_bColdingTime;
        public int m_iEmotionType = -1;
        public Button m_btnEmotion;
        public Image m_imgBtn;
        public Image m_imgIcon;
        public Image m_imgMask;

        public int FaceID { get; set; }

        public int LocalTablePos { get; set; }

        protected override void OnCreate()
        {
            m_btnEmotion = GetComponent<Button>();
            m_imgBtn = GetComponent<Image>();
            m_imgIcon = TransformUtil.getComponent<Image>(this, "icon");
            m_imgMask = TransformUtil.getComponent<Image>(this, "mask");
            m_btnEmotion?.OnClick.AddListener(OnClick_SendEmotion);
        }

        /// <summary>
        /// Types 1 to 6 use the normal icon names and 7 to 12 the VIP ones, whose numbering starts
        /// again at 1, so type 9 loads VIP icon 3. Any other type is stored but leaves the picture
        /// unchanged.
        /// </summary>
        public void SetEmotionType(int iType)
        {
            m_iEmotionType = iType;
            string strIcon = iType switch
            {
                >= 1 and <= 6 => string.Format(CultureInfo.InvariantCulture, EB_FaceAni.ICON, iType),
                >= 7 and <= 12 => string.Format(CultureInfo.InvariantCulture, EB_FaceAni.ICON_VIP, iType - 6),
                _ => null,
            };
            if (strIcon != null)
            {
                CommonMethod.ChangeSpriteFromAssets(m_imgIcon, strIcon, true, false);
            }
        }

        private float Elapsed => Time.RealtimeSinceStartup - m_fLastSendTime;

        /// <summary>
        /// Update does not run while the card is closed, so a rest that ended meanwhile is cleared
        /// here on reopening.
        /// </summary>
        public override void OnEnable() => Refresh();

        public override void Update()
        {
            if (m_bColdingTime)
            {
                Refresh();
            }
        }

        /// <summary>
        /// Brings mask, button and click area in line with the cooldown state. The expiry check
        /// comes first, so the frame that ends the rest also removes the mask and enables the
        /// button.
        /// </summary>
        public void Refresh()
        {
            Create();
            // the rest runs on real time, also while the card is closed
            if (m_bColdingTime && Elapsed >= COLDING_TIME)
            {
                m_bColdingTime = false;
            }
            m_imgMask?.GameObject.SetActive(m_bColdingTime);
            if (m_btnEmotion != null)
            {
                m_btnEmotion.Interactable = !m_bColdingTime;
            }
            if (m_imgBtn != null)
            {
                m_imgBtn.RaycastTarget = !m_bColdingTime;
            }
            if (m_bColdingTime && m_imgMask != null)
            {
                // The mask drains from full to empty: 2 s after sending, 1 - 2 / 5 leaves it 0.6
                // filled.
                m_imgMask.FillAmount = Math.Clamp(1f - Elapsed / COLDING_TIME, 0f, 1f);
            }
        }

        /// <summary>
        /// The rest belongs to this button alone, so the others in the row stay usable. Time and
        /// flag are both set before Refresh, which reads them; with an old time it would end the
        /// rest at once.
        /// </summary>
        public void OnClick_SendEmotion()
        {
            if (m_bColdingTime)
            {
                return;
            }
            m_fLastSendTime = Time.RealtimeSinceStartup;
            m_bColdingTime = true;
            Refresh();
            BLD_MatchMediator.Active?.CallBack_SendFaceAni(FaceID, LocalTablePos);
        }
    }
}
