/*
 * Plays the attack raid on a TQRaidBed: tests feed in the server's notice, press buttons or send
 * game messages, step the engine's clock, and then read the panels, the requests sent and the
 * messages the bed has heard. Raid brings a test to the point where the markers can be pressed;
 * from there a press leads to the bomb's flight, the hit, the result and, after OK, the way home.
 * Picking another target from the list plays the cut screen again. The list is also tested without
 * a raid, both as a shown panel and through RevengeRows and FriendRows, which choose and order its
 * rows.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using static Norva.Client.Tests.slot.tarnquill.TQRaidBed;

namespace Norva.Client.Tests.slot.tarnquill;

// The attack raid on the shipped packs: the markers, the bomb's flight, a new target from the list, the hit and the
// way home; and the target list's rows.
public sealed class TQAttackTests : IDisposable
{
    private readonly TQRaidBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private TQ_AttackPanel Panel => _bed.Mediator.attackPanel;

    private TQ_TargetPanel List => _bed.Mediator.targetPanel;

    /// <summary>
    /// An island is written as map number, five building levels and five further numbers, parted by
    /// bars. The default is map 3 with levels 1, 0, 2, 0, 5, so buildings at index 1 and 3 are
    /// absent.
    /// </summary>
    private void Raid(string island = "3|1,0,2,0,5|0,0,0,0,0")
    {
        // Starting from Stopping makes the Idle status at the end of the way home a visible
        // change.
        Me.pGameStatus = S_GameStatus.Stopping;
        // The notice has to be there for the cut screen to lead to the panel; without it the raid
        // is given up and goes home, as a later test shows.
        _bed.Net(TQ_FactoryMessage.GAME_ATTACK_INFO_NOTICE_MSG, new GameAttackInfoNoticeDef { msgUserGameInfo = User(20000, "Attack", island), iAttackAwardMoney = 3_000_000 });
        _bed.Mediator.effectPanel.ShowUI(true, 30, new List<object> { TQ_EffectPanel.EFFECT.EFFBOOMCUT, null });
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(TQ_GameDefine.ATTACKCUTSCREANCOMPLETE) == 1, 5));
        _bed.Engine.StepFor(0.5);
    }

    private static GameStealAttackDataDef News(int user, string island, int type = 3) =>
        new() { iUserID = user, szNickName = "n" + user, iShowID = 1, iMoney = 1_234_567, szGameInfo = island, iType = type };

    /// <summary>
    /// Built has all five levels above 0 and so counts as having buildings; Bare has none.
    /// </summary>
    private const string Built = "2|4,5,4,4,5|0,2,0,0,3";
    private const string Bare = "2|0,0,0,0,0|0,0,0,0,0";

    [Fact]
    public void Only_buildings_above_level_0_get_a_marker_and_the_card_shows_the_target()
    {
        Raid();
        Assert.True(Panel.GameObject.ActiveSelf);
        Assert.True(Panel.attackPlayer.GameObject.ActiveSelf);
        Assert.Equal("100,860,000", Panel.attackPlayer.textMoney.Value);
        Assert.Equal(new[] { true, false, true, false, true }, Panel.attackTarget.Select(t => t.GameObject.ActiveSelf));
        Assert.Equal(new[] { true, false, true, false, true }, Panel.attackTarget.Select(t => t.btnAttack.Interactable));
        // Markers are numbered from 0, while the request to the server counts buildings from 1.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Panel.attackTarget.Select(t => t.iTarget));
    }

    [Fact]
    public void The_bomb_rises_off_the_top_shrinking_and_spinning_hangs_and_drops_onto_the_marker()
    {
        Raid();
        // The marker's place is read before the press, as the bomb's later positions are measured
        // against it.
        Vector3 marker = Panel.attackTarget[2].Transform.LocalPosition;
        float cannonY = Panel.skeletonGraphic.Transform.LocalPosition.Y;
        Panel.attackTarget[2].btnAttack.OnClick.Invoke();
        Transform bomb = Panel.imageBomb.Transform;
        double start = Now;
        Assert.False(Panel.attackPlayer.GameObject.ActiveSelf);
        Assert.True(Panel.imageBomb.GameObject.ActiveSelf);
        // The flight starts at the cannon, 348 above its position, and not at the marker.
        Assert.Equal(new Vector3(-5f, cannonY + 348f, 0f), bomb.LocalPosition);
        Assert.Equal(0.4f, bomb.LocalScale.X, 3);

        _bed.Engine.StepFor(0.2);
        // Within 0.2 seconds the bomb has risen to 900 and already stands above the marker's
        // column; 0.45 seconds later it still hangs there.
        Assert.Equal(marker.X, bomb.LocalPosition.X, 1);
        Assert.Equal(900f, bomb.LocalPosition.Y, 1);
        _bed.Engine.StepFor(0.45);
        Assert.Equal(900f, bomb.LocalPosition.Y, 1);
        // The scale falls evenly from 0.4 to 0.2 over the flight's 0.9 seconds, so after 0.65
        // seconds it is about 0.256.
        Assert.Equal(0.4f - 0.2f * 0.65f / 0.9f, bomb.LocalScale.X, 2);
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(TQ_GameDefine.ATTACKBOOM) > 0, 3));
        // The explosion ends the flight 0.9 seconds after the press; the 0.04 either way allows
        // for the clock moving in steps.
        Assert.InRange(_bed.Times(TQ_GameDefine.ATTACKBOOM)[0] - start, 0.9 - 0.04, 0.9 + 0.04);
        Assert.False(Panel.imageBomb.GameObject.ActiveSelf);
        Assert.Equal(0.2f, bomb.LocalScale.X, 2);
        Assert.True(Vector3.Distance(marker, bomb.LocalPosition) < 0.01f);
        // the hit goes to the server for building 3, and the result follows two seconds later
        GameAttackReqDef req = (GameAttackReqDef)_bed.Main.Sent.Single(s => s.Type == TQ_FactoryMessage.GAME_ATTACK_REQ_MSG).Record;
        // The marker at index 2 is building 3. The map number, 3 as well, comes from the first
        // part of the island text.
        Assert.Equal((20000, 3, 3), (req.iUserID, req.iMapID, req.iBuildID));
        Assert.True(_bed.Engine.StepUntil(() => Panel.attackResult.GameObject.ActiveSelf, 3));
        Assert.InRange(_bed.Times(TQ_GameDefine.ATTACKRESULT)[0] - _bed.Times(TQ_GameDefine.ATTACKBOOM)[0], 2 - 0.04, 2 + 0.04);
        Assert.Contains("Attack", Panel.attackResult.textContent.Value);
        Assert.Contains("3,000,000", Panel.attackResult.textContent.Value);
    }

    [Fact]
    public void A_level_0_hit_still_sends_the_attack_request_and_the_award_comes_home_at_once()
    {
        Raid();
        long money = Me.iMoney;
        // The message is sent directly because the marker at index 1 is hidden and its button
        // cannot be pressed.
        _bed.Send(TQ_GameDefine.ATTACKTARGET, 1);
        Assert.True(_bed.Engine.StepUntil(() => Panel.attackResult.GameObject.ActiveSelf, 5));
        GameAttackReqDef req = (GameAttackReqDef)_bed.Main.Sent.Single(s => s.Type == TQ_FactoryMessage.GAME_ATTACK_REQ_MSG).Record;
        Assert.Equal(2, req.iBuildID);
        // The level stays at 0 after the hit and does not drop below it.
        Assert.Equal(0, Me.iFriendMapBuild[1]);

        _bed.Engine.Step();
        Panel.attackResult.btnOK.OnClick.Invoke();
        // The award from the notice is in the player's money as soon as OK is pressed, before the
        // way home has run.
        Assert.Equal(money + 3_000_000, Me.iMoney);
        // the counter jumps; it does not roll
        Assert.Equal(Me.iMoney, _bed.Mediator.topPanel.textMoney.GetNum());
        Assert.False(Panel.GameObject.ActiveSelf);
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(S_GameDefine.CHECKNEXTDOTHING) > 0, 5));
        // The whole list is compared, so the way home must be heard exactly once, with view switch
        // 4, the one for an attack.
        Assert.Equal(new object[] { 4 }, _bed.Heard.Received.Where(r => r.Msg == TQ_GameDefine.HOMECUTEVENT).Select(r => r.Content));
        Assert.Equal(S_GameStatus.Idle, Me.pGameStatus);
        Assert.Equal(0, Me.iFriendUserID);
        Assert.True(_bed.Mediator.topPanel.bButtonEnabled);
    }

    [Fact]
    public void The_pick_hint_shows_with_the_markers_and_goes_when_the_cannon_fires()
    {
        Raid();
        // Checked in the hierarchy, since the hint can be seen only when its parents are active
        // too.
        Assert.True(Panel.textHint.GameObject.ActiveInHierarchy);
        Assert.Equal("Pick a building to bomb!", Panel.textHint.Value);
        Panel.attackTarget[0].btnAttack.OnClick.Invoke();
        Assert.False(Panel.textHint.GameObject.ActiveSelf);
        // it stays away through the explosion and the result
        Assert.True(_bed.Engine.StepUntil(() => Panel.attackResult.GameObject.ActiveSelf, 5));
        Assert.False(Panel.textHint.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The number is the view switch sent with the way home: 4 after an attack, 3 after a steal.
    /// </summary>
    [Theory]
    [InlineData("attack", 4)]
    [InlineData("steal", 3)]
    public void The_raid_line_on_the_slot_view_is_cleared_on_the_way_home(string line, int viewSwitch)
    {
        TQ_SlotGame slot = _bed.Mediator.gamePanel.GetSlotGame();
        slot.SetTips(GlobeText.GetGameText(line, ""));
        // Without this check an empty line at the end would prove nothing, as it might never have
        // been set.
        Assert.NotEqual("", slot.textTips.Value);
        _bed.Send(TQ_GameDefine.HOMECUTEVENT, viewSwitch);
        Assert.Equal("", slot.textTips.Value);
    }

    [Fact]
    public void The_slot_views_message_line_stands_clear_of_the_fisher()
    {
        TQ_SlotGame slot = _bed.Mediator.gamePanel.GetSlotGame();
        (float Left, float Right, float Bottom, float Top) Box(Transform t)
        {
            var r = (RectTransform)t;
            // Positions can be compared only within one parent, so each box must hang directly on
            // the slot view.
            Assert.Same(slot.Transform, r.Parent);
            Vector2 half = r.SizeDelta / 2;
            // Edges are the position plus and minus half the size, taking the position as the
            // centre: a width of 200 at x 50 runs from -50 to 150.
            return (r.AnchoredPosition.X - half.X, r.AnchoredPosition.X + half.X, r.AnchoredPosition.Y - half.Y, r.AnchoredPosition.Y + half.Y);
        }
        var fisher = Box(slot.btnWashGold.Transform);
        var strip = Box(slot.Transform.Find("MsgStrip"));
        var line = Box(slot.textTips.Transform);
        foreach (var r in new[] { strip, line })
        {
            // One side lying clear is enough, and boxes that only touch count as apart.
            bool apart = r.Left >= fisher.Right || r.Right <= fisher.Left || r.Bottom >= fisher.Top || r.Top <= fisher.Bottom;
            Assert.True(apart, $"{r} under the fisher {fisher}");
            // For the strip this keeps the text line within its width; for the line itself it
            // holds trivially.
            Assert.InRange(line.Left, r.Left, r.Right);
            Assert.InRange(line.Right, r.Left, r.Right);
        }
        // the longer raid lines shrink to the narrower line instead of running past it
        Assert.True(slot.textTips.ResizeTextForBestFit);
    }

    [Fact]
    public void A_pick_from_the_list_replays_the_cut_screen_and_brings_the_panel_back_without_the_card()
    {
        // The news must be in place before the list is opened, since its rows are built on
        // showing.
        Global.lisGameStealAttackData.Add(News(31, Built));
        Raid();
        Panel.attackPlayer.btnRevenge.OnClick.Invoke();
        Assert.True(List.GameObject.ActiveSelf);
        Assert.Single(List.lisTargetInfo);
        List.lisTargetInfo[0].btnRevenge.OnClick.Invoke();
        Assert.False(List.GameObject.ActiveSelf);
        Assert.Equal(31, Me.iFriendUserID);
        // Raid has already seen the first completion, so the second one belongs to the picked
        // target.
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(TQ_GameDefine.ATTACKCUTSCREANCOMPLETE) == 2, 5));
        // The new cut screen carries the picked news record, where the first was started by the
        // server's notice.
        Assert.IsType<GameStealAttackDataDef>(_bed.Heard.Received.Last(r => r.Msg == TQ_GameDefine.ATTACKCUTSCREAN).Content);
        Assert.True(Panel.GameObject.ActiveSelf);
        Assert.False(Panel.attackPlayer.GameObject.ActiveSelf);
        Assert.Equal(new[] { true, true, true, true, true }, Panel.attackTarget.Select(t => t.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_pick_with_no_building_keeps_the_list_and_the_target()
    {
        Global.lisGameStealAttackData.Add(News(31, Bare));
        Raid();
        // Opens the list by message, which is the same list the card's revenge button leads to.
        _bed.Send(TQ_GameDefine.ATTACKREVENGE, TQ_TargetPanel.TARGET.REVENGE);
        List.lisTargetInfo[0].btnRevenge.OnClick.Invoke();
        Assert.True(List.GameObject.ActiveSelf);
        Assert.Equal(20000, Me.iFriendUserID);
        Assert.Equal(("You have no building to attack, Please change another one.", MsgBoxType.MESSAGE_WORNING), (_bed.Box.Last.Text, _bed.Box.Last.Type));
        _bed.Engine.StepFor(2);
        // Two seconds on, the count is still the one from Raid, so the refused pick has started no
        // new cut screen.
        Assert.Equal(1, _bed.Count(TQ_GameDefine.ATTACKCUTSCREANCOMPLETE));
    }

    [Fact]
    public void A_cut_screen_whose_notice_never_comes_goes_home_after_ten_seconds()
    {
        // No attack notice is delivered here; the cut screen is started alone.
        Me.pGameStatus = S_GameStatus.Stopping;
        _bed.Mediator.effectPanel.ShowUI(true, 30, new List<object> { TQ_EffectPanel.EFFECT.EFFBOOMCUT, null });
        // The limit of 16 seconds has to cover the wait for the notice and the way home together.
        Assert.True(_bed.Engine.StepUntil(() => _bed.Count(S_GameDefine.CHECKNEXTDOTHING) > 0, 16));
        Assert.Equal(new object[] { 4 }, _bed.Heard.Received.Where(r => r.Msg == TQ_GameDefine.HOMECUTEVENT).Select(r => r.Content));
        Assert.False(Panel.GameObject.ActiveSelf);
        Assert.Equal(MsgBoxType.MESSAGE_WORNING, _bed.Box.Last.Type);
        Assert.Equal(S_GameStatus.Idle, Me.pGameStatus);
    }

    // ---- the target list -----------------------------------------------------------------------------------

    public static TheoryData<string, string[], int[]> RevengeCases => new()
    {
        { "no news", Array.Empty<string>(), Array.Empty<int>() },
        { "seven raiders with buildings", Enumerable.Range(1, 7).Select(i => i + ":" + Built).ToArray(), Enumerable.Range(1, 7).ToArray() },
        { "two with, four without", new[] { "1:b", "2:" + Built, "3:b", "4:" + Built, "5:b", "6:b" }, new[] { 2, 4, 1, 3, 5 } },
        { "a raider in several records", new[] { "1:b", "1:" + Built, "1:" + Built, "2:b" }, new[] { 1, 2 } },
        { "more than twenty", Enumerable.Range(1, 25).Select(i => i + ":" + Built).ToArray(), Enumerable.Range(1, 20).ToArray() },
    };

    /// <summary>
    /// Raiders with buildings come first, up to twenty, and those without only fill the list up to
    /// five: with buildings at 2 and 4 out of six raiders the rows are 2, 4, 1, 3, 5, and raider 6
    /// is left out.
    /// </summary>
    [Theory]
    [MemberData(nameof(RevengeCases))]
    public void Revenge_rows_take_each_raider_once_those_with_buildings_first(string name, string[] news, int[] users)
    {
        // Each case is written as user and island parted by a colon, where b stands for the bare
        // island: "3:b" becomes a record of user 3 without buildings.
        var records = news.Select(n => News(int.Parse(n[..n.IndexOf(':')]), n[(n.IndexOf(':') + 1)..] == "b" ? Bare : Built)).ToList();
        List<GameStealAttackDataDef> rows = TQ_TargetPanel.RevengeRows(records);
        Assert.True(users.SequenceEqual(rows.Select(r => r.iUserID)), name);
        // a raider's row is their first record with a building
        Assert.All(rows.Where(r => records.Any(x => x.iUserID == r.iUserID && TQ_TargetPanel.HasBuilding(x.szGameInfo))), r => Assert.True(TQ_TargetPanel.HasBuilding(r.szGameInfo)));
    }

    [Fact]
    public void The_revenge_list_places_its_rows_and_shows_the_arrow_above_five()
    {
        Global.lisGameStealAttackData.AddRange(Enumerable.Range(1, 7).Select(i => News(i, Built)));
        List.ShowUI(true, 20, TQ_TargetPanel.TARGET.REVENGE);
        Assert.Equal(7, List.lisTargetInfo.Count);
        Assert.True(List.imageNoArrow.GameObject.ActiveSelf);
        Assert.False(List.imageNoTargets.GameObject.ActiveSelf);
        Assert.True(List.imageRevengeTitle.GameObject.ActiveSelf);
        Assert.False(List.imageFriendTitle.GameObject.ActiveSelf);
        for (int k = 0; k < 7; k++)
        {
            // Rows go down by 139 from -67, so the third one (k = 2) is at -345.
            Assert.Equal(new Vector3(302f, -67f - 139f * k, 0f), List.lisTargetInfo[k].Transform.LocalPosition);
        }
        // 1,234,567 is shortened to millions with two decimals after a comma.
        Assert.Equal("1,23M", List.lisTargetInfo[0].textMoney.Value);
        Assert.True(List.lisTargetInfo[0].btnRevenge.GameObject.ActiveSelf);
        Assert.False(List.lisTargetInfo[0].btnAttack.GameObject.ActiveSelf);
        // closed, the rows go back to the pool; shown again, they are built anew
        List.btnClose.OnClick.Invoke();
        Assert.Empty(List.lisTargetInfo);
        List.ShowUI(true, 20, TQ_TargetPanel.TARGET.REVENGE);
        Assert.Equal(7, List.lisTargetInfo.Count);
    }

    [Fact]
    public void With_no_news_the_list_says_so_and_friends_listed_twice_give_two_rows()
    {
        List.ShowUI(true, 20, TQ_TargetPanel.TARGET.REVENGE);
        Assert.Empty(List.lisTargetInfo);
        Assert.True(List.imageNoTargets.GameObject.ActiveSelf);
        Assert.Equal("Temporarily\nno!", List.textNoTargets.Value);
        // Closed first, so that the next showing builds its rows from the friends and not from the
        // empty news.
        List.ShowUI(false, 0, null);

        var friend = new TarnquillFriendDef { iUserID = 8, szNickName = "pal", szMoney = "many", szGameInfo = Built };
        Global.lisTarnquillFriend.AddRange(new[] { friend, friend });
        List.ShowUI(true, 20, TQ_TargetPanel.TARGET.FRIEND);
        // Friends are not merged by user as raiders are, so the same record listed twice gives two
        // rows.
        Assert.Equal(2, List.lisTargetInfo.Count);
        Assert.True(List.imageFriendTitle.GameObject.ActiveSelf);
        // a friend's coins that are no number show 0
        Assert.Equal("0", List.lisTargetInfo[0].textMoney.Value);
        Assert.True(List.lisTargetInfo[0].btnAttack.GameObject.ActiveSelf);
        Assert.False(List.lisTargetInfo[0].btnRevenge.GameObject.ActiveSelf);
    }

    [Fact]
    public void Friends_with_buildings_come_first_and_the_others_fill_up_to_five()
    {
        TarnquillFriendDef F(int id, bool built) => new() { iUserID = id, szGameInfo = built ? Built : Bare };
        var friends = new List<TarnquillFriendDef> { F(1, false), F(2, true), F(3, false), F(4, false), F(5, true), F(6, false), F(7, false) };
        // Friends 2 and 5 have buildings; 1, 3 and 4 fill up to five in their listed order, and 6
        // and 7 drop out.
        Assert.Equal(new[] { 2, 5, 1, 3, 4 }, TQ_TargetPanel.FriendRows(friends).Select(f => f.iUserID));
        var many = Enumerable.Range(1, 6).Select(i => F(i, true)).Append(F(9, false)).ToList();
        // Five limits only the filling: all six friends with buildings stay, and friend 9 without
        // any is not added.
        Assert.Equal(Enumerable.Range(1, 6), TQ_TargetPanel.FriendRows(many).Select(f => f.iUserID));
    }
}
