/*
 * Checks that Prefs keeps typed values in memory and carries them over a restart only once they
 * are written to the preferences file. A temporary base folder holds that file, and its Restart
 * drops what is in memory, so the next read has to come from disk. The usual path is therefore
 * set, Save, Restart, get. Other cases put a broken file in place, stop a save half way or switch
 * the base folder.
 */
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Platform;

public sealed class PrefsTests : IDisposable
{
    private readonly TempBaseFolder _base = new();

    public void Dispose() => _base.Dispose();

    [Fact]
    public void Values_of_each_type_survive_a_restart_in_the_same_base_folder()
    {
        Prefs.SetInt("level", -42);
        Prefs.SetFloat("volume", 0.1f);
        Prefs.SetString("name", "Zoë \"quoted\"\n");
        Assert.True(Prefs.Save());

        _base.Restart();

        Assert.Equal(-42, Prefs.GetInt("level"));
        Assert.Equal(0.1f, Prefs.GetFloat("volume"));
        Assert.Equal("Zoë \"quoted\"\n", Prefs.GetString("name"));
    }

    [Fact]
    public void Unsaved_values_are_lost_on_restart_but_saved_on_quit()
    {
        using var engine = StepEngine.Create();
        Prefs.SetInt("a", 1);
        // No Save came before this restart, so the value is gone.
        _base.Restart();
        Assert.False(Prefs.HasKey("a"));

        Prefs.SetInt("b", 2);
        // Quitting the loop writes the preferences itself; without that the value 2 would be lost
        // like the one above.
        engine.Loop.Quit();
        _base.Restart();
        Assert.Equal(2, Prefs.GetInt("b"));
    }

    [Fact]
    public void A_key_holds_one_type_and_other_types_read_as_the_default()
    {
        Prefs.SetInt("k", 5);
        // The stored int 5 is not converted: read as a float it gives the caller's 7.5, and as a
        // string "d". Setting "text" under the same key then replaces the int, so GetInt falls
        // back to 3.
        Assert.Equal(7.5f, Prefs.GetFloat("k", 7.5f));
        Assert.Equal("d", Prefs.GetString("k", "d"));
        Prefs.SetString("k", "text");
        Assert.Equal(3, Prefs.GetInt("k", 3));
        Assert.Equal("text", Prefs.GetString("k"));
        Assert.Equal(0, Prefs.GetInt("missing"));
        Assert.Equal("", Prefs.GetString("missing"));
    }

    // the halves are put in here: a test case's text would reach the test with them already replaced by U+FFFD
    [Theory]
    [InlineData("name#", "v", 0xD800, "key")]
    [InlineData("name", "#x", 0xDC00, "value")]
    [InlineData("name", "a#", 0xD83D, "value")]
    public void Half_a_surrogate_pair_is_refused_when_set_and_a_whole_pair_survives_a_restart(string keyText, string valueText, int half, string what)
    {
        // Each row has its '#' in either the key or the value, and "what" names the refused side.
        // For example, "name#" with 0xD800 becomes a key ending in a lone high half, while "a#"
        // with 0xD83D does the same to the value.
        string key = keyText.Replace('#', (char)half);
        string value = valueText.Replace('#', (char)half);
        var ex = Assert.Throws<ArgumentException>(() => Prefs.SetString(key, value));
        Assert.Contains("preference " + what + " cannot hold half a surrogate pair", ex.Message);
        // The refusal comes before anything is stored, so a bad value doesn't leave its valid key
        // behind.
        Assert.False(Prefs.HasKey(key));

        Prefs.SetString("emoji\uD83D\uDE00", "\uD83D\uDE00");
        Assert.True(Prefs.Save());
        _base.Restart();
        Assert.Equal("\uD83D\uDE00", Prefs.GetString("emoji\uD83D\uDE00"));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_are_saved_too()
    {
        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.SetInt("c", 3);
        Prefs.DeleteKey("a");
        // A deletion shows in memory at once but needs a Save to reach the file, which is why each
        // deletion is checked again after a restart.
        Assert.False(Prefs.HasKey("a"));
        Prefs.Save();
        _base.Restart();
        Assert.False(Prefs.HasKey("a"));
        Assert.True(Prefs.HasKey("b"));

        Prefs.DeleteAll();
        Prefs.Save();
        _base.Restart();
        Assert.False(Prefs.HasKey("b"));
        Assert.False(Prefs.HasKey("c"));
    }

    [Fact]
    public void A_save_interrupted_between_temporary_file_and_rename_leaves_the_old_values()
    {
        Prefs.SetInt("coins", 100);
        Prefs.Save();

        Prefs.SetInt("coins", 999);
        // The hook runs once the temporary file is written and before it takes the real file's
        // place. Save turns the IOException into a false result, so the real file still holds 100.
        Prefs.BeforeRename = () => throw new IOException("power cut");
        Assert.False(Prefs.Save());
        // The hook is static, so it has to be cleared or it would break later saves too.
        Prefs.BeforeRename = null;

        // the temporary file with the new values is still there, as after a crash
        Assert.True(File.Exists(AppPaths.PreferencesFile + ".tmp"));
        _base.Restart();
        Assert.Equal(100, Prefs.GetInt("coins"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("{\"entries\":{\"k\":[\"long\",\"1\"]}}")]
    [InlineData("[1,2,3]")]
    public void A_damaged_file_reads_as_empty_and_is_kept_aside_with_a_warning(string content)
    {
        using var engine = StepEngine.Create();
        File.WriteAllText(AppPaths.PreferencesFile, content);

        // This read is what meets the damaged content: it reports no key, moves the file aside and
        // logs the warning, all without throwing.
        Assert.False(Prefs.HasKey("k"));

        string aside = Assert.Single(Directory.GetFiles(_base.Root, "Preferences.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(AppPaths.PreferencesFile));
        Assert.True(engine.Logged("preferences file damaged", LogKind.Warning));

        // the store works on: a new save gives a good file again
        Prefs.SetInt("k", 1);
        Prefs.Save();
        _base.Restart();
        Assert.Equal(1, Prefs.GetInt("k"));
    }

    [Fact]
    public void Another_base_folder_has_its_own_preferences()
    {
        Prefs.SetInt("k", 1);
        Prefs.Save();
        using (var other = new TempBaseFolder())
        {
            Assert.False(Prefs.HasKey("k"));
        }
        // The paths are pointed back at the first folder before reading, and its saved 1 is found
        // untouched by the visit to the other folder.
        AppPaths.Configure(_base.Root);
        Assert.Equal(1, Prefs.GetInt("k"));
    }
}
