/*
 * Drives game 77 through an OrchaluneDesktopBed, which holds the desktop app and its offline peer,
 * and compares what the client shows with what the peer recorded. Each test builds its own bed
 * from the same seed, and those that touch panels or the player directly call Entered first, since
 * these come with the game's scene. PlayScript watches a whole scripted run and notes the frames
 * of its moments in a ScriptRun, which Check then judges by their order. The remaining tests start
 * from the entered game and press single controls or call one effect directly, stepping frames in
 * between.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Peers.slot;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// Orchalune (game 77) from the desktop: the client's entry starts the game's portrait scene, which loads its six
/// packs from the desktop's own resource peer and plays against the offline Orchalune peer over TCP.
/// </summary>
public sealed class DesktopOrchaluneTests
{
    [Fact]
    public void Game_77_enters_offline_in_portrait_on_an_entry_board_and_a_spin_rests_on_the_peers_board()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        string output = bed.Output.ToString();
        Assert.Contains("offline: orchalune packs on http://127.0.0.1:", output);
        // The scene's count of loaded packs has to reach the length of its own pack list, so a
        // pack added there is covered without a change here.
        Assert.Equal(OQ_GameScene.Packs.Length, OQ_GameController.GetInstance().gameScene.m_iCurAssetLoadNum);
        Assert.True(bed.App.Loop.Window.Height > bed.App.Loop.Window.Width, "the window did not turn to portrait");
        OQ_PlayerNode me = OrchaluneDesktopBed.Player;
        Assert.InRange(me.m_szResult[OQ_PlayerNode.SILK_CELL], 2, 5);
        // Taken before the spin, because the balance expected afterwards is worked out from it.
        long before = me.iMoney;

        bed.SpinAndRest();

        int[] board = bed.LastBoard();
        Assert.Equal(board, me.m_szResult);
        // The stake is the unit bet times the number of lines, and the win is added back: 10,000
        // before, a stake of 500 and a win of 200 must leave 9,700. The next check holds the same
        // balance against the peer's account, so client and peer cannot drift apart unnoticed.
        Assert.Equal(before - OrchalunePeer.UNIT_BETS[me.iBetIndex] * OrchalunePeer.LINE_NUM + me.m_lAllWin, me.iMoney);
        Assert.Equal(bed.Peer.Locked(() => bed.Peer.Player(me.iUserID).Account.Money), me.iMoney);
        for (int cell = 0; cell < OQ_PlayerNode.GRID_NUM; cell++)
        {
            OQ_Icon view = me.m_szResultIcon[cell];
            int shown = cell == OQ_PlayerNode.SILK_CELL && me.m_iGetSilkId != -1 && me.m_iOpendSilkdId == -1 ? (int)IconId.Silk : board[cell];
            Assert.Equal(OQ_Icon.SPRITE_PREFIX + (view.m_iIconId == shown ? shown : view.m_iIconId), view.m_imgIcon.Sprite.Name);
            Assert.False(view.m_imgIcon.Sprite.IsPlaceholder);
            // a shown scatter or wild rests under its animated symbol effect, drawing the same picture
            SkeletonGraphic effect = OQ_GameLogicMediator.GetInstance().m_effectPanel.m_szSpineSymbol[cell];
            // a letter or number of a winning line rests under its still effect
            OQ_NormalSymbol still = OQ_GameLogicMediator.GetInstance().m_effectPanel.m_szNormalSymbol[cell];
            // The plain icon shows only where nothing replaces it: a cell that is hidden, or that
            // has an animated or a still effect, must have its icon switched off, or the symbol
            // would be drawn twice.
            Assert.Equal(!OQ_PlayerNode.IsHiddenCell(cell) && effect == null && still == null, view.GameObject.ActiveSelf);
            if (still != null)
            {
                Assert.Equal(OQ_Icon.SPRITE_PREFIX + board[cell], still.m_sprIcon.Sprite.Name);
            }
            if (effect != null)
            {
                Assert.True(effect.GameObject.ActiveInHierarchy);
                // The effect may rest on the plain picture or on its "_lit" variant, depending on
                // where its animation stands. Resolving the frame's name as a sprite then proves
                // that the loaded packs really hold that picture.
                Assert.Contains(effect.CurrentFrame(), new[] { OQ_Icon.SPRITE_PREFIX + board[cell], OQ_Icon.SPRITE_PREFIX + board[cell] + "_lit" });
                Assert.NotNull(PackAssetLoaders.Resolve(effect.CurrentFrame(), typeof(Sprite)));
            }
        }
        // the second socket's shared command names itself so and logs the login answer it does not read
        Assert.DoesNotContain(bed.Logged(), l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("oq_", StringComparison.Ordinal)
            || (l.Contains("OQ_", StringComparison.Ordinal) && !l.Contains("OQ_GameOtherLogicCommand", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("OQ_Environment")]
    [InlineData("OQ_ModelContain")]
    public void Packs_without_the_scenery_or_the_character_return_to_the_host_with_the_load_error(string missing)
    {
        // The bed comes first because the site folder replaced below is the one its app serves.
        // The packs are swapped before the test steps the loop, so the game meets the reduced ones
        // when it loads.
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        // the packs the desktop serves, built again from the shipped ones less the 3D object's template
        string packs = Path.Combine(bed.Base.Root, "packs");
        foreach (string folder in SlotResources.Orchalune.ContentFolders)
        {
            bed.Base.Copy(Path.Combine(AppPaths.InstallFolder, "Packs", folder), Path.Combine("packs", folder), f => f.EndsWith(missing + ".view.json", StringComparison.Ordinal));
        }
        string site = Path.Combine(AppPaths.TemporaryCachePath, "offline_orchalune_site");
        // The old site is removed whole before the build, otherwise files left from the full packs
        // could still be served and the missing object would be found after all.
        Directory.Delete(site, true);
        SlotResources.Build(SlotResources.Orchalune, packs, site, AppDelegate.DOWNLOAD_DIRECTORY);

        Assert.True(bed.StepUntil(() => bed.App.Loop.QuitRequested, 60, dt: 0), bed.Output + bed.Logs());
        Assert.Equal(BackRecordReport.ExitErrorReturn, bed.App.ExitCode);
        string text = bed.Output.ToString();
        // The doubled backslash is one literal backslash followed by an n: the output writes the
        // message's line break in escaped form, on a single line.
        Assert.Contains("  text: Terjadi kesalahan saat memuat data game!\\n[Err G5]", text);
        Assert.Contains("OQ_GameScene: the packs have no " + missing, text);
        // nothing of the screen was built
        Assert.Null(OrchaluneDesktopBed.Bottom);
    }

    [Fact]
    public void The_intro_videos_end_reaches_the_platform_as_a_record_finished_or_skipped()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        // Entering the game must leave no such record, so that the two awaited below can only come
        // from the two messages sent here.
        int before = bed.Peer.Locked(() => bed.Peer.BehaviorRecords.Count(r => r.iState == (int)OQ_BEHAVIOR.OQ_CG_PLAY));
        Assert.Equal(0, before);

        // The second flag decides what is recorded: true gives state 3, a skipped video, and false
        // gives state 2, a finished one. The expected tuples further down list them in the order
        // of sending.
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.StopCG, new[] { false, true });
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.StopCG, new[] { false, false });

        // The records reach the peer some frames after the messages are sent, so the loop is
        // stepped until both have arrived.
        Assert.True(bed.StepUntil(() => bed.Peer.Locked(() => bed.Peer.BehaviorRecords.Count(r => r.iState == (int)OQ_BEHAVIOR.OQ_CG_PLAY)) == 2, 60), bed.Logs());
        // ToArray runs inside the lock, so the checks below work on a snapshot and not on a query
        // that would read the peer's list later, outside it.
        var records = bed.Peer.Locked(() => bed.Peer.BehaviorRecords.Where(r => r.iState == (int)OQ_BEHAVIOR.OQ_CG_PLAY).ToArray());
        Assert.Equal(new[] { (10, 77, 2, 3), (10, 77, 2, 2) }, records.Select(r => (r.iType, r.iGameID, r.iBuffA, r.iBuffB)));
        Assert.All(records, r => Assert.True(long.Parse(r.cBuffC, System.Globalization.CultureInfo.InvariantCulture) > 0));
    }

    [Fact]
    public void The_orchalune_script_plays_a_bag_the_choice_and_the_free_games_and_leaves_by_the_menu_with_the_peers_balance()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED, input: InputScript.Load(ScriptPath));
        ScriptRun run = PlayScript(bed);
        Check(bed, run);
    }

    internal static string ScriptPath => Path.Combine(ContentCheck.RepositoryContent, "desktop-orchalune.input");

    /// <summary>What a run of the shipped script saw, and the frames its moments came at (-1: not yet).</summary>
    internal sealed class ScriptRun
    {
        public bool Back;
        /// <summary>
        /// Raised before anything else is looked at, so the first frame is 1 and no recorded moment
        /// can be mistaken for the -1 of one not yet seen.
        /// </summary>
        public int Frame;
        public int BagOpened = -1;
        public int BagReelsRest = -1;
        public int ChoiceUp = -1;
        public int BoardUp = -1;
        /// <summary>
        /// The player's total of free rounds, written again in each frame the closing board is up,
        /// so the last such frame counts.
        /// </summary>
        public int Played;
        /// <summary>
        /// Lights still active when the choice first takes a press. Check wants 0, so the starting
        /// -1 cannot pass for a clean screen.
        /// </summary>
        public int LightsOverChoice = -1;
        /// <summary>
        /// Set once the closing board has been up and gone and the player's game type is 0 again.
        /// It stays set after that.
        /// </summary>
        public bool MainAfterBoard;
    }

    /// <summary>
    /// The script from the desktop's start to the host, watched frame by frame; <paramref name="afterFrame"/> sees
    /// the run after each frame (the window test takes its screenshots from there).
    /// </summary>
    internal static ScriptRun PlayScript(OrchaluneDesktopBed bed, Action<ScriptRun> afterFrame = null)
    {
        var run = new ScriptRun();
        // Back is assigned only when the bed's run returns, so the callback, and through it
        // afterFrame, sees it false throughout. The other fields are filled in as the frames pass.
        run.Back = bed.PlayScript(300, () =>
        {
            run.Frame++;
            OQ_PlayerNode me = OrchaluneDesktopBed.Player;
            // The property pattern is false for a null player, which covers the frames before the
            // game has one. The test for a negative BagOpened keeps the first frame only.
            if (run.BagOpened < 0 && me is { m_iOpendSilkdId: not -1 })
            {
                run.BagOpened = run.Frame;
            }
            // This comes after the bag check, so both moments can fall in one frame: if the bag
            // opens in frame 900 with the reels already at rest, both fields hold 900.
            if (run.BagOpened >= 0 && run.BagReelsRest < 0 && OrchaluneDesktopBed.ReelsRest())
            {
                // the reels of the spin that opens the bag have stopped: its item plays now
                run.BagReelsRest = run.Frame;
            }
            if (run.ChoiceUp < 0 && ScriptConditions.Holds("choice"))
            {
                run.ChoiceUp = run.Frame;
                // the light points flown to the choice have all arrived and gone
                OQ_GetFree getFree = OrchaluneDesktopBed.Mediator.m_effectPanel.m_getFree;
                run.LightsOverChoice = OrchaluneDesktopBed.Mediator.m_effectPanel.GetList(getFree.m_objSilkLight).Cast<Transform>().Count(t => t.GameObject.ActiveInHierarchy);
            }
            if (ScriptConditions.Holds("result"))
            {
                // The first frame of the board is kept, while Played on the next line is refreshed
                // for as long as the board stays up.
                run.BoardUp = run.BoardUp < 0 ? run.Frame : run.BoardUp;
                run.Played = me.iFreeTotalRound;
            }
            run.MainAfterBoard |= run.BoardUp >= 0 && me is { iGameType: 0 } && !ScriptConditions.Holds("result");
            afterFrame?.Invoke(run);
        });
        return run;
    }

    /// <summary>
    /// The moments are judged in the order they must happen, and a missed one fails by its -1: with
    /// the bag at frame 400 and no choice, -1 &gt; 400 is false. The text in seen is built first,
    /// so these failures show how far the run came, with the output and the logs.
    /// </summary>
    internal static void Check(OrchaluneDesktopBed bed, ScriptRun run)
    {
        string seen = $"frame {run.Frame}, bag {run.BagOpened}, choice {run.ChoiceUp}, board {run.BoardUp}\n{bed.Output}{bed.Logs()}";
        Assert.True(run.BagOpened >= 0, "no bag opened: " + seen);
        Assert.True(run.ChoiceUp > run.BagOpened, "the free-game choice never took a press: " + seen);
        Assert.Equal(0, run.LightsOverChoice);
        Assert.True(run.BoardUp > run.ChoiceUp, "the free games' closing board never took a press: " + seen);
        // The expected count is the peer's entry for Shrimp, so a script that picks another choice
        // needs another index here.
        Assert.Equal(OrchalunePeer.FREE_GAMES[(int)IconId.Shrimp], run.Played);
        Assert.True(run.MainAfterBoard, "the main game did not come back after the free games: " + seen);
        Assert.True(run.Back, "the script did not leave by the menu: " + seen);
        Assert.Equal(BackRecordReport.ExitNormal, bed.App.ExitCode);
        long balance = bed.Peer.Locked(() => bed.Peer.Player(bed.Me).Account.Money);
        Assert.Equal(balance, OrchaluneDesktopBed.Player.iMoney);
        Assert.Contains("back record:", bed.Output.ToString());
        // Carriage returns are dropped so that the match works with either kind of line ending.
        // The closing line break makes the whole number count: a balance of 123 does not match a
        // printed 1234.
        Assert.Contains("  balance: " + balance + "\n", bed.Output.ToString().Replace("\r", "", StringComparison.Ordinal));
        // the packs came in without the loading watch reporting a stall
        Assert.DoesNotContain(bed.Peer.Locked(() => bed.Peer.BehaviorRecords.Select(r => r.iState).ToArray()), s => s == AppBehaviorDefine.V_COMM_GAME_LOAD_ERROR);
        Assert.DoesNotContain(bed.Logged(), l => l.Contains("Loading Unknown Error", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }

    /// <summary>
    /// Cells are numbered four to a reel, so 1, 6 and 19 are reel 0 row 1, reel 1 row 2 and reel 4
    /// row 3. The cases hold three, four and five scatters, no two on one reel, since a surplus of
    /// lights over the three that trigger the board has to vanish too.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 6, 19 })]
    [InlineData(new[] { 2, 7, 13, 18 })]
    [InlineData(new[] { 3, 5, 10, 14, 17 })]
    public void Light_points_rise_at_the_scatters_and_land_below_the_reels_before_the_board_the_third_landing_hiding_them_all(int[] scatters)
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        OQ_PlayerNode me = OrchaluneDesktopBed.Player;
        OQ_EffectPanel panel = OrchaluneDesktopBed.Mediator.m_effectPanel;
        OQ_GetFree getFree = panel.m_getFree;
        // Makes the listed cells the only scatters: scatters elsewhere become tens and other ids
        // stay. In the first case a scatter in cell 5 would turn into a ten, so the number of
        // lights depends on the test data and not on the entry board.
        me.m_szResult = me.m_szResult.Select((id, cell) => scatters.Contains(cell) ? (int)IconId.Scatter : id == (int)IconId.Scatter ? (int)IconId.Ten : id).ToArray();
        // Looks the list up afresh at each call and keeps active objects only, so a light drops
        // out of the result as soon as it is hidden.
        Transform[] Shown() => panel.GetList(getFree.m_objSilkLight).Cast<Transform>().Where(t => t.GameObject.ActiveInHierarchy).ToArray();

        getFree.CreateLightPoint();
        Transform[] points = Shown();
        // The lists are compared in order, so the cells in the test data have to stand in the
        // order in which the lights are created.
        Assert.Equal(scatters.Select(c => OQ_BagItem.CellPos(c) + OQ_GetFree.LIGHT_OFFSET), points.Select(p => p.Position));
        Assert.All(points, p => Assert.False(((RectTransform)p).GetWorldCorners()[0].Y < 0, "a light starts off the screen"));
        // 84 frames of 1/60 s make 1.4 s, the time the lights rest at their scatters. None may
        // have landed by then.
        bed.Frames(84, 1f / 60);
        Assert.True(Shown().Length == scatters.Length && getFree.m_iFlyComNum == 0, "the lights set off before 1.4 s");

        // the flight: the third landing hides every light, those still flying too, before the board opens
        bed.Frames(1, 1f / 60);
        // One frame of the flight has already been stepped, and the loop adds at most 47, so the
        // third landing has to come within 48 frames, or 0.8 s. The -1 stays if it does not.
        int landedThird = -1;
        for (int frame = 1; frame < 48 && landedThird < 0; frame++)
        {
            bed.Frames(1, 1f / 60);
            Assert.False(getFree.m_atorGetFree.GameObject.ActiveSelf, "the board opened before the lights landed");
            // The comparison is "at least" and not "equal", because several lights may land in the
            // same frame and carry the count past three.
            if (getFree.m_iFlyComNum >= OQ_GetFree.TRIGGER_SCATTERS)
            {
                landedThird = frame;
                Assert.Empty(Shown());
            }
            else
            {
                // a light that landed waits at the spot below the reels for the third
                Assert.Equal(scatters.Length, Shown().Length);
            }
        }
        Assert.True(landedThird > 0, "the third light had not landed 0.8 s after they set off");
        // Tops the flight up to the same length whenever the third light landed: after a landing
        // in frame 40, ten more are stepped. With the one before the loop that makes 51 frames,
        // 0.85 s, just past the 0.8 s at which the board is due.
        bed.Frames(50 - landedThird, 1f / 60);
        Assert.True(getFree.m_atorGetFree.GameObject.ActiveSelf, "the board did not open 0.8 s after the flight began");
        Assert.Empty(Shown());
    }

    [Fact]
    public void The_needles_column_covers_its_reel_from_the_top_row_down_to_the_bottom_row_within_the_reels()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        OQ_EffectPanel panel = OrchaluneDesktopBed.Mediator.m_effectPanel;
        OQ_Needle needle = panel.m_needle;
        // Counted from zero, so this is the fifth reel. Its icons are found at reel * 4 plus the
        // row, which gives cells 17 and 19 for rows 1 and 3.
        const int reel = 4;
        // placed as a grown column is, over the last reel
        Animator column = panel.CreateEffect(needle.m_atorWildCol, OQ_Salt.TAKE_POS);
        ((RectTransform)column.Transform).AnchoredPosition = new System.Numerics.Vector2(reel * OQ_Needle.REEL_SPACE + OQ_Needle.REEL_X, OQ_Needle.COLUMN_Y);
        bed.Frames(1);
        // world rectangles, y up: (bottom, top)
        static (float Bottom, float Top) Span(Transform t)
        {
            // Corner 0 is the bottom left and corner 2 the top right, so their Y values give the
            // lower and upper edge.
            System.Numerics.Vector3[] c = ((RectTransform)t).GetWorldCorners();
            return (c[0].Y, c[2].Y);
        }
        OQ_PlayerNode me = OrchaluneDesktopBed.Player;
        var row1 = Span(me.m_szResultIcon[reel * 4 + 1].Transform);
        var row3 = Span(me.m_szResultIcon[reel * 4 + 3].Transform);
        var body = Span(column.Transform.Find("Body"));
        var top = Span(column.Transform.Find("Top"));
        var bar = Span(OrchaluneDesktopBed.Bottom.Transform);
        // The centres are compared to one decimal place, which leaves room for rounding in the
        // layout's float arithmetic.
        Assert.Equal(OrchaluneDesktopBed.Reels.m_szRoller[reel].Transform.Position.X, column.Transform.Position.X, 1);
        Assert.InRange(body.Top, row1.Top - 20, row1.Top + 20);
        // With y pointing up, the lower limit is the top edge of the bottom bar and the upper
        // limit the bottom edge of row 3. The column therefore covers the last row fully and still
        // does not reach over the bar.
        Assert.InRange(body.Bottom, bar.Top, row3.Bottom);
        // the column's crown sits at its top
        Assert.InRange(top.Top, body.Top - 20, body.Top + 50);
    }

    [Fact]
    public void Until_a_bonus_from_the_auto_spin_menu_spins_on_its_own_to_the_free_games_which_end_the_automatic_spins()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        Slot_Base_BottomPanel bottom = OrchaluneDesktopBed.Bottom;
        OQ_PlayerNode me = OrchaluneDesktopBed.Player;

        // a long press on SPIN opens the menu: until a bonus, until stopped, then the table's counts from the bottom up
        bed.Hold(bottom.m_btnSpin.RectTransform, 13);
        var menu = bottom.m_objAutoSpinMenu.GetComponent<Slot_Base_AutoSpinMenu>();
        Assert.True(menu.GameObject.ActiveInHierarchy, "the long press did not open the menu");
        // The long press must open the menu without also counting as a press that spins, so the
        // peer may not have dealt a board yet. A seat with no board gives null, which is turned
        // into an empty array for the check.
        Assert.Empty(bed.Peer.Locked(() => bed.Peer.Seat(bed.Me).LastBoard ?? Array.Empty<int>()));
        Assert.Equal(new[] { 2, 1, 0 }.Select(i => SlotPeer.AUTO_SPIN_COUNTS[i].ToString(System.Globalization.CultureInfo.InvariantCulture)),
            menu.m_btnTriggers.Skip(2).Select(t => t.GetComponentInChildren<Text>().Value));
        Assert.Equal("slot_base_auto_word_bonus", menu.m_btnTriggers[0].Transform.Find("Word").GameObject.GetComponent<Image>().Sprite.Name);

        bed.Tap((RectTransform)menu.m_btnTriggers[0].Transform);
        // A negative value marks a mode and not a number of spins left: -2 is spinning until a
        // bonus. It must still be -2 when the choice comes up, however many spins have gone by.
        Assert.Equal(-2, me.iAutoSpinTimes);
        Assert.False(menu.GameObject.ActiveInHierarchy);

        // the spins follow one another with no press, the stop button telling they run until a bonus
        int spins = 0;
        int[] last = null;
        bool stopBonusShown = false;
        Assert.True(bed.StepUntil(() =>
        {
            int[] board = bed.LastBoard();
            // A new spin is told by the array's identity and not its contents, since two spins may
            // land on equal boards. This relies on each spin bringing a new array.
            if (board != null && !ReferenceEquals(board, last))
            {
                (spins, last) = (spins + 1, board);
            }
            // Latched, because the button need only have been the one on show in some frame before
            // the choice appears.
            stopBonusShown |= bottom.m_objNowShow != null && bottom.m_objNowShow == bottom.m_btnStopBonus.GameObject;
            return ScriptConditions.Holds("choice");
        }, 120, dt: 1f / 30), "no free-game choice came: " + spins + " spins\n" + bed.Logs());
        // One spin could still be owed to the tap on the menu. A second shows that they follow on
        // by themselves.
        Assert.True(spins >= 2, spins + " spins");
        Assert.True(stopBonusShown, "the stop button of spinning until a bonus never showed");
        Assert.Equal(-2, me.iAutoSpinTimes);

        // the chosen free games end spinning until a bonus: they play on their own, and none is paid after them
        bed.Tap(OrchaluneDesktopBed.Mediator.m_effectPanel.m_getFree.m_szSelectBtn[0].RectTransform);
        // The free games start some frames after the tap. Only then is the automatic count read,
        // which their start must have set back to 0.
        Assert.True(bed.StepUntil(() => me.iFreeTimes > 0, 30, dt: 1f / 30), bed.Logs());
        Assert.Equal(0, me.iAutoSpinTimes);
        Assert.True(bed.StepUntil(() => ScriptConditions.Holds("result"), 120, dt: 1f / 30), bed.Logs());
        bed.Tap(OrchaluneDesktopBed.Mediator.m_effectPanel.m_youWin.m_btnCloseYouWin.RectTransform);
        // (the game type turns to the main game with the next paid spin's result)
        OQ_YouWin board = OrchaluneDesktopBed.Mediator.m_effectPanel.m_youWin;
        Assert.True(bed.StepUntil(() => !board.m_atorYouWin.GameObject.ActiveInHierarchy && OrchaluneDesktopBed.AtRest(), 60, dt: 1f / 30),
            $"type {me.iGameType}, status {me.pGameStatus}, reels rest {OrchaluneDesktopBed.ReelsRest()}, free {me.iFreeTimes}, auto {me.iAutoSpinTimes}\n" + bed.Logs());
        // Kept to show that nothing more is spun: after 100 further frames the last board must be
        // the very same array, as any new spin would have replaced it.
        int[] afterFree = bed.LastBoard();
        bed.Frames(100);
        Assert.Same(afterFree, bed.LastBoard());
        Assert.Equal(S_GameStatus.Idle, me.pGameStatus);
    }

    // the first thing a press at the component's centre meets is the component itself
    private static void AssertTopmostAtItsCentre(Component button)
    {
        // The middle of two opposite corners is the centre: (100, 200) and (300, 260) give (200,
        // 230). The first raycast hit has to be the button's own object, so a child or an overlay
        // that catches the press there fails the check.
        System.Numerics.Vector3[] corners = ((RectTransform)button.Transform).GetWorldCorners();
        System.Numerics.Vector3 centre = (corners[0] + corners[2]) / 2;
        var hits = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(new System.Numerics.Vector2(centre.X, centre.Y), hits);
        Assert.NotEmpty(hits);
        Assert.Same(button.GameObject, hits[0].GameObject);
    }

    [Fact]
    public void The_top_bars_menu_opens_over_the_treasure_dig_entry_and_its_buttons_take_the_press()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        var top = (Norva.Client.slot.slotbase.Slot_Base_TopPanel)OQ_GameLogicMediator.GetInstance().m_topPanel;
        bed.Tap((RectTransform)top.m_btnMenu.Transform);
        Assert.True(top.m_objMenu.ActiveSelf);
        // The buttons are only tested for what a press would meet and are not pressed, so the menu
        // is still open when the second one's turn comes.
        foreach (var button in new[] { top.m_btnRule, top.m_btnExitRoom })
        {
            AssertTopmostAtItsCentre(button);
        }
    }

    [Fact]
    public void The_shop_opened_from_the_top_bar_fits_the_portrait_screen_and_its_back_button_closes_it()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        var top = (Slot_Base_TopPanel)OQ_GameLogicMediator.GetInstance().m_topPanel;
        bed.Tap((RectTransform)top.m_btnAddGold.Transform);
        Slot_Base_ShopPanel shop = OrchaluneDesktopBed.Mediator.m_shopPanel;
        Assert.True(shop.GameObject.ActiveInHierarchy, "the shop did not open");

        int w = bed.App.Loop.Window.Width, h = bed.App.Loop.Window.Height;
        // Only the shop's direct children that are switched on are measured. Parts nested deeper,
        // or hidden at the time, are not covered.
        foreach (RectTransform part in shop.Transform.Children.OfType<RectTransform>().Where(t => t.GameObject.ActiveSelf))
        {
            System.Numerics.Vector3[] corners = part.GetWorldCorners();
            // Two opposite corners are enough for an upright rectangle, and a part that touches
            // the screen's edge exactly still fits.
            Assert.True(corners[0].X >= 0 && corners[2].X <= w && corners[0].Y >= 0 && corners[2].Y <= h,
                $"{part.Name} reaches ({corners[0].X}, {corners[0].Y}) to ({corners[2].X}, {corners[2].Y}) on a {w} x {h} screen");
        }
        AssertTopmostAtItsCentre(shop.m_btnBack);

        bed.Tap((RectTransform)shop.m_btnBack.Transform);
        Assert.False(shop.GameObject.ActiveInHierarchy, "the back button did not close the shop");
        // Opening the menu shows that nothing of the closed shop is left over the top bar to catch
        // the press.
        bed.Tap((RectTransform)top.m_btnMenu.Transform);
        Assert.True(top.m_objMenu.ActiveSelf, "the top bar took no press after the shop closed");
    }

    [Fact]
    public void The_top_bars_menu_keeps_the_settings_button_which_opens_the_setting_panel()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        var top = (Slot_Base_TopPanel)OQ_GameLogicMediator.GetInstance().m_topPanel;
        bed.Tap((RectTransform)top.m_btnMenu.Transform);
        Assert.True(top.m_btnSetting.GameObject.ActiveInHierarchy, "the menu offers no settings button");
        Assert.False(top.m_btnSound.GameObject.ActiveInHierarchy);

        bed.Tap((RectTransform)top.m_btnSetting.Transform);
        Slot_Base_SettingPanel setting = OrchaluneDesktopBed.Mediator.m_settingPanel;
        // The panel is given some frames to appear after the tap, unlike the menu, which is
        // expected to be open as soon as the tap returns.
        Assert.True(bed.StepUntil(() => setting.GameObject.ActiveInHierarchy, 5), "the setting panel did not open\n" + bed.Logs());
    }
}
