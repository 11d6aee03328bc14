/*
 * Checks how the slot profiles read and write a small XML key file, comparing the file on disk and
 * the table in memory after each scenario. Every test gets a fresh temporary cache folder, and the
 * constructor must point Tools at it before the profiles are used. Restart drops the cached state
 * while the file stays, so a read after it shows what really reached the disk. The step engine
 * also collects the log, which the failure tests search for the expected message.
 */
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

// "Slot_UserDefault.xml": its exact bytes, one table for the slot configuration and the framework's sound switch,
// escaped values, atomic rewrites and damaged files.
public sealed class SlotUserDefaultTests : IDisposable
{
    /// <summary>
    /// The expected texts use bare line feeds and tabs, so a writer that used the platform's line
    /// ending would fail on Windows.
    /// </summary>
    private const string Decl = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n";
    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _folder = new();
    private readonly string _file;

    public SlotUserDefaultTests()
    {
        // The slash at the end is needed because the file name is appended to this string
        // directly.
        string cache = Directory.CreateDirectory(Path.Combine(_folder.Root, "cache")).FullName + "/";
        Tools.SetCacheResPath(cache);
        _file = cache + "Slot_UserDefault.xml";
    }

    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Fetched anew at each use and not kept in a field, since Restart resets the instance between
    /// two uses in the same test.
    /// </summary>
    private static Slot_Base_CocosProfiles Profiles => Slot_Base_CocosProfiles.GetInstance();

    // a new process: every cache of the file is forgotten, the file stays
    private static void Restart()
    {
        // Both classes are reset, so neither can hand back values remembered from before the
        // restart.
        Slot_Base_CocosProfiles.Reset();
        Slot_Base_ConfData.ResetInstance();
    }

    private byte[] Bytes => File.ReadAllBytes(_file);

    [Fact]
    public void The_first_key_makes_the_exact_file()
    {
        Assert.Equal(_file, Profiles.GetSlotUserDefaultPath());

        Profiles.WriteSlotUserDefault("slot_user_7_speedup", "2");

        // Compared as bytes and not as text, so a byte order mark or another line ending fails
        // here; GetBytes adds no mark.
        Assert.Equal(Encoding.UTF8.GetBytes(Decl + "<userDefaultRoot>\n\t<slot_user_7_speedup>2</slot_user_7_speedup>\n</userDefaultRoot>"), Bytes);
    }

    [Fact]
    public void A_key_written_again_keeps_its_first_place_with_the_last_value()
    {
        Profiles.WriteSlotUserDefault("a", "1");
        Profiles.WriteSlotUserDefault("b", "2");
        Profiles.WriteSlotUserDefault("a", "3");

        Assert.Equal(Decl + "<userDefaultRoot>\n\t<a>3</a>\n\t<b>2</b>\n</userDefaultRoot>", Encoding.UTF8.GetString(Bytes));
        Assert.Equal(new[] { "a", "b" }, Profiles.m_dicXml.Keys);
    }

    [Fact]
    public void A_value_with_markup_characters_survives_a_round_trip()
    {
        Profiles.WriteSlotUserDefault("slot_lthd_icon_user_7_activity_3", "1,0<2 & 3>");
        Assert.Contains("<slot_lthd_icon_user_7_activity_3>1,0&lt;2 &amp; 3&gt;</slot_lthd_icon_user_7_activity_3>", Encoding.UTF8.GetString(Bytes));

        Restart();
        Profiles.ReadSlotUserDefault();

        // The value must come back unescaped: "&lt;2 &amp; 3&gt;" in the file is "<2 & 3>" in the
        // table.
        Assert.Equal("1,0<2 & 3>", Profiles.m_dicXml["slot_lthd_icon_user_7_activity_3"]);
    }

    [Fact]
    public void The_file_read_keeps_its_order_and_the_host_keys_survive_a_slot_write()
    {
        File.WriteAllText(_file, Decl + "<userDefaultRoot>\n\t<host_b>x</host_b>\n\t<slot_last_music_open>False</slot_last_music_open>\n</userDefaultRoot>");

        // written before anything read the file: the file's keys are read first, not dropped
        Profiles.WriteSlotUserDefault("slot_user_7_event", "True");

        Assert.Equal(Decl + "<userDefaultRoot>\n\t<host_b>x</host_b>\n\t<slot_last_music_open>False</slot_last_music_open>\n\t<slot_user_7_event>True</slot_user_7_event>\n</userDefaultRoot>",
            Encoding.UTF8.GetString(Bytes));
    }

    [Fact]
    public void The_sound_switch_and_the_slot_keys_share_one_table()
    {
        Profiles.ReadSlotUserDefault();
        Profiles.WriteSlotUserDefault("slot_user_7_speedup", "1");
        // Placed between two slot writes on purpose: its key must land between theirs, and the
        // later slot write must not drop it.
        HostSoundSwitch.Save(false); // the framework's own writer of the same file
        Profiles.WriteSlotUserDefault("slot_user_7_speedup_guide", "-1");

        Assert.Equal(Decl + "<userDefaultRoot>\n\t<slot_user_7_speedup>1</slot_user_7_speedup>\n\t<slot_last_music_open>False</slot_last_music_open>\n\t<slot_user_7_speedup_guide>-1</slot_user_7_speedup_guide>\n</userDefaultRoot>",
            Encoding.UTF8.GetString(Bytes));
        Assert.Equal("False", Profiles.m_dicXml[HostSoundSwitch.KEY]);
        Assert.False(HostSoundSwitch.Read());
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_readable()
    {
        Profiles.WriteSlotUserDefault("slot_user_7_speedup", "1");
        byte[] before = Bytes;
        // The hook throws after the new content is written and before it replaces the old file.
        // The write call must swallow the exception and log it, or the test would stop at the next
        // statement.
        XmlStoreFile.BeforeRename = () => throw new IOException("power lost");

        Profiles.WriteSlotUserDefault("slot_user_7_speedup", "3");

        Assert.Equal(before, Bytes);
        // The temporary file must be gone as well, not only the old file unchanged.
        Assert.False(File.Exists(_file + ".tmp"));
        Assert.True(_engine.Logged("slot user defaults not saved", LogKind.Error));
        // The hook is static, so it is cleared to keep it from failing later writes.
        XmlStoreFile.BeforeRename = null;
        Restart();
        Profiles.ReadSlotUserDefault();
        Assert.Equal("1", Profiles.m_dicXml["slot_user_7_speedup"]);
    }

    /// <summary>
    /// Three kinds of damage: text cut off inside a closing tag, a document type that declares an
    /// entity, and well-formed XML under another root name.
    /// </summary>
    [Theory]
    [InlineData("<userDefaultRoot><a>1</a")]
    [InlineData("<?xml version=\"1.0\"?>\n<!DOCTYPE userDefaultRoot [<!ENTITY e \"x\">]>\n<userDefaultRoot>\n\t<a>&e;</a>\n</userDefaultRoot>")]
    [InlineData("<otherRoot>\n\t<a>1</a>\n</otherRoot>")]
    public void A_damaged_file_is_kept_aside_and_read_as_empty(string content)
    {
        File.WriteAllText(_file, content);

        Profiles.ReadSlotUserDefault();

        Assert.Empty(Profiles.m_dicXml);
        Assert.Equal(content, File.ReadAllText(_file + XmlStoreFile.DamagedSuffix));
        // The bad content now lives only in the copy with the damaged suffix; the file itself has
        // been rewritten with an empty root.
        Assert.Equal(Decl + "<userDefaultRoot>\n</userDefaultRoot>", File.ReadAllText(_file));
        Profiles.WriteSlotUserDefault("a", "2");
        Assert.Equal("2", Profiles.m_dicXml["a"]);
    }

    [Fact]
    public void Without_a_file_nothing_is_read_and_the_first_write_makes_it()
    {
        Assert.Empty(Profiles.m_dicXml);
        Profiles.ReadSlotUserDefault();
        Assert.Empty(Profiles.m_dicXml);

        Profiles.WriteSlotUserDefault("slot_user_8_activity_2_guide", "4");

        // Without the restart the value could come from memory and would not prove that the file
        // was made.
        Restart();
        Profiles.ReadSlotUserDefault();
        Assert.Equal("4", Profiles.m_dicXml["slot_user_8_activity_2_guide"]);
    }

    [Fact]
    public void A_read_that_failed_is_tried_again_before_a_write_so_the_file_keeps_its_keys()
    {
        File.WriteAllText(_file, Decl + "<userDefaultRoot>\n\t<host_a>1</host_a>\n</userDefaultRoot>");
        // Opened with FileShare.None, the file cannot be opened a second time, so the read inside
        // the block fails. The block ends before the write, which can then read the file.
        using (new FileStream(_file, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Profiles.ReadSlotUserDefault();
        }
        Assert.True(_engine.Logged("slot user defaults unreadable", LogKind.Warning));
        Assert.Empty(Profiles.m_dicXml);

        Profiles.WriteSlotUserDefault("slot_user_7_speedup", "2");

        // Had the failed read counted as an empty file, this write would have saved its own key
        // alone and lost host_a.
        Assert.Equal(Decl + "<userDefaultRoot>\n\t<host_a>1</host_a>\n\t<slot_user_7_speedup>2</slot_user_7_speedup>\n</userDefaultRoot>", Encoding.UTF8.GetString(Bytes));
    }
}
