/*
 * Draws the event's main board and ranking from a freshly built pack and checks every panel
 * template the mediator lists. The static player and table data are filled first, then the
 * bundle's atlas is added, and only then are templates instantiated, since the panels read both.
 * Three moments are captured: the board after its entrance, a round with two shells open, and the
 * ranking. Faults found during the run are gathered as strings and returned with the frames, so
 * one run reports them together and the assertions come after the engine has closed.
 */
using System.Numerics;
using Norva.Art;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;
using Norva.Testing.Drawing;

namespace Norva.Client.Tests.slot.active;

/// <summary>
/// The treasure-dig board in a real window, made from the event's pack built from the content and played into a
/// round, kept as screenshots for a reviewer.
/// </summary>
[Collection(DrawingCollection.Name)]
public sealed class DigPanelsWindowTests : IDisposable
{
    /// <summary>
    /// The order matters: the shots are taken by index, 0 after the entrance, 1 in the round, 2 for
    /// the ranking.
    /// </summary>
    private static readonly string[] Shots = { "dig-board-enter.png", "dig-board-round.png", "dig-ranking.png" };

    private readonly DrawingFixture _fixture;
    private readonly TempBaseFolder _base = new();

    public DigPanelsWindowTests(DrawingFixture fixture) => _fixture = fixture;

    public void Dispose() => _base.Dispose();

    [DrawingFact]
    public void The_board_is_drawn_from_the_pack_without_stand_ins()
    {
        string content = Path.Combine(ContentCheck.RepositoryContent, "Packs", "slot_active");
        string bundleFile = PackBuilder.Build(content, new PackBuildOptions { OutputFolder = Path.Combine(_base.Root, "pack"), Art = new ArtCompiler() })
            .Get("slot_active").FilePath;
        // Old pictures are removed first, so the File.Exists check at the end can only be met by
        // this run. File.Delete accepts a file that does not exist.
        foreach (string s in Shots)
        {
            File.Delete(_fixture.ScreenshotPath(s));
        }

        var (frames, problems) = _fixture.Run(g =>
        {
            using StepEngine engine = StepEngine.Create(g, new HeadlessInput());
            // Declared outside the try so that the finally block can reach it; it is still null
            // there when a step before the load throws.
            AssetBundle bundle = null;
            try
            {
                UISystem.Install(engine.Loop);
                bundle = AssetBundle.LoadFromFile(bundleFile);
                engine.Loop.Scenes.Register("Dig", _ => { });
                engine.Loop.Scenes.LoadSceneNow("Dig");
                // The node types have to be registered before MyPlay and TableItem are asked for
                // them below.
                GDUtil.init(typeof(Slot_Active_PlayerNode), typeof(Slot_Active_TableItem), typeof(Slot_Active_GlobalParams));
                var me = new IthdPlayerData { m_lKeyNum = 148, m_iBetKeyNum = 1, m_iAllowChangeBet = 1 };
                me.m_szOpendJpWord[0] = me.m_szOpendJpWord[1] = me.m_szOpendJpWord[7] = me.m_szOpendJpWord[12] = 1;
                // 1001 is one past the last rank that the ranking texts print in full.
                me.Stage(1).m_iMyRankNum = 1001;
                GDUtil.MyPlay<Slot_Active_PlayerNode>().m_ithdData = me;
                var table = new IthdTableData { m_iId = 7, m_iState = 1 };
                long now = table.GetTimeStamp();
                // Only the first stage is open now, from an hour ago to an hour ahead. The others
                // are shifted by 100,000 s each, so the second starts 96,400 s from now and the
                // third 196,400 s from now.
                for (int i = 0; i < 3; i++)
                {
                    table.m_listTableStageData[i].m_iStartTime = (int)now - 3600 + i * 100_000;
                    table.m_listTableStageData[i].m_iEndTime = (int)now + 3600 + i * 100_000;
                }
                GDUtil.TableItem<Slot_Active_TableItem>().m_ithdData = table;
                // -1 is what the guide stores at its end, so the board is entered as by a player
                // who has finished it.
                me.WriteIthdGuideState(table.m_iId, -1);
                bundle.LoadAsset<MotionPackData>("ithd_motion");
                // The sprite lookups further down go through this atlas, so it has to be added
                // before a panel is instantiated or checked.
                UISpriteAtlas.AddSpriteAtlas(bundle.LoadAsset<SpriteAtlas>(Slot_Active_LogicMediator.ICON_ATLAS));

                var canvas = new SceneObject("UI Canvas", ui: true);
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
                // The view is created inactive, which is why the component searches pass true:
                // without it they would skip objects that are switched off.
                SceneObject view = bundle.LoadAsset<ViewTemplate>("Ithd_MainPanel").Instantiate(canvas.Transform, active: false);
                var problems = view.GetComponentsInChildren<Image>(true).Where(i => i.Sprite == null || i.Sprite.IsPlaceholder).Select(i => i.GameObject.Name).ToList();
                problems.AddRange(engine.Messages(LogKind.Error));
                var board = view.GetComponent<Ithd_MainPanel>();
                // Same order as for the other panels: buttons, then initial state, then the
                // entrance, which gets 1.2 s before the rank is refreshed.
                board.RegisterButtonClick();
                board.InitPanel();
                board.PlayEnter();
                engine.StepFor(1.2);
                board.RefreshRankNum();
                // the skeletal frames are drawn from the atlas, not as labelled stand-ins
                problems.AddRange(board.m_szBk.Where(b => b.m_spiBk.CurrentFrame() is not string f || UISpriteAtlas.GetSprite(f) == null).Select(b => b.Name));

                var taken = new List<ImageData>();
                // Three frames let the latest changes reach the screen. The screenshot is only
                // requested, so one more step is needed to serve it before the same picture is
                // read back for the pixel check.
                void Shot(string file)
                {
                    engine.StepFrames(3);
                    engine.Loop.RequestScreenshot(_fixture.ScreenshotPath(file));
                    engine.Step();
                    taken.Add(g.ReadFrame());
                }
                engine.StepFor(2);
                Shot(Shots[0]);

                // a round: two shells open, one a letter on its way to its word
                int[] result = Enumerable.Repeat(3, IthdPlayerData.SHELL_COUNT).ToArray();
                // Positions 5 and 6 are the two shells clicked below; the rest keep the filler 3.
                result[5] = 8;
                result[6] = 5;
                board.ClickBk(5);
                board.ClickBk(6);
                // The fields are set by hand as a server notice would leave them. They have to be
                // in place before OpenBkNotice, which opens the clicked shells from the result.
                me.m_iOpenNoticeEd = 1;
                me.m_iGameState = 1;
                me.m_szGameResult = result;
                board.OpenBkNotice();
                // The pictures are made to appear by direct calls after 0.45 s, and the shot
                // follows 0.2 s later, while the letter is still moving.
                engine.StepFor(0.45);
                board.PlayBkImgAppear(5);
                board.PlayBkImgAppear(6);
                engine.StepFor(0.2);
                Shot(Shots[1]);

                // the ranking of stage 1 over the board, the player's own row pinned below
                string[] names = { "Rizky", "Mei<b>", "Budi Santoso", "Anna", "Sari", "Tono", "Lala", "Dewi" };
                table.Stage(1).lJPScore = 12_500_000;
                // The three gear lists run in parallel, one entry for each rank limit 1, 3 and 10.
                // They have to be filled before the rows are added, because each row takes its
                // reward from GetReward.
                table.Stage(1).listRankingGear.AddRange(new[] { 1, 3, 10 });
                table.Stage(1).listRewardGear.AddRange(new long[] { 2_000_000, 800_000, 150_000 });
                table.Stage(1).listRewardJpGear.AddRange(new long[] { 1_000_000, 400_000, 50_000 });
                table.Stage(1).listRanking.AddRange(names.Select((n, i) => new RankData { m_iUserId = 100 + i, m_iRankNum = i + 1, m_lPoint = 900 - i * 37, m_lReward = table.Stage(1).GetReward(i + 1), m_strName = n }));
                // The own row fits right below the list: the eighth player has 900 - 7 * 37 = 641
                // points, so 640 points make rank 9.
                me.Stage(1).m_iMyNo = 27;
                me.Stage(1).m_lMyPoint = 640;
                me.Stage(1).m_iMyRankNum = 9;
                GDUtil.MyPlay<Slot_Active_PlayerNode>().szNickName = "Me";
                SceneObject rankView = bundle.LoadAsset<ViewTemplate>("Ithd_RankPanel").Instantiate(canvas.Transform, active: false);
                // The prefix tells a picture of the ranking from one of the board in the failure
                // list.
                problems.AddRange(rankView.GetComponentsInChildren<Image>(true).Where(i => i.Sprite == null || i.Sprite.IsPlaceholder).Select(i => "rank:" + i.GameObject.Name));
                var rank = rankView.GetComponent<Ithd_RankPanel>();
                rank.RegisterButtonClick();
                rank.InitPanel();
                // The panel was instantiated inactive and is switched on here, before ShowInfo
                // fills it for stage 1.
                rank.GameObject.SetActive(true);
                rank.ShowInfo(1);
                engine.StepFor(1);
                problems.AddRange(engine.Messages(LogKind.Error).Where(m => m.Contains("Rank", StringComparison.Ordinal)));
                Shot(Shots[2]);

                // every panel the mediator places has its template, its panel component and no stand-in pictures
                foreach (string name in Slot_Active_LogicMediator.PanelTemplates)
                {
                    SceneObject panel = bundle.LoadAsset<ViewTemplate>(name).Instantiate(canvas.Transform, active: false);
                    // A template without a panel component is noted and skipped, so the remaining
                    // templates are still checked.
                    if (panel.GetComponent<IIthdPanel>() is not IIthdPanel built)
                    {
                        problems.Add(name + " has no event panel");
                        continue;
                    }
                    built.RegisterButtonClick();
                    problems.AddRange(panel.GetComponentsInChildren<Image>(true).Where(i => i.Sprite == null || i.Sprite.IsPlaceholder).Select(i => name + ":" + i.GameObject.Name));
                    // The skeleton is tested before the frame is asked for, and a frame name
                    // counts only when the atlas has a sprite for it.
                    problems.AddRange(panel.GetComponentsInChildren<SkeletonAnimation>(true).Where(a => a.Skeleton == null || a.CurrentFrame() is not string f || UISpriteAtlas.GetSprite(f) == null).Select(a => name + ":" + a.GameObject.Name));
                }
                problems.AddRange(engine.Messages(LogKind.Error).Where(m => m.Contains("Ithd", StringComparison.Ordinal)));
                return (taken, problems);
            }
            finally
            {
                // Runs also when a panel throws, because the UI system and the loaded bundles are
                // static and would reach the next test. The engine was declared before the try, so
                // it is disposed only after this clean-up.
                UISystem.Reset();
                bundle?.Unload(true);
                AssetBundle.UnloadAllAssetBundles(false);
            }
        });

        Assert.All(Shots, s => Assert.True(File.Exists(_fixture.ScreenshotPath(s)), s + " was not kept"));
        Assert.Empty(problems);
        // (640, 360) is the centre of the 1280 x 720 layout, a point the board or the ranking
        // covers, so black there means nothing was drawn.
        Assert.All(frames, f => Assert.NotEqual(Color.Black, f.GetPixel(640, 360)));
    }
}
