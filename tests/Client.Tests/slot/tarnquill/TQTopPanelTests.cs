/*
 * Builds TQ_TopPanel in code on a stepped engine and checks the child states, positions and
 * messages it produces. xUnit makes a new instance for every case, so the constructor loads a
 * scene, sets up the player records and the hammer prices, and only then assembles the bar, while
 * Dispose tears this down. A test writes the player's data through Me, calls the bar or invokes a
 * button, then reads the bar's children or the messages gathered in _heard. Timed effects move
 * only when the test steps the engine.
 */
using System.Numerics;
using System.Text;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.tarnquill;
using Norva.Client.Tests.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The top bar's layout by island, the forging flag, the busy tip and the clicks it sends.
public sealed class TQTopPanelTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly InsideMsgRecorder _heard = new("main");
    private readonly TQ_TopPanel _bar;

    public TQTopPanelTests()
    {
        _engine.Loop.Scenes.Register("Tarnquill", _ => { });
        _engine.Loop.Scenes.LoadSceneNow("Tarnquill");
        GDUtil.init(typeof(TQ_PlayerNode), typeof(TQ_TableItem), typeof(TQ_GlobalParams));
        // As the default dispatcher, the recorder receives what the bar sends, so a test can
        // compare both content and order.
        InsideMsgUtil.RegisterDefaultHandleMsgDispatcher(_heard);
        // Each section prices one building, one entry per level. Only building 1 is cheap to
        // forge; at 1000 a level the others stay out of reach of 25 hammers, so the guide test can
        // be set off by building 1 alone.
        string fix = "[BUILD_1]\nFORGING_USE_HAMMER=5,10,15,20,25\nFIX_USE_HAMMER=10,20,30,40,50\n" +
            string.Concat(Enumerable.Range(2, 4).Select(b => "[BUILD_" + b + "]\nFORGING_USE_HAMMER=1000,1000,1000,1000,1000\nFIX_USE_HAMMER=10,20,30,40,50\n"));
        // The text must be stored under this group and name before LoadAssetConfig reads the
        // prices from it.
        AssetUtil.SetAsset(2, "tq_map_1", new TextAsset("tq_map_1", Encoding.UTF8.GetBytes(fix)));
        TQ_MapProfiles.LoadAssetConfig();

        SceneObject root = _engine.NewObject("TQ_TopPanel", ui: true);
        _bar = root.AddComponent<TQ_TopPanel>();
        T Child<T>(string name) where T : Component, new()
        {
            var go = new SceneObject(name, true);
            go.Transform.SetParent(root.Transform, false);
            return go.AddComponent<T>();
        }
        // Every counter gets a holder of its own because the bar shows or hides the counter's
        // parent, not the counter itself.
        UIDigitalScroll Counter(string name)
        {
            var holder = new SceneObject(name + "_node", true);
            holder.Transform.SetParent(root.Transform, false);
            var go = new SceneObject(name, true);
            go.Transform.SetParent(holder.Transform, false);
            go.AddComponent<Text>();
            return go.AddComponent<UIDigitalScroll>();
        }
        _bar.textMoney = Counter("money");
        _bar.textStar = Counter("star");
        _bar.textHammer = Counter("hammer");
        _bar.imageForgingFlag = Child<Image>("forging_flag");
        _bar.imageNewsFlag = Child<Image>("news_flag");
        _bar.imageTips = Child<Image>("tips");
        _bar.btnBuy = Child<Button>("buy");
        _bar.btnHome = Child<Button>("home");
        _bar.btnForging = Child<Button>("forging");
        _bar.btnRank = Child<Button>("rank");
        _bar.btnMap = Child<Button>("map");
        _bar.btnNews = Child<Button>("news");
        _bar.btnMore = Child<Button>("more");
        _bar.menu = Child<TQ_Menu>("menu");
        // ShowMenu is a toggle, so the menu has to start hidden for the first call to open it.
        _bar.menu.GameObject.SetActive(false);
        _engine.Step();
    }

    public void Dispose()
    {
        // The asset store is static and would carry the price text over into the next test.
        AssetUtil.DestoryAsset();
        _engine.Dispose();
    }

    /// <summary>
    /// Looked up on each use; it works only after GDUtil.init has registered the record types.
    /// </summary>
    private static TQ_PlayerNode Me => GDUtil.MyPlay<TQ_PlayerNode>();

    /// <summary>
    /// The ranking button takes up 100 units of the side column: without it the map button sits at
    /// 473 and news at 373, with it both drop by 100.
    /// </summary>
    [Theory]
    [InlineData(10, false, 473f, 373f)]
    [InlineData(11, true, 373f, 273f)]
    public void From_island_eleven_the_ranking_shows_and_stars_replace_hammers(int island, bool rank, float mapY, float newsY)
    {
        Me.iMapID = island;
        _bar.InitGameInfo();
        Assert.Equal(rank, _bar.btnRank.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(302, mapY, 0), _bar.btnMap.Transform.LocalPosition);
        Assert.Equal(new Vector3(302, newsY, 0), _bar.btnNews.Transform.LocalPosition);
        Assert.Equal((rank, !rank), (_bar.textStar.Transform.Parent.GameObject.ActiveSelf, _bar.textHammer.Transform.Parent.GameObject.ActiveSelf));

        // The first call opens the menu and hides the side buttons, the second brings them back,
        // but ranking returns only on an island that has it.
        _bar.ShowMenu();
        Assert.False(_bar.btnMap.GameObject.ActiveSelf);
        _bar.ShowMenu();
        Assert.Equal((true, rank), (_bar.btnMap.GameObject.ActiveSelf, _bar.btnRank.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Status 1 asks the repair price of the level held: level 3 reads the third entry, 30, so 29
    /// is one short. Status 0 asks the price of the next level: level 2 reads the third forging
    /// entry, 15. Level 5 with status 2 has nothing left to buy, however many hammers there are.
    /// </summary>
    [Theory]
    // building 1's level and status, hammers, flag
    [InlineData(3, 1, 29, false)]
    [InlineData(3, 1, 30, true)]
    [InlineData(5, 2, 100000, false)]
    [InlineData(2, 0, 15, true)]
    public void The_forging_flag_shows_when_a_building_can_be_forged_or_repaired(int level, int status, int hammers, bool flag)
    {
        // Five levels, then five statuses. Buildings 2 to 5 are finished, so building 1 alone
        // decides the flag.
        Me.UnPackGameInfo("1|" + level + ",5,5,5,5|" + status + ",2,2,2,2");
        _bar.SetForgingFlag(hammers);
        Assert.Equal(flag, _bar.imageForgingFlag.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_first_forging_guide_starts_on_a_fresh_island_with_the_hammers_for_it()
    {
        // Level 4 reads the fifth forging entry, 25, so the 25 hammers given below are just
        // enough.
        Me.UnPackGameInfo("1|4,0,0,0,0|0,0,0,0,0");
        Me.iHammer = 25;
        _bar.SetForgingFlag(Me.iHammer);
        (string msg, object arg) = Assert.Single(_heard.Received);
        Assert.Equal(TQ_GameDefine.GUIDEFORGING, msg);
        Assert.Equal(new object[] { 1, _bar.btnForging }, (object[])arg);
    }

    [Fact]
    public void A_blocked_click_shows_the_busy_tip_and_a_second_one_restarts_it()
    {
        _bar.bButtonEnabled = false;
        _bar.btnNews.OnClick.Invoke();
        Assert.True(_bar.imageTips.GameObject.ActiveSelf);
        _engine.StepFor(1);
        _bar.btnNews.OnClick.Invoke();
        // This is 2.3 seconds after the first click but 1.3 after the second. The tip is gone by
        // 1.6 seconds after a click, so it could not still show here had the second click not
        // restarted its time.
        _engine.StepFor(1.3);
        Assert.True(_bar.imageTips.GameObject.ActiveSelf);
        _engine.StepFor(0.3);
        Assert.False(_bar.imageTips.GameObject.ActiveSelf);
        Assert.Empty(_heard.Received);

        // Only the game status changes and bButtonEnabled is not set back, yet the three clicks
        // now send their messages.
        Me.iGameStatus = 1;
        _bar.btnNews.OnClick.Invoke();
        _bar.btnMore.OnClick.Invoke();
        _bar.btnHome.OnClick.Invoke();
        Assert.Equal(new (string, object)[] { (TQ_GameDefine.OPEN_PANEL, "NewsPanel"), (TQ_GameDefine.OPEN_PANEL, "MorePanel"), (TQ_GameDefine.OPEN_HOME, null) }, _heard.Received);
    }

    [Fact]
    public void A_coin_text_wider_than_its_room_is_shrunk_to_fit()
    {
        Text text = _bar.textMoney.m_pTextNum;
        text.FontSize = 40;
        _bar.SetMoney(1_234_567_890_123);
        // Fitting happens in this call, so it has to follow SetMoney. The scale is 245 divided by
        // the text's width: a width of 490 would give 0.5.
        _bar.OnDigitalScroll(false);
        float width = text.PreferredWidth;
        Assert.True(width > 245f);
        Assert.Equal(245f / width, text.Transform.LocalScale.X, 0.001f);

        // A short amount returns to scale 1: the earlier shrink is not kept, and a narrow text is
        // not enlarged.
        _bar.SetMoney(5);
        _bar.OnDigitalScroll(false);
        Assert.Equal(1f, text.Transform.LocalScale.X);
    }
}
