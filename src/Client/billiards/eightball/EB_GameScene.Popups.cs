using Norva.Client.billiards.physics;
using System.Globalization;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

public partial class EB_GameScene
{
    /// <summary>The sheet of the match and result panels' own pictures.</summary>
    public const string POPUPS_SHEET = "8ball_Popups_ui_res";

    public const string RESULT_MANAGE_NAME = "Game_Result_Manage";

    // the match panel covers the table until the game starts; the result manager waits hidden for the end of a match
    partial void PlaceMatchAndResults(EB_LogicMediator mediator)
    {
        UISpriteAtlas.AddSpriteAtlas(POPUPS_SHEET, ASSET_TYPE);
        BLD_MatchLayer match = PlacePanel<BLD_MatchLayer>("50", "8ball_Match_Layer", "Match_Layer", false);
        if (match != null)
        {
            match.m_mediator = mediator;
            match.Hide();
            mediator.m_matchLayer = match;
        }

        Transform layer = Layer("50");
        if (layer == null)
        {
            return;
        }
        var holder = new SceneObject(RESULT_MANAGE_NAME, ui: true);
        holder.Transform.SetParent(layer, false);
        holder.Transform.SetAsLastSibling();
        EB_GameResultManage results = holder.AddComponent<EB_GameResultManage>();
        CommonMethod.AjustOrder(holder, int.Parse("50", CultureInfo.InvariantCulture));
        mediator.m_gameResultManage = results;
    }
}
