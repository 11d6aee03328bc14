using Norva.Client.billiards.physics;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.Tests.billiards.table;
using Norva.Client.Tests.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.billiards.eightball;

/// <summary>
/// The match panel and the result manager built from the eight-ball pack's own layouts, over the mediator's bed
/// (a seated table, inside messages kept), with the panels' sound clips registered so that what plays can be read.
/// </summary>
internal sealed class PopupBed : IDisposable
{
    public const string Bundle = "billiards/billiards_game_8ball";

    private static readonly string[] Clips =
    {
        BLD_MatchLayer.SOUND_MATCHING, BLD_MatchLayer.SOUND_MATCHED, EB_GameResult.SOUND_WIN, EB_GameResult.SOUND_LOSS, "sound_8ball_button",
    };

    public readonly MatchBed Match;
    public readonly TempBaseFolder Base;

    public PopupBed(int iMySeat = 0, bool bEffects = true, IGraphics graphics = null)
    {
        Match = new MatchBed(iMySeat, graphics: graphics);
        Base = new TempBaseFolder();
        // the pack's sheets load as atlases, as in a scene with its UI installed
        Norva.Engine.UI.UISystem.Install(Engine.Loop);
        SoundFactory.GetInstance().assetType = EB_GameScene.ASSET_TYPE;
        SoundFactory.GetInstance().SetEffectSoundOff(bEffects);
        foreach (string clip in Clips)
        {
            SoundFixtures.RegisterClip(SoundFactory.GetInstance().assetType, clip, 0.5f);
        }
        // the game texts of the table's bed and the result's lines past them
        AG_GameText.g_listGameText = Enumerable.Range(0, 40).Select(i => "line " + i).ToList();
        BilliardsPackBed.LoadInto(Engine, BilliardsPackBed.GAME_COMM_BUNDLE, EB_GameScene.ASSET_TYPE);
        BilliardsPackBed.LoadInto(Engine, Bundle, EB_GameScene.ASSET_TYPE);
        UISpriteAtlas.AddSpriteAtlas(EB_GameScene.POPUPS_SHEET, EB_GameScene.ASSET_TYPE);
        BilliardsPackBed.UiRoot();
        for (int seat = 0; seat < 2; seat++)
        {
            MatchBed.Table.ServerPlayer<EB_PlayerNode>(seat).szNickName = seat == iMySeat ? "Me" : "Rival";
        }
    }

    public StepEngine Engine => Match.Engine;

    public EB_LogicMediator Mediator => Match.Mediator;

    public IEnumerable<string> Inside => Match.InsideSent;

    public IEnumerable<(string Msg, object Content)> InsideWith => Match.Inside.Received;

    public static AG_PlayerNode Player(int iLocalTablePos) => MatchBed.Table.LocalPlayer<AG_PlayerNode>(iLocalTablePos);

    /// <summary>The match panel placed as the scene places it, handed to the mediator.</summary>
    public BLD_MatchLayer PlaceMatch()
    {
        SceneObject o = BilliardsPackBed.Place(EB_GameScene.ASSET_TYPE, "8ball_Match_Layer", "0");
        BLD_MatchLayer layer = o.AddComponent<BLD_MatchLayer>();
        layer.m_mediator = Mediator;
        layer.Hide();
        Mediator.m_matchLayer = layer;
        return layer;
    }

    /// <summary>The result manager on its own node, as the scene makes it.</summary>
    public EB_GameResultManage PlaceResults()
    {
        var holder = new SceneObject(EB_GameScene.RESULT_MANAGE_NAME, ui: true);
        holder.Transform.SetParent(SceneObject.Find("UI_Root").Transform.Find("UI Canvas/0"), false);
        EB_GameResultManage results = holder.AddComponent<EB_GameResultManage>();
        Mediator.m_gameResultManage = results;
        return results;
    }

    /// <summary>Stores a result message on the table as the mediator does, with its tip record when given.</summary>
    public static void StoreResult(EB_GameResultServerDef res, EB_GameResultExTipDef tip = null)
    {
        res.cIfHaveTips = (sbyte)(tip == null ? 0 : 1);
        byte[] msg = XConvert.ToByte(res);
        MatchBed.Table.m_msgResult_orgMsg = tip == null ? msg : msg.Concat(XConvert.ToByte(tip)).ToArray();
    }

    /// <summary>The effect clips now playing, by name.</summary>
    public static string[] Playing() =>
        SoundFactory.GetInstance().effectSoundAudioSource.Where(s => s != null && s.IsPlaying).Select(s => s.Clip?.Name).ToArray();

    public void Dispose()
    {
        Match.Dispose();
        Base.Dispose();
    }
}
