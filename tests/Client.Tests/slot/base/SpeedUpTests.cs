/*
 * Runs the speed-up keeper and its button from written settings to visible effect. Start writes
 * the conf, an optional cache copy and the user-default xml, sets the player's flag, then reads
 * the profiles and runs Init, so it comes first in each test. Where a button is needed, Button
 * loads the effects and lets the keeper build it under a new node. The tests then click, step the
 * engine, report or kick the player out, and read the result from the time scale, the label, the
 * rewritten xml, the message box, the browser calls and the sent records.
 */
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.Tests.slot.slotbase;

// The game speed-up: levels from the slot configuration, the player's stored level and flags, the button, the
// guide, the blocked player's question with the page it may open, and the usage reports.
public sealed class SpeedUpTests : IDisposable
{
    /// <summary>
    /// The host here is what the cache copy's address is compared with, so changing it means
    /// changing the address rows of the theory below too.
    /// </summary>
    private const string BuiltInUrl = "https://get.example/app";
    private readonly SlotEffectBed _bed = new();
    private SceneObject _node;

    public void Dispose() => _bed.Dispose();

    private static Slot_Base_SpeedUp Keeper => Slot_Base_SpeedUp.GetInstance();

    /// <summary>
    /// Values are stored per user: "speedup" becomes slot_user_, the bed's user id, then _speedup.
    /// Seeding and checking share this helper so that both use the same element name.
    /// </summary>
    private static string Key(string what) => "slot_user_" + SlotEffectBed.UserId + "_" + what;

    /// <summary>
    /// Read from disk at each use, so an assertion sees what has really been written by then and
    /// not a value held in memory.
    /// </summary>
    private string UserDefaults => File.ReadAllText(_bed.Cache + "Slot_UserDefault.xml");

    /// <summary>The game's conf (four default levels unless given), the stored user values and the player's flag; then the keeper starts.</summary>
    private void Start(int flag = 1, int speedSwitch = 0, string stored = "", string levels = null, string cacheUrl = null, bool cacheCopy = false)
    {
        // With levels null no level line is written and the keeper falls back on its defaults,
        // whose speeds are 1, 2, 3 and 4 for levels 0 to 3.
        string game = "[0]\ngame_id = " + SlotEffectBed.GameId + "\nspeed_up_switch = " + speedSwitch + "\n" + (levels ?? "");
        File.WriteAllText(Path.Combine(_bed.Folder.StreamingAssetsPath, "slot_game_info_new_2.conf"), "[slot lobby]\nspeed_up_url = " + BuiltInUrl + "\n" + game);
        if (cacheCopy)
        {
            // A null cacheUrl leaves the address line out altogether, which is a different case
            // from an address that is refused.
            File.WriteAllText(_bed.Cache + "slot_game_info_new_2.conf", "[slot lobby]\n" + (cacheUrl == null ? "" : "speed_up_url = " + cacheUrl + "\n") + game);
        }
        File.WriteAllText(_bed.Cache + "Slot_UserDefault.xml", "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<userDefaultRoot>\n" + stored + "</userDefaultRoot>");
        // Flag, files and profiles have to be in place before Init, because Init already applies
        // the speed: tests read Time.TimeScale straight after Start.
        SlotEffectBed.Me.iSpeedUpFlag = flag;
        Slot_Base_CocosProfiles.GetInstance().ReadProfiles();
        Keeper.Init();
    }

    /// <summary>
    /// One xml element on its own line; several can be joined with + to seed more than one value.
    /// </summary>
    private static string Stored(string what, string value) => "\t<" + Key(what) + ">" + value + "</" + Key(what) + ">\n";

    private Slot_Base_Eff_SpeedUp Button()
    {
        // The effects are loaded first because CreateSpeedUp is given only the effect's name.
        _bed.LoadEffects();
        _node = _bed.Engine.NewObject("SpeedUpNode", ui: true);
        return Keeper.CreateSpeedUp(_node, "Slot_Base_Eff_SpeedUp");
    }

    [Fact]
    public void A_stored_level_3_runs_at_4_and_a_click_wraps_to_the_first_level()
    {
        // Level 3 is the last of the four default levels, so the next click has nowhere higher to
        // go and returns to level 0.
        Start(stored: Stored("speedup", "3"));
        Assert.Equal(4f, Time.TimeScale);
        Slot_Base_Eff_SpeedUp button = Button();
        Assert.Same(_node.Transform, button.Transform.Parent);
        Assert.True(button.GameObject.ActiveSelf && button.m_btnSpeedUp.GameObject.ActiveSelf);
        Assert.Equal(("*8", "x2", 1f), (button.m_textSpeedUp.Value, button.m_spiSpeedUp.AnimationName, button.m_aniSpeedUp.Speed));

        button.m_btnSpeedUp.OnClick.Invoke();

        Assert.Equal((0, 1f), (Keeper.m_iLevel, Time.TimeScale));
        Assert.Equal(("*1", "x1", 0f), (button.m_textSpeedUp.Value, button.m_spiSpeedUp.AnimationName, button.m_aniSpeedUp.Speed));
        Assert.Contains("<" + Key("speedup") + ">0<", UserDefaults);
        // The event flag marks a level change that has not been reported yet; BuryPoint turns it
        // back to False once the report is sent.
        Assert.Contains("<" + Key("event") + ">True<", UserDefaults);

        // one click, one step: a second set-up of the same button keeps one listener
        button.InitAddSpeed();
        // A doubled listener would take this click from level 0 to 2, with a time scale of 3
        // instead of 2.
        button.m_btnSpeedUp.OnClick.Invoke();
        Assert.Equal((1, 2f, "*2"), (Keeper.m_iLevel, Time.TimeScale, button.m_textSpeedUp.Value));
    }

    /// <summary>
    /// Too high a level drops to the last one, a negative one rises to 0, and text that is no
    /// number counts as 0. The empty row stores no element at all, as for a player who never
    /// clicked.
    /// </summary>
    [Theory]
    [InlineData("9", 3, 4f)]
    [InlineData("-2", 0, 1f)]
    [InlineData("fast", 0, 1f)]
    [InlineData("", 0, 1f)]
    public void The_stored_level_is_kept_inside_the_configured_levels(string stored, int level, float speed)
    {
        Start(stored: stored == "" ? "" : Stored("speedup", stored));
        Assert.Equal((level, speed), (Keeper.m_iLevel, Time.TimeScale));
    }

    [Fact]
    public void A_game_without_levels_runs_at_1_with_the_label_1()
    {
        // The key is present but empty, which replaces the default levels with none; stored level
        // 2 then has nothing to point at, and speed and label fall back to 1.
        Start(stored: Stored("speedup", "2"), levels: "speed_up_mul_new =\n");
        Assert.Equal((1f, 1, 1f), (Keeper.GetSpeed(), Keeper.GetSpeedUI(), Time.TimeScale));
        Assert.Equal("*1", Button().m_textSpeedUp.Value);
    }

    /// <summary>
    /// The flag is read as bits: 1 offers the speed-up and 2 blocks it, so 3 is offered but
    /// blocked, and 2 alone is not offered.
    /// </summary>
    [Theory]
    // offered, not blocked
    [InlineData(1, 1, true, 2f, "*2")]
    // the block bit counts only with the game's switch on
    [InlineData(3, 1, true, 1f, "*1")]
    [InlineData(3, 0, true, 2f, "*2")]
    // not offered: no button, normal speed
    [InlineData(0, 0, false, 1f, null)]
    [InlineData(2, 1, false, 1f, null)]
    public void The_player_flag_offers_or_blocks_the_speed_up(int flag, int speedSwitch, bool shown, float speed, string label)
    {
        // Level 1 is stored in every row, so a time scale of 2 means the level was applied and 1
        // means it was held back.
        Start(flag, speedSwitch, Stored("speedup", "1"));
        Slot_Base_Eff_SpeedUp button = Button();

        Assert.Equal((shown, speed), (button.m_btnSpeedUp.GameObject.ActiveSelf, Time.TimeScale));
        if (!shown)
        {
            return;
        }
        Assert.Equal(label, button.m_textSpeedUp.Value);
        bool blocked = flag == 3 && speedSwitch == 1;
        button.m_btnSpeedUp.OnClick.Invoke();
        // An unblocked click moves from level 1 to 2, which is speed 3; a blocked click leaves the
        // speed at 1 and asks instead.
        Assert.Equal(blocked ? 1f : 3f, Time.TimeScale);
        Assert.Equal(blocked ? new[] { ("Line23", MsgBoxType.MESSAGE_ASK) } : Array.Empty<(string, MsgBoxType)>(), _bed.Box.Shown.Select(b => (b.Text, b.Type)));
    }

    /// <summary>
    /// A null result means refusal. The host is compared without regard to case, and as a whole:
    /// get.example.other.example begins with the right name yet is refused.
    /// </summary>
    [Theory]
    // the built-in copy's address opens as it is
    [InlineData(false, null, BuiltInUrl)]
    // the cache copy may only name https pages on the built-in host
    [InlineData(true, "https://get.example/new?x=1", "https://get.example/new?x=1")]
    [InlineData(true, "https://GET.EXAMPLE/new", "https://GET.EXAMPLE/new")]
    [InlineData(true, "http://get.example/app", null)]
    [InlineData(true, "https://other.example/app", null)]
    [InlineData(true, "https://get.example.other.example/app", null)]
    [InlineData(true, "javascript:alert(1)", null)]
    public void The_blocked_players_page_opens_only_from_a_trusted_address(bool cacheCopy, string cacheUrl, string opened)
    {
        Start(flag: 3, speedSwitch: 1, cacheCopy: cacheCopy, cacheUrl: cacheUrl);
        Slot_Base_Eff_SpeedUp button = Button();
        // Cleared so that the refusal warning checked below must come from the click and not from
        // reading the profiles.
        _bed.Engine.ClearLogs();

        button.m_btnSpeedUp.OnClick.Invoke();

        if (opened == null)
        {
            Assert.Empty(_bed.Box.Shown);
            Assert.True(_bed.Engine.Logged("Speed_Up_Url refused", LogKind.Warning));
            // Called directly, past the question that never appeared, to show that a refused
            // address cannot be opened this way either.
            Keeper.OpenUrl();
            Assert.Empty(_bed.Host.CallsTo("OpenBrowser"));
            return;
        }
        // The click alone only asks; the browser is called after the player confirms.
        Assert.Empty(_bed.Host.CallsTo("OpenBrowser"));
        _bed.Box.CallClickConfirm();
        Assert.Equal(opened, Assert.Single(_bed.Host.CallsTo("OpenBrowser")).Arg(0));
    }

    [Fact]
    public void A_cache_copy_without_an_address_leaves_none_and_confirming_only_logs()
    {
        // The cache copy replaces the built-in conf as a whole, so its missing address is not
        // filled in from there. Unlike a refused address, a missing one still lets the question
        // appear, and the error comes on confirming.
        Start(flag: 3, speedSwitch: 1, cacheCopy: true);
        Button().m_btnSpeedUp.OnClick.Invoke();
        _bed.Box.CallClickConfirm();
        Assert.Empty(_bed.Host.CallsTo("OpenBrowser"));
        Assert.True(_bed.Engine.Logged("Speed_Up_UrlError:", LogKind.Error));
    }

    /// <summary>
    /// Each showing raises the count, but the third stores -1, the mark for closed, in place of 3.
    /// Counts of -1 and 3 show nothing and are left as they were.
    /// </summary>
    [Theory]
    [InlineData("0", true, "1")]
    [InlineData("2", true, "-1")]
    [InlineData("-1", false, "-1")]
    [InlineData("3", false, "3")]
    public void The_guide_shows_for_its_first_three_showings(string count, bool shown, string after)
    {
        Start(stored: Stored("speedup_guide", count));
        Slot_Base_Eff_SpeedUp button = Button();

        Assert.Equal(shown, button.m_spiGuide.GameObject.ActiveSelf);
        Assert.Contains("<" + Key("speedup_guide") + ">" + after + "<", UserDefaults);
        if (shown)
        {
            // The guide closes by a timer that runs out between 9.0 and 9.2 seconds of engine
            // time.
            _bed.Engine.StepFor(9.0);
            Assert.True(button.m_spiGuide.GameObject.ActiveSelf);
            _bed.Engine.StepFor(0.2);
            Assert.False(button.m_spiGuide.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_click_closes_the_guide_for_good()
    {
        Start(stored: Stored("speedup_guide", "1"));
        Slot_Base_Eff_SpeedUp button = Button();
        Assert.True(button.IsInvoking(nameof(Slot_Base_Eff_SpeedUp.CloseGuide)));

        button.m_btnSpeedUp.OnClick.Invoke();

        Assert.False(button.m_spiGuide.GameObject.ActiveSelf);
        // The pending timer call must go too, or it would still fire on a guide that the click has
        // already closed.
        Assert.False(button.IsInvoking(nameof(Slot_Base_Eff_SpeedUp.CloseGuide)));
        Assert.Contains("<" + Key("speedup_guide") + ">-1<", UserDefaults);
    }

    /// <summary>
    /// Evaluated afresh at each use, so a later check also counts records sent since the earlier
    /// one; other record types are filtered out.
    /// </summary>
    private IEnumerable<GameMobOrPCUserGameStateDef> Records => _bed.Http.Sent.Select(s => s.Record).OfType<GameMobOrPCUserGameStateDef>();

    [Fact]
    public void A_level_change_is_reported_once_with_the_next_spin_also_after_a_restart()
    {
        // The seeded event flag stands for a change made before a restart: no click happens here,
        // so the report can only come from the stored value.
        Start(stored: Stored("speedup", "1") + Stored("event", "True"));
        Keeper.BuryPoint();
        GameMobOrPCUserGameStateDef report = Assert.Single(Records);
        Assert.Equal((300, 1, SlotEffectBed.GameId, 101, 0, "WIFI"), (report.iType, report.iState, report.iGameID, report.iBuffA, report.iBuffB, report.cBuffC));
        Assert.Contains("<" + Key("event") + ">False<", UserDefaults);

        Keeper.BuryPoint();
        Assert.Single(Records);
    }

    /// <summary>
    /// Stored level 2 runs at speed 3, and that is reported. For the blocked player the report says
    /// 0, although the game then runs at normal speed 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 3)]
    [InlineData(3, 1, 0)]
    public void A_rule_kick_out_reports_the_speed_in_use(int flag, int speedSwitch, int reported)
    {
        Start(flag, speedSwitch, Stored("speedup", "2"));
        var mediator = new S_GameLogicMediator();
        // The notice is encoded to bytes so that the mediator decodes it as it would one from the
        // server.
        byte[] kick = XConvert.ToByte(new CommonClientResDef { msgHeadInfo = new MsgHeadDef(), iResult = 0, strErrorMsg = S_GameLogicMediator.RULE_VIOLATION_TEXT });

        mediator.HandleKickOutServer(kick);

        GameMobOrPCUserGameStateDef report = Assert.Single(Records);
        Assert.Equal((10, 504, SlotEffectBed.GameId, 101, reported, ""), (report.iType, report.iState, report.iGameID, report.iBuffA, report.iBuffB, report.cBuffC));
        Assert.True(_bed.Engine.Logged("bury point :type=10 value=504 gameId=" + SlotEffectBed.GameId + " a=101 b=" + reported + " c= d="));
    }
}
