using Norva.Client.common;
using System.Numerics;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// What the four bag items share: the panel they play on, the board they read, and the bag's four states in the bag
/// cell (0 the bag arrives, 1 it opens, 2 it closes, 3 it is restored at entry).
/// </summary>
public abstract class OQ_BagItem : Component
{
    public const int BAG_ARRIVE = 0;
    public const int BAG_OPEN = 1;
    public const int BAG_CLOSE = 2;
    public const int BAG_RESTORE = 3;

    /// <summary>Rows 1 to 3 of a reel: the shown rows every item visits.</summary>
    public const int FIRST_ROW = 1;

    public OQ_EffectPanel m_effectPanel;

    protected static OQ_PlayerNode Me => OQ_SceneData.Player;

    protected static SoundFactory_AudioToolkit Sound => SoundFactory_AudioToolkit.GetInstance();

    /// <summary>Free games still to play after this one.</summary>
    protected static bool FreeGamesLeft => Me.iFreeTimes > 0;

    /// <summary>The last free game of a run is being played.</summary>
    protected static bool LastFreeGame => Me.iGameType == 1 && Me.iFreeTimes < 1;

    protected static bool Opened => Me.m_iOpendSilkdId != -1;

    /// <summary>The world position of a cell's view (the origin when the view is missing).</summary>
    public static Vector3 CellPos(int iCell)
    {
        OQ_Icon view = iCell >= 0 && iCell < Me.m_szResultIcon.Length ? Me.m_szResultIcon[iCell] : null;
        return view != null ? view.Transform.Position : Vector3.Zero;
    }

    protected static OQ_Icon CellView(int iCell) => iCell >= 0 && iCell < Me.m_szResultIcon.Length ? Me.m_szResultIcon[iCell] : null;

    /// <summary>Reel by reel, the cells of rows 1 to 3.</summary>
    public static void ForShownRows(Action<int> visit)
    {
        for (int reel = 0; reel <= OQ_TableItem.ms_iMaxColOrder; reel++)
        {
            for (int row = FIRST_ROW; row < OQ_Roller.ROW_NUM; row++)
            {
                visit(reel * OQ_Roller.ROW_NUM + row);
            }
        }
    }

    /// <summary>Puts a pooled layout piece at an anchored position of the panel's layout.</summary>
    protected static void Anchor(Component piece, float x, float y)
    {
        if (piece?.Transform is RectTransform rt)
        {
            rt.AnchoredPosition = new Vector2(x, y);
        }
    }

    /// <summary>Asks the character for an animation.</summary>
    protected static void PlayChara(CharacterAnimState state) => InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayCharaAnim, state.ToString());

    /// <summary>
    /// The bag's state in the bag cell. The salt tells the command of the closing before its bag goes and hides the
    /// bag cell's view on a restore; the needle shows the cell's result itself at the opening.
    /// </summary>
    protected static void ShowSilk(Animator bag, int iState, int iItem)
    {
        bool salt = iItem == (int)IconId.Salt;
        OQ_Icon silkView = CellView(OQ_PlayerNode.SILK_CELL);
        switch (iState)
        {
            case BAG_ARRIVE:
                silkView?.GameObject.SetActive(false);
                ShowBag(bag, true);
                PlayBag(bag, FuseAnimState.oq_anim_bag_0);
                break;
            case BAG_OPEN:
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.NoteSilkState, true);
                PlayBag(bag, FuseAnimState.oq_anim_bag_1);
                if (iItem == (int)IconId.Needle)
                {
                    silkView?.SetIcon(Me.m_szResult[OQ_PlayerNode.SILK_CELL]);
                }
                else
                {
                    Me.ChangeSilkIcon();
                }
                break;
            case BAG_CLOSE:
                if (salt)
                {
                    InsideMsgUtil.SendInsideMsg(OQ_GameDefine.NoteSilkState, false);
                    ShowBag(bag, false);
                }
                else
                {
                    ShowBag(bag, false);
                    InsideMsgUtil.SendInsideMsg(OQ_GameDefine.NoteSilkState, false);
                }
                break;
            case BAG_RESTORE:
                InsideMsgUtil.SendInsideMsg(OQ_GameDefine.NoteSilkState, true);
                ShowBag(bag, true);
                PlayBag(bag, FuseAnimState.oq_anim_bag_2);
                if (salt)
                {
                    silkView?.GameObject.SetActive(false);
                }
                break;
        }
    }

    // the bag stands over the bag cell
    private static void ShowBag(Animator bag, bool bShow)
    {
        if (bag == null)
        {
            return;
        }
        if (bShow)
        {
            bag.Transform.Position = CellPos(OQ_PlayerNode.SILK_CELL);
        }
        bag.GameObject.SetActive(bShow);
    }

    private static void PlayBag(Animator bag, FuseAnimState state) => bag?.Play(state.ToString(), 0, 0f);

    /// <summary>Shows a pooled animator's object and plays a state from its beginning.</summary>
    protected static void PlayFromStart(Animator ator, FuseAnimState state)
    {
        if (ator == null)
        {
            return;
        }
        ator.Enabled = true;
        ator.Play(state.ToString(), 0, 0f);
    }
}
