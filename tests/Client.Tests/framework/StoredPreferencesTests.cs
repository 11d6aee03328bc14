/*
 * Pins down the exact text and the failure behaviour of two XML-backed stores, UserPrefs and
 * Slot_Base_ConfData, and of XmlStoreFile, which parses and builds such text. The constructor
 * points the two global paths into a new temporary folder. A test then either sets values and
 * compares the file, or places a file first and lets the store load it. UserPrefs.Reset and
 * Slot_Base_ConfData.ResetInstance drop what is in memory, so the next read goes back to the disk.
 */
using System.Text;
using System.Xml;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.framework;

public sealed class StoredPreferencesTests : IDisposable
{
    private const string Decl = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n";
    private const string EmptyPrefs = Decl + "<UserDefaultRoot>\n</UserDefaultRoot>";
    /// <summary>
    /// Differs from EmptyPrefs only in the small first letter of the root. Root names are compared
    /// by case, and each store treats a file with the other's root as damaged.
    /// </summary>
    private const string EmptySlot = Decl + "<userDefaultRoot>\n</userDefaultRoot>";

    private readonly StepEngine _engine = StepEngine.Create();
    private readonly TempBaseFolder _folder = new();
    private readonly string _sd;
    private readonly string _cache;

    public StoredPreferencesTests()
    {
        // Unlike the cache folder, this one is not created here, so a test that writes the
        // preferences file by hand must create it first.
        _sd = _folder.Root + "/sd/res/";
        _cache = Directory.CreateDirectory(_folder.Root + "/cache").FullName + "/";
        Tools.SetSDResPath(_sd);
        Tools.SetCacheResPath(_cache);
    }

    public void Dispose()
    {
        _engine.Dispose();
        _folder.Dispose();
    }

    private string PrefsFile => _sd + "UserPrefs.xml";

    private string SlotFile => _cache + "Slot_UserDefault.xml";

    private static string Text(string path) => Encoding.UTF8.GetString(File.ReadAllBytes(path));

    [Fact]
    public void First_read_without_a_file_gives_the_default_and_leaves_an_empty_store()
    {
        Assert.Equal(7, UserPrefs.GetInt("anything", 7));
        // Even a read creates the file. Comparing bytes and not text makes a byte-order mark show
        // up as a difference.
        byte[] bytes = File.ReadAllBytes(PrefsFile);
        Assert.Equal(Encoding.UTF8.GetBytes(EmptyPrefs), bytes); // no byte-order mark, no line feed at the end
    }

    [Fact]
    public void A_setter_without_save_changes_memory_only_until_Save()
    {
        UserPrefs.SetInt("score", 5, false);
        // The file exists already, because the first access started an empty store; the false
        // argument only kept the new value out of it.
        Assert.Equal(EmptyPrefs, Text(PrefsFile));
        Assert.Equal(5, UserPrefs.GetInt("score", 0));

        UserPrefs.Save();
        Assert.Equal(Decl + "<UserDefaultRoot>\n\t<score>5</score>\n</UserDefaultRoot>", Text(PrefsFile));
    }

    [Fact]
    public void Typed_values_are_written_in_their_forms_and_read_back()
    {
        UserPrefs.SetInt("i", -12, false);
        UserPrefs.SetFloat("f", 0.1f, false);
        UserPrefs.SetString("s", "a & b <c>", false);
        UserPrefs.SetBool("t", true, false);
        // The only call here that saves, and it writes the whole table: the four values set before
        // it with false reach the file as well.
        UserPrefs.SetBool("u", false, true);

        Assert.Equal(Decl + "<UserDefaultRoot>\n\t<i>-12</i>\n\t<f>0.1</f>\n\t<s>a &amp; b &lt;c&gt;</s>\n\t<t>True</t>\n\t<u>False</u>\n</UserDefaultRoot>",
            Text(PrefsFile));

        UserPrefs.Reset(); // as a restart: read the file again
        Assert.Equal(-12, UserPrefs.GetInt("i", 0));
        Assert.Equal(0.1f, UserPrefs.GetFloat("f", 0));
        Assert.Equal("a & b <c>", UserPrefs.GetString("s", null));
        Assert.True(UserPrefs.GetBool("t", false));
        Assert.False(UserPrefs.GetBool("u", true));
        Assert.Equal("none", UserPrefs.GetString("missing", "none"));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData(" TRUE ", true)]
    [InlineData("False", false)]
    [InlineData("yes", true)] // not a boolean: the default
    public void Booleans_are_read_case_insensitively(string stored, bool expected)
    {
        Directory.CreateDirectory(_sd);
        File.WriteAllText(PrefsFile, Decl + "<UserDefaultRoot>\n\t<b>" + stored + "</b>\n\t<n>x</n>\n</UserDefaultRoot>");
        // The default passed is true, so the "False" case shows that a stored value wins, and
        // "yes" shows that an unreadable one falls back. The same holds for the number: "x" gives
        // 3.
        Assert.Equal(expected, UserPrefs.GetBool("b", true));
        Assert.Equal(3, UserPrefs.GetInt("n", 3));
    }

    [Fact]
    public void Keys_keep_their_place_and_new_keys_go_to_the_end()
    {
        Directory.CreateDirectory(_sd);
        // The input is laid out differently on purpose: the store drops the spaces between
        // elements but keeps the one inside blank, and writes the short form of empty as a pair of
        // tags.
        File.WriteAllText(PrefsFile, "<?xml version='1.0'?><UserDefaultRoot><b>1</b>  <a>2</a><empty/><blank> </blank></UserDefaultRoot>");
        // Replacing a leaves it second, after b, while the unknown key c is appended.
        UserPrefs.SetString("a", "3", false);
        UserPrefs.SetString("c", "4", true);
        Assert.Equal(Decl + "<UserDefaultRoot>\n\t<b>1</b>\n\t<a>3</a>\n\t<empty></empty>\n\t<blank> </blank>\n\t<c>4</c>\n</UserDefaultRoot>", Text(PrefsFile));
    }

    [Theory]
    [InlineData("<?xml version=\"1.0\"?>\n<userDefaultRoot>\n\t<a>1</a>\n</userDefaultRoot>")]
    [InlineData("not xml at all")]
    [InlineData("<UserDefaultRoot><a>1</a>text</UserDefaultRoot>")]
    [InlineData("<UserDefaultRoot><a>1</a><a>2</a></UserDefaultRoot>")]
    [InlineData("<!DOCTYPE r [<!ENTITY e 'x'>]><UserDefaultRoot><a>&e;</a></UserDefaultRoot>")]
    [InlineData("<?xml version=\"1.0-\"?>\n<UserDefaultRoot>\n\t<a>1</a>\n</UserDefaultRoot>")]
    [InlineData("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<UserDefaultRoot>\n\t<a>1\u0001</a>\n</UserDefaultRoot>")]
    public void A_damaged_file_is_kept_aside_and_read_as_empty(string content)
    {
        Directory.CreateDirectory(_sd);
        File.WriteAllText(PrefsFile, content);

        // One bad spot discards the whole file. With a stored twice, neither 1 nor 2 comes back
        // but the default 9, and the same goes for a wrong root, loose text, a document type or a
        // control character.
        Assert.Equal(9, UserPrefs.GetInt("a", 9));

        // The old content stays available under the new name, while an empty store takes the
        // original place.
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".damaged"));
        Assert.Equal(EmptyPrefs, Text(PrefsFile));
        Assert.True(_engine.Logged("damaged", LogKind.Warning));
    }

    [Fact]
    public void A_key_that_is_no_element_name_is_refused_before_it_damages_the_file()
    {
        UserPrefs.SetInt("good_key", 1, true);
        string before = Text(PrefsFile);
        // Keys become element names, which cannot be empty, start with a digit or contain a space.
        // The setter throws before anything is written, so good_key stays on disk.
        Assert.Throws<ArgumentException>(() => UserPrefs.SetInt("1st key", 1, true));
        Assert.Throws<ArgumentException>(() => UserPrefs.SetString("", "x", true));
        Assert.Equal(before, Text(PrefsFile));
    }

    [Fact]
    public void A_write_that_fails_half_way_leaves_the_old_file()
    {
        UserPrefs.SetInt("a", 1, true);
        string before = Text(PrefsFile);
        // The hook runs when the new text is in the ".tmp" file but has not yet replaced the real
        // one, the last moment at which a write can fail without touching the old content.
        XmlStoreFile.BeforeRename = () => throw new IOException("disk full");

        Assert.Throws<IOException>(() => UserPrefs.SetInt("a", 2, true));

        Assert.Equal(before, Text(PrefsFile));
        // The temporary file is removed on failure too, so no half-finished write is left lying
        // beside the store.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void Slot_user_defaults_are_read_once_and_rewritten_whole()
    {
        Slot_Base_ConfData conf = Slot_Base_ConfData.GetInstance();
        // Before ReadUserDefault there is no table for this file: setting is ignored, reading
        // gives null and writing creates nothing.
        conf.SetXmlData("Slot_UserDefault.xml", "slot_last_music_open", "0");
        Assert.Null(conf.GetConfData("Slot_UserDefault.xml", "slot_last_music_open"));
        conf.WriteXml("Slot_UserDefault.xml");
        Assert.False(File.Exists(SlotFile));

        File.WriteAllText(SlotFile, Decl + "<userDefaultRoot>\n\t<host_key>h</host_key>\n</userDefaultRoot>");
        conf.ReadUserDefault();
        Assert.Equal("h", conf.GetConfData("Slot_UserDefault.xml", "host_key"));
        conf.SetXmlData("Slot_UserDefault.xml", "slot_last_music_open", "1");

        // the host writes meanwhile: not seen, and lost at the next write
        File.WriteAllText(SlotFile, Decl + "<userDefaultRoot>\n\t<other>o</other>\n</userDefaultRoot>");
        // A second read does nothing once the table is loaded, so the host's new key stays unseen.
        conf.ReadUserDefault();
        Assert.Null(conf.GetConfData("Slot_UserDefault.xml", "other"));

        // Writes the table from memory without merging: host_key and the new key are there, and
        // other is gone.
        conf.WriteXml("Slot_UserDefault.xml");
        Assert.Equal(Decl + "<userDefaultRoot>\n\t<host_key>h</host_key>\n\t<slot_last_music_open>1</slot_last_music_open>\n</userDefaultRoot>", Text(SlotFile));
        Assert.Null(conf.GetConfData("Other.xml", "host_key"));
    }

    [Fact]
    public void Slot_user_defaults_are_created_empty_and_refuse_the_other_root()
    {
        Slot_Base_ConfData.GetInstance().ReadUserDefault();
        Assert.Equal(EmptySlot, Text(SlotFile));

        // Without a new instance the next ReadUserDefault would keep the loaded table and never
        // see the file written below.
        Slot_Base_ConfData.ResetInstance();
        File.WriteAllText(SlotFile, EmptyPrefs.Replace("</UserDefaultRoot>", "\t<k>v</k>\n</UserDefaultRoot>"));
        Slot_Base_ConfData.GetInstance().ReadUserDefault();
        Assert.Null(Slot_Base_ConfData.GetInstance().GetConfData("Slot_UserDefault.xml", "k"));
        Assert.True(File.Exists(SlotFile + ".damaged"));
        Assert.Equal(EmptySlot, Text(SlotFile));
    }

    // code points rather than texts: a test case's text cannot hold half a surrogate pair
    [Theory]
    [InlineData(0x0001)]
    [InlineData(0x0000)]
    [InlineData(0xFFFE)]
    [InlineData(0xD800)]
    [InlineData(0xDC00)]
    public void A_value_XML_cannot_carry_is_refused_when_set_and_every_key_survives(int code)
    {
        // Between two letters a lone 0xD800 or 0xDC00 has no partner, so it is half a pair and no
        // character XML can hold.
        string bad = "a" + (char)code + "b";
        UserPrefs.SetString("kept", "1", true);
        string before = Text(PrefsFile);

        Assert.Throws<ArgumentException>(() => UserPrefs.SetString("name", "x" + bad, true));
        UserPrefs.m_dicXML["name"] = bad; // past the setter: the write refuses it instead
        // The second guard: building the text fails before the file is replaced, so the earlier
        // key "kept" survives on disk.
        Assert.Throws<ArgumentException>(() => UserPrefs.Save());

        Assert.Equal(before, Text(PrefsFile));
        // Drops the bad entry from memory, so what follows is read from the file.
        UserPrefs.Reset();
        Assert.Equal("1", UserPrefs.GetString("kept", null));
        Assert.False(File.Exists(PrefsFile + ".damaged"));

        Slot_Base_ConfData conf = Slot_Base_ConfData.GetInstance();
        conf.ReadUserDefault();
        Assert.Throws<ArgumentException>(() => conf.SetXmlData("Slot_UserDefault.xml", "slot_last_music_open", bad));
        // The refused value did not enter the slot table either.
        Assert.Null(conf.GetConfData("Slot_UserDefault.xml", "slot_last_music_open"));
    }

    [Theory]
    [InlineData("a\rb")]
    [InlineData("a\r\nb\r\n")]
    [InlineData("\r")]
    [InlineData("\t tab\nline \uD83D\uDE00 \u00E9")]
    public void Line_ends_and_other_characters_XML_can_carry_read_back_as_written(string value)
    {
        // An XML reader turns a plain "\r" or "\r\n" into "\n", so a carriage return comes back
        // only if it was written as a character reference.
        UserPrefs.SetString("v", value, true);
        UserPrefs.Reset();
        Assert.Equal(value, UserPrefs.GetString("v", null));
    }

    [Fact]
    public void Nesting_inside_a_value_is_refused_as_damage_not_followed_down_the_stack()
    {
        Directory.CreateDirectory(_sd);
        // A reader that called itself for each level would exhaust the stack at 300,000 levels,
        // and .NET ends the process on that instead of raising a catchable exception. The value
        // must be refused at the first element inside it.
        File.WriteAllText(PrefsFile, "<UserDefaultRoot><a>" + string.Concat(Enumerable.Repeat("<b>", 300_000)) + string.Concat(Enumerable.Repeat("</b>", 300_000)) + "</a></UserDefaultRoot>");

        Assert.Equal(9, UserPrefs.GetInt("a", 9));
        Assert.True(File.Exists(PrefsFile + ".damaged"));
        Assert.Equal(EmptyPrefs, Text(PrefsFile));
    }

    [Fact]
    public void A_folder_in_the_files_place_is_moved_aside_and_an_empty_store_starts()
    {
        Directory.CreateDirectory(PrefsFile + "/inner");
        // Takes the usual name for damaged files, so the preferences folder has to move on to
        // ".damaged.1"; the slot file's folder finds its name free.
        Directory.CreateDirectory(PrefsFile + ".damaged");
        Directory.CreateDirectory(SlotFile);

        Assert.Equal(9, UserPrefs.GetInt("a", 9));
        Slot_Base_ConfData.GetInstance().ReadUserDefault();

        Assert.Equal(EmptyPrefs, Text(PrefsFile));
        // The inner folder came along, so the obstacle was moved with its content and not deleted.
        Assert.True(Directory.Exists(PrefsFile + ".damaged.1/inner"));
        Assert.Equal(EmptySlot, Text(SlotFile));
        Assert.True(Directory.Exists(SlotFile + ".damaged"));
        UserPrefs.SetInt("a", 1, true);
        UserPrefs.Reset();
        Assert.Equal(1, UserPrefs.GetInt("a", 9));
    }

    [Fact]
    public void Damaged_stores_read_or_fail_with_the_xml_error_and_what_reads_is_written_back_the_same()
    {
        string valid = XmlStoreFile.Build("UserDefaultRoot", new Dictionary<string, string> { ["a"] = "1 & 2", ["b"] = "x\r\ny", ["c"] = "" });
        string[] tokens = { "<a>", "</a>", "&#1;", "&#xD;", "&amp;", "<b/>", "<!-- c -->", "\u0001", "<?xml version=\"1.0-\"?>", "text" };
        int read = 0;
        foreach (byte[] bytes in Mutations.Of(41, 3000, new[] { Encoding.UTF8.GetBytes(valid) }, tokens))
        {
            try
            {
                var entries = XmlStoreFile.Parse(bytes, "UserDefaultRoot");
                read++;
                // what was read can be written again and reads back the same
                var table = new OrderedDictionary<string, string>(StringComparer.Ordinal);
                foreach (var e in entries)
                {
                    table[e.Key] = e.Value;
                }
                Assert.Equal(entries, XmlStoreFile.Parse(Encoding.UTF8.GetBytes(XmlStoreFile.Build("UserDefaultRoot", table)), "UserDefaultRoot"));
            }
            catch (XmlException)
            {
            }
            catch (Exception ex)
            {
                // Only XmlException counts as a proper refusal. A failed round-trip comparison
                // above is caught here as well, so the report then names the input that caused it.
                Assert.Fail("escaped as " + ex.GetType().Name + " for " + Encoding.UTF8.GetString(bytes) + ": " + ex);
            }
        }
        // At least one input must be read and at least one refused, otherwise the loop would have
        // tested only one of the two outcomes.
        Assert.InRange(read, 1, 2999);
    }

    [Fact]
    public void Random_values_are_refused_when_set_or_read_back_exactly()
    {
        // The fixed seed gives the same values on each run, so a failure can be repeated.
        var rng = new Random(43);
        char[] pool = { 'a', 'Z', ' ', '\t', '\n', '\r', '&', '<', '>', '\'', '"', '\u0000', '\u0001', '\u001F', '\u007F', '\u0085', '\u00E9', '\uD800', '\uDC00', '\uFFFD', '\uFFFE', '\uFFFF' };
        var expected = new Dictionary<string, string>();
        for (int i = 0; i < 300; i++)
        {
            // Lengths run from 0 to 5, so empty values occur. A high surrogate drawn right before
            // a low one forms a valid pair; either one alone must be refused.
            string value = new string(Enumerable.Range(0, rng.Next(0, 6)).Select(_ => pool[rng.Next(pool.Length)]).ToArray());
            string key = "k" + i;
            try
            {
                // Saves only when i is a multiple of 50, so files are also written in between
                // while most values wait in memory for the final Save.
                UserPrefs.SetString(key, value, i % 50 == 0);
                // Reached only if the setter did not throw, so the table holds exactly the
                // accepted values.
                expected[key] = value;
            }
            catch (ArgumentException)
            {
            }
        }
        UserPrefs.Save();
        UserPrefs.Reset();
        // Of 300 values, at least 20 must be accepted and at least 20 refused, so neither outcome
        // goes untested.
        Assert.InRange(expected.Count, 20, 280);
        foreach (var (key, value) in expected)
        {
            Assert.Equal(value, UserPrefs.GetString(key, null));
        }
        Assert.False(File.Exists(PrefsFile + ".damaged"));
    }
}
