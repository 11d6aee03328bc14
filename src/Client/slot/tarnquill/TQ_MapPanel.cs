using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The island map: a vertical scroll of the islands with the player's avatar on the current one. Opened from the top
/// bar it browses (scrollable, with a close button); after an island is finished it scrolls to the next island,
/// unlocks it and hands back to the game.
/// </summary>
public class TQ_MapPanel : BasePanel
{
    public const float MOVE_TIME = 0.8f;

    public Button btnClose;
    public TQ_MapBuild[] mapBuild = Array.Empty<TQ_MapBuild>();
    public SceneObject goContent;
    public ScrollRect pScrollRect;

    /// <summary>The content's position that shows island id i + 1 (island 11 is the state after the tenth).</summary>
    public readonly Vector3[] vecMapBuild =
    {
        new(0f, 3480f, 0f), new(0f, 3350f, 0f), new(0f, 2990f, 0f), new(0f, 2570f, 0f), new(0f, 2190f, 0f), new(0f, 1720f, 0f),
        new(0f, 1350f, 0f), new(0f, 880f, 0f), new(0f, 410f, 0f), new(0f, 90f, 0f), new(0f, 0f, 0f),
    };

    private static TQ_PlayerNode Me => TQ_SceneData.Player;

    public override void Awake() => RegisterButtonClick();

    public override void Start() => ShowUI(false, 0, null);

    /// <summary>Whether the map has an entry (and a position) for the island.</summary>
    public bool HasMap(int iMapID) => iMapID >= 1 && iMapID <= Count;

    private int Count => Math.Min(mapBuild?.Length ?? 0, vecMapBuild.Length);

    private TQ_MapBuild Entry(int k) => mapBuild != null && k >= 0 && k < mapBuild.Length ? mapBuild[k] : null;

    /// <summary>With {current, to show}: browsing when they are equal, the unlock scene when the second is ahead.</summary>
    public override void ShowUI(bool value, int depth, object objEx)
    {
        base.ShowUI(value, depth, objEx);
        if (!value || objEx is not int[] { Length: >= 2 } maps)
        {
            return;
        }
        int current = maps[0], show = maps[1];
        if (current > show || !HasMap(current))
        {
            return;
        }
        for (int k = 0; k < (mapBuild?.Length ?? 0); k++)
        {
            TQ_MapBuild entry = Entry(k);
            if (entry == null)
            {
                continue;
            }
            entry.SetEvent(false);
            entry.Play(k < current ? TQ_MapBuild.REACHED : TQ_MapBuild.AHEAD, 0, 0f);
            entry.SetMeActive(k == current - 1);
        }
        bool browsing = current == show;
        if (pScrollRect != null)
        {
            pScrollRect.Vertical = browsing;
            pScrollRect.StopMovement();
        }
        if (goContent != null)
        {
            TweenTable.Stop(goContent);
            goContent.Transform.LocalPosition = vecMapBuild[current - 1];
        }
        ShowMe(current - 1);
        btnClose?.GameObject.SetActive(browsing);
    }

    private void ShowMe(int k)
    {
        TQ_PlayerNode me = Me;
        Entry(k)?.SetUserIcon(me.iUserID, me.szShowUrl, me.iShowID);
    }

    /// <summary>Scrolls to the island in 0.8 s and unlocks it there; ids the map has no entry for (and 1) do nothing.</summary>
    public void NextMap(int iMapID)
    {
        if (iMapID < 2 || iMapID > Count || goContent == null)
        {
            return;
        }
        TweenTable.Stop(goContent);
        TweenTable.MoveTo(goContent, TweenTable.Hash("position", vecMapBuild[iMapID - 1], "islocal", true, "time", MOVE_TIME, "easetype", "linear",
            "oncomplete", (Action)(() => OnMoveComplete(iMapID))));
    }

    public void OnMoveComplete(int iMapID)
    {
        if (iMapID < 2 || iMapID > Count)
        {
            return;
        }
        TQ_MapBuild entry = Entry(iMapID - 1);
        Entry(iMapID - 2)?.SetMeActive(false);
        if (entry != null)
        {
            entry.SetMeActive(true);
            ShowMe(iMapID - 1);
            entry.SetEvent(true);
            entry.Play(TQ_MapBuild.UNLOCK, 0, 0f);
        }
        SoundFactory.GetInstance().PlayEffectSound("build_light");
    }

    public override void OnClick(SceneObject go)
    {
        SoundFactory.GetInstance().PlayEffectSound("ui_button_close");
        if (btnClose != null && go == btnClose.GameObject)
        {
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CLOSE_MAP, null);
        }
    }
}

/// <summary>One island on the map: its clip (unlocking, ahead of the player, reached) and the player's marker with the avatar.</summary>
public class TQ_MapBuild : KXAnimator
{
    public const string UNLOCK = "eff_map_build1";
    public const string AHEAD = "eff_map_build2";
    public const string REACHED = "eff_map_build3";

    public const float ICON_SIZE = 69f;

    private static readonly string[] Clips = { UNLOCK, AHEAD, REACHED };

    public Image imageMe;
    public HeadIcon userIcon;
    public bool bEvent;

    public override void Awake()
    {
        RegisterAnimator();
        foreach (string name in Clips)
        {
            if (animationClip?.FirstOrDefault(c => c != null && c.Name == name) is AnimationClip clip)
            {
                RegisterAnimationEvent(name, nameof(AnimationEvent), clip.Length, name);
            }
        }
        imageMe ??= Transform.Find("me")?.GameObject.GetComponent<Image>();
        if (userIcon == null && Transform.Find("me/mask/Head1")?.GameObject is SceneObject head)
        {
            userIcon = head.GetComponent<HeadIcon>() ?? head.AddComponent<HeadIcon>();
        }
        SetMeActive(false);
    }

    public void SetMeActive(bool bActive) => imageMe?.GameObject.SetActive(bActive);

    public void SetEvent(bool bEvent) => this.bEvent = bEvent;

    public void SetUserIcon(int iUserID, string strImgUrl, int iShowID)
    {
        if (userIcon == null)
        {
            return;
        }
        userIcon.SetHeadIconInfo(iUserID, iShowID, strImgUrl);
        if (userIcon.GameObject.RectTransform is RectTransform rect)
        {
            rect.SizeDelta = new Vector2(ICON_SIZE, ICON_SIZE);
        }
    }

    // an entry without the unlock clip still lets the island change go on
    public override void Play(string name, int layer, float normalizedTime)
    {
        if (animationClip?.Any(c => c != null && c.Name == name) == true)
        {
            base.Play(name, layer, normalizedTime);
        }
        else if (name == UNLOCK)
        {
            AnimationEvent(name);
        }
    }

    public override void AnimationEvent(string parameter)
    {
        if (!bEvent || parameter != UNLOCK)
        {
            return;
        }
        bEvent = false;
        Play(REACHED, 0, 0f);
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CLOUNDLOADING, 3);
    }
}
