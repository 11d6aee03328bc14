/*
 * Opens the lobby's pop-up panels one after another in a real window and saves a picture of each.
 * The test clears old pictures, then hands the fixture a delegate that brings up a LobbyBed on the
 * window's graphics and returns the frames it read with the names of images still showing a
 * placeholder. The assertions run on those results after the window work has ended. All shots
 * share one lobby, so their order matters: two of them start from the panel the shot before left
 * open.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.billiards.table;

/// <summary>The lobby's pop-up panels drawn from the lobby packs in a real window, each kept as a screenshot.</summary>
[Collection(DrawingCollection.Name)]
public sealed class LobbyPanelsWindowTests
{
    /// <summary>
    /// The position in this array ties a file to its Shoot call, and the same array drives the
    /// deletion and the final check. A name added here without a matching Shoot call fails as "was
    /// not kept".
    /// </summary>
    private static readonly string[] Shots =
    {
        "billiards-lobby-tip.png", "billiards-lobby-player-info.png", "billiards-lobby-settings.png", "billiards-lobby-rules-8ball.png",
        "billiards-lobby-rules-snooker.png", "billiards-lobby-shop.png", "billiards-lobby-shop-channels.png", "billiards-award.png",
    };

    private readonly DrawingFixture _fixture;

    public LobbyPanelsWindowTests(DrawingFixture fixture) => _fixture = fixture;

    /// <summary>
    /// Price and coins grow with i, so the shop entries can be told apart: i = 2 gives "$3.99" and
    /// 2 * 2 * 50000 = 200000 coins.
    /// </summary>
    private static ProductInfo Product(int i) => new()
    {
        iID = i, szChargeID = "coin_" + i, szShowPrice = "$" + (i * 2 - 1) + ".99", szGetMoney = (i * i * 50000).ToString(System.Globalization.CultureInfo.InvariantCulture),
        vcSMSCZID = new List<int> { 1, 2, 3 }, vcEWalletCZID = new List<int> { 4, 5, 6, 7 }, vcOtherCZID = new List<int> { 8 },
    };

    [DrawingFact]
    public void The_lobby_panels_are_drawn_from_the_lobby_packs()
    {
        // Without this, a picture left by an earlier run would satisfy the File.Exists check at
        // the end.
        foreach (string n in Shots)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var (frames, placeholders) = _fixture.Run(g =>
        {
            using var bed = new LobbyBed(graphics: g);
            try
            {
                bed.Data.Statistics[LobbyBed.UserID] = new List<OneUserGameInfoDef>
                {
                    new() { iGameID = 33, iAllGameNum = 9, iWinNum = 7, szMaxWinMoney = "0" },
                    new() { iGameID = 37, iAllGameNum = 3, iWinNum = 1, szMaxWinMoney = "0" },
                };
                AgentProfiles.ParseConfFile(Encoding.UTF8.GetBytes("[agent_info]\nif_show_gp_vac = 0\n"));
                ShopProfiles.m_vcChargeInfo = Enumerable.Range(0, 6).Select(Product).ToList();
                bed.Enter();
                // Enter waits only for the main panel, so the player's game info gets its own wait
                // before the player panel is shot.
                bed.Engine.StepUntilReal(() => BLD_PlayerNode.IsHaveGameInfo, TimeSpan.FromSeconds(20));
                bed.Engine.StepFor(1);
                BLD_LogicMediator m = bed.Mediator;
                var taken = new List<ImageData>();
                var missing = new List<string>();
                // The 0.4 seconds let the panel settle before it is inspected. The screenshot is
                // requested before the step that draws it, and ReadFrame follows that step. Hiding
                // takes a step of its own, so the next shot starts without this panel.
                void Shoot(string name, Action show, Action hide)
                {
                    show();
                    bed.Engine.StepFor(0.4);
                    missing.AddRange(SceneObject.Find("UI_Root").GetComponentsInChildren<Image>(false).Where(i => i.Sprite != null && i.Sprite.IsPlaceholder).Select(i => name + ":" + i.GameObject.Name));
                    bed.Engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(name));
                    bed.Engine.Step();
                    taken.Add(g.ReadFrame());
                    hide();
                    bed.Engine.Step();
                }
                Shoot(Shots[0], m.m_lobbyMainUI.OnClick_9Ball, () => m.m_lobbyMainUI.m_tipWait9Ball.Hide());
                Shoot(Shots[1], m.ShowPlayerInfo, m.m_playerInfoLayer.Hide);
                Shoot(Shots[2], m.ShowSet, m.m_setLayer.Hide);
                // Nothing is hidden here because the next shot clicks Snooker on this same open
                // rule layer, and that shot closes it.
                Shoot(Shots[3], () => m.ShowRule(33), () => { });
                Shoot(Shots[4], m.m_ruleLayer.OnClick_Snooker, m.m_ruleLayer.Hide);
                // The shop stays open for the channel shot, which buys from it and then hides both
                // layers, the inner one first.
                Shoot(Shots[5], m.ShowShop, () => { });
                Shoot(Shots[6], () => m.m_shopLayer.CallBack_Buy(ShopProfiles.m_vcChargeInfo[1]), () =>
                {
                    m.m_shopLayer.m_chargeChannelLayer.Hide();
                    m.m_shopLayer.Hide();
                });
                var award = SceneObject.Instantiate((SceneObject)AssetUtil.GetAsset(2, "bld_prfb_reward"));
                award.Transform.SetParent(SceneObject.Find("UI_Root").Transform.Find("UI Canvas/90"), false);
                BLD_AniGetAward popup = award.AddComponent<BLD_AniGetAward>();
                Shoot(Shots[7], () => popup.ShowAni(BLD_AniGetAward.AwardType.LEVEL_UP, 250000, null), popup.Hide);
                return (taken, missing);
            }
            finally
            {
                // The UI system and the bundles are static state that would leak into the next
                // window test. The finally also runs when a shot throws, and comes before the bed
                // is disposed.
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(Shots, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.Empty(placeholders);
        Assert.All(frames, f => Assert.NotEqual(Color.Black, f.GetPixel(640, 360)));
    }
}
