using Norva.Client.billiards.physics;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The topmost layer of the table's announcements: two combo-style banners (combo, clean table), two tip banners
/// (game start, text tips) and the award popup for a level-up or relief.
/// </summary>
public class EB_GameAniLayer : BLD_PanelBase, IEB_GameAniLayer
{
    public const string OBJECT_NAME = "Game_Ani_Layer";
    public const string COMBO_TEMPLATE = "8ball_Combo_Layer";
    public const string TIPS_TEMPLATE = "8ball_Tips";
    public const string AWARD_TEMPLATE = "bld_prfb_reward";

    public EB_AniComboAndCleanTable m_aniCombo;
    public EB_AniComboAndCleanTable m_aniCleanTable;
    public EB_AniGameTip m_aniGameStart;
    public EB_AniGameTip m_aniTip;
    public BLD_AniGetAward m_aniGetAward;

    /// <summary>Builds the layer now.</summary>
    public void Build() => Create();

    /// <summary>Takes the loaded banner objects (and copies for the second of each kind) as its children, then hides them all.</summary>
    protected override void OnCreate()
    {
        SceneObject combo = Take(COMBO_TEMPLATE, false, "AniCombo");
        SceneObject clean = Take(COMBO_TEMPLATE, true, "AniCleanTable");
        SceneObject start = Take(TIPS_TEMPLATE, false, "AniGameStart");
        SceneObject tip = Take(TIPS_TEMPLATE, true, "AniTip");
        SceneObject award = Take(AWARD_TEMPLATE, true, "AniGetAward");
        m_aniCombo = Banner<EB_AniComboAndCleanTable>(combo);
        m_aniCleanTable = Banner<EB_AniComboAndCleanTable>(clean);
        m_aniGameStart = Banner<EB_AniGameTip>(start);
        m_aniTip = Banner<EB_AniGameTip>(tip);
        m_aniGetAward = Banner<BLD_AniGetAward>(award);
        ClearAllAni();
    }

    // the loaded object itself, or a copy of it, as the layer's last child
    private SceneObject Take(string asset, bool copy, string name)
    {
        if (AssetUtil.GetAsset(EB_GameScene.ASSET_TYPE, asset) is not SceneObject loaded)
        {
            return null;
        }
        SceneObject o = copy ? SceneObject.Instantiate(loaded) : loaded;
        o.Name = name;
        o.Transform.SetParent(Transform, false);
        o.Transform.SetAsLastSibling();
        return o;
    }

    private static T Banner<T>(SceneObject o) where T : Component, new() => o == null ? null : o.GetComponent<T>() ?? o.AddComponent<T>();

    /// <summary>Hides every banner; an award popup that shows stays.</summary>
    public void ClearAllAni()
    {
        Create();
        m_aniCombo?.Hide();
        m_aniCleanTable?.Hide();
        m_aniGameStart?.Hide();
        m_aniTip?.Hide();
    }

    public void ShowAniCombo(int iComboNum)
    {
        Create();
        m_aniCombo?.ShowAniCombo(iComboNum);
    }

    public void ShowAniCleanTable()
    {
        Create();
        m_aniCleanTable?.ShowAniCleanTable();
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

    void IBLD_GameAniLayer.ShowGetRelief(long liMoney) => ShowGetRelief(liMoney, EB_LogicMediator.GetInstance().CallBack_ShowGetReliefOK);

    void IBLD_GameAniLayer.ClearAll() => ClearAllAni();
}
