/*
 * Checks the content shipped for Tarnquill against the code that uses it. One test builds the
 * packs into a temporary site folder and compares the zips and md5 lists with the scene's pack
 * table. Another opens built packs in a step engine and places the panels on a canvas, so a
 * missing template or text shows up as a failed lookup or a logged error. The last two read the
 * repository's own text tables, word sheets, sounds and C# sources without running the game. The
 * tests that write files do so under the temporary base folder, which Dispose removes from use.
 */
using Norva.Client.slot.slotbase;
using System.IO.Compression;
using System.Text.RegularExpressions;
using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Peers.slot;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// Tarnquill's shipped packs: what the peer serves, the templates the scene places, the texts and the sounds.
public sealed class TQContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the tests do not see one
    /// another's built files.
    /// </summary>
    private readonly TempBaseFolder _base = new();

    public void Dispose() => _base.Dispose();

    [Fact]
    public void The_peer_serves_each_pack_as_a_zip_and_md5_list_with_the_bundles_of_its_tags()
    {
        string site = Path.Combine(_base.Root, "site");
        const string dir = AppDelegate.DOWNLOAD_DIRECTORY;
        // Build writes below site/dir, and the zip and md5 paths read further down are joined from
        // the same two parts plus the name in the pack table.
        SlotResources.Build(SlotResources.Tarnquill, TQPackBed.ShippedPacks, site, dir);

        // Position i here belongs to Packs[i], so a reordered pack table fails even when its
        // contents stay the same. The third pack is the one with two bundles.
        var expected = new[] { new[] { "tq_base" }, new[] { "tq_common" }, new[] { "tq_game", "tq_config" } };
        Assert.Equal(new[] { "game/tarnquill/tq_game_base.zip", "game/tarnquill/tq_game_common.zip", "game/tarnquill/tq_game.zip" }, TQ_GameScene.Packs.Select(p => p.Zip));
        for (int i = 0; i < TQ_GameScene.Packs.Length; i++)
        {
            Slot_Base_GameScene.SlotPack pack = TQ_GameScene.Packs[i];
            Assert.Equal(expected[i], SlotResources.Bundles(pack));
            // The md5 list has the zip's path with the extension swapped, for example
            // game/tarnquill/tq_game.zip and game/tarnquill/tq_game.dat.
            Assert.Equal(Path.ChangeExtension(pack.Zip, ".dat"), pack.Md5List);
            using ZipArchive zip = ZipFile.OpenRead(Path.Combine(site, dir, pack.Zip));
            var zipped = zip.Entries.Select(e => e.FullName).ToList();
            string[] md5 = File.ReadAllLines(Path.Combine(site, dir, pack.Md5List));
            foreach (string bundle in expected[i])
            {
                // The bundle is matched on the end of the entry's file name, so folders and a
                // leading part of the name do not matter.
                Assert.Contains(zipped, e => Path.GetFileName(e).EndsWith(bundle, StringComparison.Ordinal));
                // The bundle name is the part of an md5 line before its first space.
                Assert.Contains(md5, l => l.Split(' ')[0].EndsWith(bundle, StringComparison.Ordinal));
            }
            // no pack carries another pack's bundles
            Assert.DoesNotContain(zipped, e => expected.Where((_, j) => j != i).SelectMany(b => b).Any(b => Path.GetFileName(e).EndsWith(b, StringComparison.Ordinal)));
        }
        Assert.Equal(new[] { "tq_brlnsdb_font.asset", "tq_arialbd_font.asset" }, TQ_GameScene.Packs[2].Excluded);
        Assert.Equal(new[] { "common", "tq_game" }, TQ_GameScene.Packs[2].Tags);
    }

    [Fact]
    public void Every_template_the_scene_places_comes_from_its_pack_and_shows_the_text_table_of_the_language()
    {
        using StepEngine engine = StepEngine.Create();
        // The UI system is installed globally on this engine's loop, which is why the finally
        // block resets it even when an assertion fails.
        UISystem.Install(engine.Loop);
        try
        {
            engine.Loop.Scenes.Register("Tarnquill", _ => { });
            engine.Loop.Scenes.LoadSceneNow("Tarnquill");
            using TQPackBed bed = TQPackBed.Open(TQPackBed.Build(Path.Combine(_base.Root, "pack")), Language.id);
            // The templates are UI panels, so they are placed below an object that carries a
            // Canvas.
            var canvas = new SceneObject("UI Canvas", ui: true);
            canvas.AddComponent<Canvas>();

            // The keys of the game's panel table drive the loop, so a panel added to the table is
            // covered here without a change to the test.
            foreach (string panel in TQ_GameDefine.g_dicGamePanels.Keys)
            {
                Assert.True(bed.Game.Contains(panel), panel + " is not in tq_game");
                bed.Place(bed.Game, panel, canvas.Transform);
            }
            SceneObject loading = bed.Place(bed.Base, "TQ_LoadingPanel", canvas.Transform);
            SceneObject box = bed.Place(bed.Base, "TQ_MsgBoxPanel", canvas.Transform);
            loading.SetActive(true);
            box.SetActive(true);
            // One frame runs with all the panels placed and the two base panels active, so errors
            // from their start-up reach the log before it is checked.
            engine.Step();
            Assert.Empty(engine.Messages(LogKind.Error));

            TQ_LoadingPanel panelOfLoading = TQ_LoadingPanel.GetInstance();
            // A progress of 0 still shows as 1%: the label reads 1%, the bar is filled to 0.01 and
            // the effect stands at the matching x of -356.8.
            panelOfLoading.SetProcess(0);
            panelOfLoading.SetLoadingTips("gameLoadingTips", false);
            Assert.Equal("1%", panelOfLoading.textProcess.Value);
            Assert.Equal(0.01f, panelOfLoading.imageProcess.FillAmount);
            Assert.Equal(-356.8f, panelOfLoading.objEffect.Transform.LocalPosition.X, 0.01f);
            Assert.StartsWith("Berlayar", loading.Transform.Find("Tips").GameObject.GetComponent<Text>().Value);
            // the box's captions come from the table, in the player's language
            var msg = box.GetComponent<TQ_MsgBoxPanel>();
            // Both buttons are read after the step, so the captions checked are those left once a
            // frame has run.
            msg.Show("?", MsgBoxType.MESSAGE_ASK);
            engine.Step();
            Assert.Equal(("OK", "BATAL"), (msg.confirmBtn.GetComponentInChildren<Text>().Value, msg.cancelBtn.GetComponentInChildren<Text>().Value));
            Assert.Empty(engine.Messages(LogKind.Error));
        }
        finally
        {
            UISystem.Reset();
        }
    }

    [Fact]
    public void The_three_text_tables_have_the_same_keys_and_every_word_sheet_the_same_words()
    {
        string packs = Path.Combine(ContentCheck.RepositoryContent, "Packs", "tarnquill");
        // A key is the text before the first equals sign, and lines without one are left out. The
        // keys stay in file order and duplicates are kept, so the comparison also fails when two
        // tables list the same keys in a different order.
        var keys = Enumerable.Range(0, 3).Select(n => File.ReadAllLines(Path.Combine(packs, "tq_base", "tq_game_text_" + n + ".txt"))
            .Where(l => l.Contains('=')).Select(l => l[..l.IndexOf('=')]).ToList()).ToList();
        // A known key must be present, otherwise three tables without any keys would count as
        // equal.
        Assert.Contains("gameLoadingTips", keys[0]);
        Assert.All(keys, k => Assert.Equal(keys[1], k));
        // The words are collected in the order they occur in each art.json, so order and repeats
        // count here too.
        var words = Enumerable.Range(0, 3).Select(n => Regex.Matches(File.ReadAllText(Path.Combine(packs, "tq_common", "word_" + n, "art.json")), "\"(tq_word_[a-z]+)\"")
            .Select(m => m.Groups[1].Value).ToList()).ToList();
        Assert.NotEmpty(words[0]);
        Assert.All(words, w => Assert.Equal(words[1], w));
    }

    [Fact]
    public void Every_sound_tarnquill_plays_is_a_clip_of_its_common_pack()
    {
        // The clips are looked up under tq_common alone, so a sound that sits in another pack is
        // reported as missing.
        var clips = ContentCheck.AudioNames(Path.Combine(ContentCheck.RepositoryContent, "Packs", "tarnquill"))["tq_common"];
        // the names the views play in their code, and those the scene and its flow play by a built name
        string source = Path.Combine(Path.GetDirectoryName(ContentCheck.RepositoryContent), "src", "Client", "slot", "tarnquill");
        // The pattern takes a string literal that comes first in the call. A literal ending in an
        // underscore is the front half of a name completed at run time, so it is dropped and the
        // full names are added by hand. A new built name has to be added to that list to be
        // checked.
        var played = Directory.EnumerateFiles(source, "*.cs").SelectMany(f => Regex.Matches(File.ReadAllText(f),
                @"(?:PlayEffectSound|PlayBackGroundMusic|StopEffectSound|DelayPlayEffectSound)\(""([^""]+)""").Select(m => m.Groups[1].Value))
            .Where(n => !n.EndsWith('_'))
            .Concat(new[] { "spin_stop_1", "spin_stop_2", "spin_stop_3", "coin_boom_1", "coin_boom_2", "coin_boom_3", "spin_start", "bgm_1", "bgn_beach", "bgn_underwater", "man_sit" })
            .ToHashSet(StringComparer.Ordinal);

        // This name comes from the scan and not from the list above, so it proves that the pattern
        // still finds calls in the sources.
        Assert.Contains("ui_jp_number", played);
        var missing = played.Where(n => !clips.Contains(n)).ToList();
        Assert.True(missing.Count == 0, "no clip for " + string.Join(", ", missing));
    }
}
