/*
 * Brings up the billiards lobby in a real window and pictures it twice, first the main panel and
 * then the eight-ball room list reached by a click. A LobbyBed supplies the served data, and the
 * fixture's Run returns the frames and any placeholder names for the assertions that follow. The
 * room shot is taken only once the served online count has reached the list.
 */
using Norva.Client.billiards.table;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.billiards.table;

/// <summary>The lobby loaded from its packs in a real window: the main panel and the eight-ball rooms, kept as screenshots.</summary>
[Collection(DrawingCollection.Name)]
public sealed class LobbyWindowTests
{
    private readonly DrawingFixture _fixture;

    public LobbyWindowTests(DrawingFixture fixture) => _fixture = fixture;

    [DrawingFact]
    public void The_lobby_and_its_room_list_are_drawn_from_the_lobby_packs()
    {
        string[] names = { "billiards-lobby-main.png", "billiards-lobby-rooms.png" };
        foreach (string n in names)
        {
            File.Delete(_fixture.ScreenshotPath(n));
        }
        var (frames, placeholders) = _fixture.Run(g =>
        {
            using var bed = new LobbyBed(graphics: g);
            try
            {
                // This count is what the wait on the first room item looks for as "12", so the two
                // values must change together.
                bed.Data.Online[1] = 12;
                bed.Data.Statistics[LobbyBed.UserID] = new List<Norva.Client.framework.OneUserGameInfoDef> { new() { iGameID = 33, iAllGameNum = 3, szMaxWinMoney = "0" } };
                bed.Enter();
                bed.Engine.StepUntilReal(() => BLD_PlayerNode.IsHaveGameInfo, TimeSpan.FromSeconds(20));
                bed.Engine.StepFor(1);
                var taken = new List<ImageData>();
                var missing = new List<string>();
                void Shoot(string name)
                {
                    // Placeholders are collected before the frame is drawn, and from both shots
                    // into one list, so a single missing sprite in either fails the test.
                    missing.AddRange(SceneObject.Find("UI_Root").GetComponentsInChildren<Image>(false).Where(i => i.Sprite != null && i.Sprite.IsPlaceholder).Select(i => i.GameObject.Name));
                    bed.Engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(name));
                    bed.Engine.Step();
                    taken.Add(g.ReadFrame());
                }
                Shoot(names[0]);
                bed.Mediator.m_lobbyMainUI.OnClick_8Ball();
                // The room list appears before its numbers are known to be there; waiting for the
                // text keeps the shot from catching an unfilled list.
                bed.Engine.StepUntilReal(() => bed.Mediator.m_roomListLayer.m_roomItems[0].m_textOnlineNum.Value == "12", TimeSpan.FromSeconds(10));
                bed.Engine.StepFor(0.5);
                Shoot(names[1]);
                return (taken, missing);
            }
            finally
            {
                // Clears static UI and bundle state even after a failure, while the bed still
                // exists.
                UISystem.Reset();
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(names, n => Assert.True(File.Exists(_fixture.ScreenshotPath(n)), n + " was not kept"));
        Assert.Empty(placeholders);
        Assert.All(frames, f => Assert.NotEqual(Color.Black, f.GetPixel(640, 360)));
    }
}
