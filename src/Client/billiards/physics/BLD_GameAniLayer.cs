using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The topmost layer of the table's announcements: the game-start banner and the tip line (two copies of the tips
/// template), the award popup for a level-up or relief, and the banners a game adds of its own.
/// </summary>
public abstract class BLD_GameAniLayer : BLD_PanelBase, IBLD_GameAniLayer
{
    public const string OBJECT_NAME = "Game_Ani_Layer";
    public const string TIPS_TEMPLATE = "8ball_Tips";
    public const string AWARD_TEMPLATE = "bld_prfb_reward";

    public BLD_AniGameTip m_aniGameStart;
    public BLD_AniGameTip m_aniTip;
    public BLD_AniGetAward m_aniGetAward;

    /// <summary>Builds the layer now.</summary>
    public void Build() => Create();

    /// <summary>Takes the loaded banner objects (and copies for the second of each kind) as its children, then hides them all.</summary>
    protected override void OnCreate()
    {
        CreateGameBanners();
        SceneObject start = Take(TIPS_TEMPLATE, false, "AniGameStart");
        SceneObject tip = Take(TIPS_TEMPLATE, true, "AniTip");
        SceneObject award = Take(AWARD_TEMPLATE, true, "AniGetAward");
        m_aniGameStart = Banner<BLD_AniGameTip>(start);
        m_aniTip = Banner<BLD_AniGameTip>(tip);
        m_aniGetAward = Banner<BLD_AniGetAward>(award);
        ClearAllAni();
    }

    /// <summary>The game's own banners, placed first.</summary>
    protected abstract void CreateGameBanners();

    /// <summary>Hides the game's own banners.</summary>
    protected abstract void ClearGameBanners();

    /// <summary>The loaded object itself, or a copy of it, as the layer's last child.</summary>
    protected SceneObject Take(string asset, bool copy, string name)
    {
        if (AssetUtil.GetAsset(BLD_MatchScene.ASSET_TYPE, asset) is not SceneObject loaded)
        {
            return null;
        }
        SceneObject o = copy ? SceneObject.Instantiate(loaded) : loaded;
        o.Name = name;
        o.Transform.SetParent(Transform, false);
        o.Transform.SetAsLastSibling();
        return o;
    }

    protected static T Banner<T>(SceneObject o) where T : Component, new() => o == null ? null : o.GetComponent<T>() ?? o.AddComponent<T>();

    /// <summary>Hides every banner; an award popup that shows stays.</summary>
    public void ClearAllAni()
    {
        Create();
        ClearGameBanners();
        m_aniGameStart?.Hide();
        m_aniTip?.Hide();
    }

    public void ShowAniGameStart(bool bSelfFirst)
    {
        Create();
        m_aniGameStart?.ShowAniGameStart(bSelfFirst);
    }

    public void ShowAniTip(string strText, float fTime, string strName)
    {
        Create();
        m_aniTip?.ShowAniTip(strText, fTime, strName, false);
    }

    public bool IsShowingAni(string strName) => m_aniTip != null && m_aniTip.IsShowTip && m_aniTip.AniName == (strName ?? "");

    public void ShowLevelUpAni(long liMoney)
    {
        Create();
        m_aniGetAward?.ShowAni(BLD_AniGetAward.AwardType.LEVEL_UP, liMoney, null);
    }

    public void ShowGetRelief(long liMoney, BLD_AniGetAward.CallBack_AniGetAwardOK callback_ani_ok)
    {
        Create();
        m_aniGetAward?.ShowAni(BLD_AniGetAward.AwardType.GET_RELIEF, liMoney, callback_ani_ok);
    }

    void IBLD_GameAniLayer.ShowGetRelief(long liMoney) => ShowGetRelief(liMoney, () => BLD_MatchMediator.Active?.CallBack_ShowGetReliefOK());

    void IBLD_GameAniLayer.ClearAll() => ClearAllAni();
}
