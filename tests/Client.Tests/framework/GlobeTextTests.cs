/*
 * Checks how GlobeText reads key=value tables and word lists, and how lookups fall back when a key
 * is absent. Most tests write small files into a temporary resource folder and read them with type
 * -1; others put assets in the registry and read them with another type. The tables are static, so
 * each test relies on their being empty at the start. A second class reads the client's own
 * English table, without a temporary folder, and holds it to the Tips enum.
 */
using System.Text;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class GlobeTextTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _folder = new(ownResources: true);

    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Tests name a resource without folder or extension, as the reading methods expect it, and
    /// this adds both.
    /// </summary>
    private void Resource(string name, string text) => _folder.Write("Resources/" + name + ".txt", text);

    [Fact]
    public void A_table_splits_at_the_first_equals_keeps_spaces_turns_backslash_n_into_a_line_break_and_drops_a_CRLF_carriage_return()
    {
        // The blank line and the line without an equals sign give no entry, while "=empty key" is
        // stored under the empty key, which makes six. Only the first equals sign splits, so sum
        // keeps 1+1=2, and spaces stay in both key and value.
        Resource("Configs/t", "title=Hello\r\n a = b \r\nsum=1+1=2\nmulti=one\\ntwo\r\n\r\nno equals here\r\n=empty key\nlast=no line end");

        var table = GlobeText.ReadDicText("Configs/t", -1);

        Assert.Equal("Hello", table["title"]);
        Assert.Equal(" b ", table[" a "]);
        Assert.Equal("1+1=2", table["sum"]);
        Assert.Equal("one\ntwo", table["multi"]);
        Assert.Equal("empty key", table[""]);
        Assert.Equal("no line end", table["last"]);
        Assert.Equal(6, table.Count);
        Assert.True(_engine.Logged("GlobeText ReadText g_szKeyValueText.Count=6", LogKind.Info));
    }

    [Fact]
    public void A_repeated_key_keeps_its_first_value_and_logs_each_repetition()
    {
        Resource("dup", "k=first\nk=second\nk=third\n");

        var table = GlobeText.ReadDicText("dup", -1);

        Assert.Equal("first", Assert.Single(table).Value);
        // Three lines share the key, so the second and the third log one error each.
        Assert.Equal(2, _engine.Messages(LogKind.Error).Count(m => m == "GlobeText ReadText szFileName=dup Key=k in g_dicGlobeText"));
    }

    [Theory]
    [InlineData("title", "Default", "Table text")]
    [InlineData("missing", "Default", "Default")]
    [InlineData("missing", "", "missing")]
    [InlineData("missing", null, "missing")]
    public void Lookups_give_the_table_text_else_the_default_else_the_key(string key, string fallback, string expected)
    {
        // The base and game lookups read separate tables, so both need the entry for one set of
        // expectations to hold for all three methods.
        GlobeText.g_dicBaseText["title"] = "Table text";
        GlobeText.g_dicGameText["title"] = "Table text";

        Assert.Equal(expected, GlobeText.GetBaseText(key, fallback));
        Assert.Equal(expected, GlobeText.GetBaseGameText(key, fallback));
        Assert.Equal(expected, GlobeText.GetGameText(key, fallback));
    }

    [Fact]
    public void The_first_successful_read_fills_a_table_and_later_reads_keep_it_while_merges_only_add_missing_keys()
    {
        Resource("base_a", "a=1\nb=2");
        Resource("base_b", "a=X\nc=3");
        Resource("merge", "b=Y\nd=4");

        // A failed read leaves the table empty and does not count as the first one, so base_a can
        // still fill it. From then on base_b is ignored as a whole, which is why c is missing from
        // the result.
        GlobeText.ReadBaseText("missing", -1);
        Assert.Empty(GlobeText.g_dicBaseText);
        GlobeText.ReadBaseText("base_a", -1);
        GlobeText.ReadBaseText("base_b", -1);
        // The merge adds d but leaves b at 2, because a key already present wins. The failed merge
        // after it changes nothing.
        GlobeText.ReadBaseGameText("merge", -1);
        GlobeText.ReadBaseGameText("missing", -1);

        Assert.Equal(new[] { "a=1", "b=2", "d=4" }, GlobeText.g_dicBaseText.Select(e => e.Key + "=" + e.Value).OrderBy(s => s));
        Assert.Equal("b", GlobeText.GetGameText("b", null)); // the game table is a table of its own
        GlobeText.ResetText();
        // After the reset the key is gone and the default is empty, so the lookup returns the key
        // itself.
        Assert.Equal("b", GlobeText.GetBaseText("b", ""));
    }

    [Fact]
    public void Failed_reads_log_what_was_missing_and_return_nothing()
    {
        // An empty file is found but has no text, so it logs a different message from a missing
        // one. An asset that is not text is reported like a missing one.
        _folder.Write("Resources/empty.txt", Array.Empty<byte>());
        AssetUtil.SetAsset(2, "not_text", new SceneObject("not_text"));

        Assert.Null(GlobeText.ReadDicText("nothing", -1));
        Assert.Null(GlobeText.ReadDicText("empty", -1));
        Assert.Null(GlobeText.ReadDicText("not_text", 0));
        Assert.Null(GlobeText.ReadListText("nothing", -1));

        var errors = _engine.Messages(LogKind.Error).ToList();
        Assert.Contains("GlobeText ReadDicText szFileName=nothing textAsset == null", errors);
        Assert.Contains("GlobeText ReadDicText szFileName=empty strAssetText == null || strAssetText.Length == 0", errors);
        Assert.Contains("GlobeText ReadDicText szFileName=not_text textAsset == null", errors);
        Assert.Contains("GlobeText ReadListText szFileName=nothing textAsset == null", errors);
    }

    [Fact]
    public void Game_texts_come_from_a_text_asset_of_a_loaded_pack_whatever_type_is_passed()
    {
        var pack = new BundleWriter()
            .AddText("game_text_1", "win=You win {0}!\r\nlose=Try again\r\n")
            .Add("click", AssetKind.Audio, SoundFixtures.Wav(0.1f));
        SoundFixtures.LoadIntoRegistry(_engine, pack, 2);

        // Reading the clip leaves the game table empty, so the read after it still counts as the
        // first.
        GlobeText.ReadGameText("click", 0); // an audio clip is no text table
        Assert.Empty(GlobeText.g_dicGameText);
        // The pack was loaded under 2, yet type 7 finds its text: for game texts the number does
        // not narrow the search.
        GlobeText.ReadGameText("game_text_1", 7);

        Assert.Equal("You win {0}!", GlobeText.GetGameText("win", "Win"));
        Assert.Equal("Try again", GlobeText.GetGameText("lose", ""));
        Assert.Equal("draw", GlobeText.GetGameText("draw", ""));
    }

    [Fact]
    public void A_forbidden_word_list_starts_with_its_file_name_and_keeps_every_line()
    {
        Resource("forbidden", "bad\n\nworse");
        Resource("other", "x");

        GlobeText.ReadForbiddenText("forbidden", -1);
        GlobeText.ReadForbiddenText("other", -1);

        // The file name takes the first place and the blank line is kept, so three lines make four
        // entries. The second file adds nothing, because the list is already filled.
        Assert.Equal(new[] { "forbidden", "bad", "", "worse" }, GlobeText.g_lisForbiddenText);
        Assert.True(_engine.Logged("GlobeText ReadListText lisText.Count=4"));
    }
}

/// <summary>The English base table that ships with the client.</summary>
public sealed class ShippedBaseTextTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        _engine.Dispose();
    }

    [Fact]
    public void Every_message_box_key_has_an_English_text()
    {
        GlobeText.ReadBaseText("Configs/Common/base_text_" + (int)Language.en, -1);

        // The comparison works both ways: a new Tips name without a text fails, and so does a text
        // whose key is no Tips name.
        Assert.Equal(Enum.GetNames<Tips>().OrderBy(n => n), GlobeText.g_dicBaseText.Keys.OrderBy(n => n));
        Assert.All(GlobeText.g_dicBaseText.Values, v => Assert.False(string.IsNullOrWhiteSpace(v) || v.Contains('\r')));
    }

    /// <summary>
    /// Texts are compared character by character, with uneven spacing and the full-width
    /// exclamation mark included, so rewording the table means changing the row here as well.
    /// </summary>
    [Theory]
    [InlineData(Tips.loading, "Retrieve data,please waiting.")]
    [InlineData(Tips.networkException, "Network anomaly,please try again later!")]
    [InlineData(Tips.loginInOtherDevice, "Your account is logged in elsewhere！Please log in again.")]
    [InlineData(Tips.gameIsClosed, "The game is closed,waiting")]
    [InlineData(Tips.roomIsFull, "This room is full, please choose another room")]
    [InlineData(Tips.maintenance, "Game maintenance, please try again later")]
    [InlineData(Tips.roomNotOpen, "The room is not open,please choose another room")]
    [InlineData(Tips.accountInOtherGames, "Your account is in other games.")]
    [InlineData(Tips.disconnect, "Disconnect from the server,exiting the room.")]
    [InlineData(Tips.lackOfGold, "Lack of gold coins,please recharge or switch to other rooms.")]
    [InlineData(Tips.lackOfGoldRecharge, "Lack of gold coins,please recharge or switch to other rooms.")]
    [InlineData(Tips.tooMuchMoney, "Up to {0} coins you have.Please enter to higher rooms and start your game.")]
    [InlineData(Tips.getOrder, "Getting order...")]
    [InlineData(Tips.failToGetOrder, "Failed to get order information.")]
    [InlineData(Tips.paySuccess, "Successful top-up")]
    [InlineData(Tips.lackOfGoldGet, "Lack of gold coins. Please get enough coins to start the game.")]
    [InlineData(Tips.logout, "Hi, my dear friend! Really don't want to play another game?")]
    [InlineData(Tips.reduceQuality, "Reduce quality, improve performance.")]
    [InlineData(Tips.lackOfGoldLobby, "Please topup at the lobby!")]
    public void The_English_table_says_what_the_call_sites_default_to(Tips key, string callSiteDefault)
    {
        GlobeText.ReadBaseText("Configs/Common/base_text_1", -1);
        // With an empty default a missing key returns its own name, so a failure shows which text
        // is absent.
        Assert.Equal(callSiteDefault, GlobeText.GetBaseText(key.ToString(), ""));
    }

    [Fact]
    public void Tips_numbers_are_those_the_records_use()
    {
        // Records carry these values as numbers, so the order of the enum matters. Samples spread
        // over its range, together with the count, catch a name inserted or removed in between.
        Assert.Equal(0, (int)Tips.loading);
        Assert.Equal(13, (int)Tips.tooMuchMoney);
        Assert.Equal(22, (int)Tips.paySuccess);
        Assert.Equal(28, (int)Tips.lackOfGoldLobby);
        Assert.Equal(30, (int)Tips.loadingTips);
        Assert.Equal(31, Enum.GetValues<Tips>().Length);
    }
}
