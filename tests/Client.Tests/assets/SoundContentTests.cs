using Norva.Client.billiards.physics;
using System.Reflection;
using Norva.Client.assets;
using Norva.Client.billiards.eightball;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Engine;
using Norva.Peers.slot;
using Norva.Testing;
using static Norva.Client.slot.vorkan.Vorkan_GameDefine;

namespace Norva.Client.Tests.assets;

/// <summary>Every sound the games' scenes register or play is a clip of a bundle the scene loads.</summary>
public sealed class SoundContentTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose() => _engine.Dispose();

    private static string Packs => Path.Combine(ContentCheck.RepositoryContent, "Packs");

    /// <summary>
    /// The game's shipped controller, mounted as the scene mounts it with every clip of the game's packs, and the
    /// scene's own sounds and the event's registered: each item the game or the event plays is there, each clip slot
    /// is filled, and nothing is looked for that is not.
    /// </summary>
    private Dictionary<string, AudioItem> Mounted(string[] contentFolders, string controllerFolder, string controller, Slot_Base_GameScene scene)
    {
        var clips = contentFolders.SelectMany(f => ContentCheck.AudioNames(Path.Combine(Packs, f)).Values.SelectMany(n => n)).ToList();
        Assert.Equal(clips.Count, clips.Distinct(StringComparer.Ordinal).Count());
        foreach (string name in clips)
        {
            AssetUtil.SetAsset(Slot_Base_GameScene.ASSET_TYPE, name, AudioClip.FromSamples(name, new float[10], 1, 22050));
        }
        string file = Path.Combine(Packs, controllerFolder, controller + ".view.json");
        var template = ViewTemplate.Parse(File.ReadAllText(file), controller);
        var warehoused = template.Instantiate(active: false);
        warehoused.Name = controller;
        AssetUtil.SetAsset(Slot_Base_GameScene.ASSET_TYPE, warehoused.Name, warehoused);
        var player = SoundFactory_AudioToolkit.GetInstance();
        player.SetAssetType(Slot_Base_GameScene.ASSET_TYPE);

        // what the scene's own start-up logs is not the sounds' business
        int errorsBefore = _engine.Messages(LogKind.Error).Count();
        scene.PlaySoundOfLoadAssetEnd(controller);
        scene.AddAudioClip();
        for (int i = 0; i < (int)Ithd_SoundClip.max; i++)
        {
            player.AddAudioClip(((Ithd_SoundClip)i).ToString(), ((Ithd_SoundClip)i).ToString(), 0);
        }

        var items = AudioController.Instance.Items.ToDictionary(i => i.Name);
        Assert.Empty(items.Values.Where(i => i.SubItems.Any(s => s.Clip == null)).Select(i => i.Name));
        // an item the controller lacks is an error, a clip the packs lack a warning of the asset look-up
        var lookups = _engine.Messages(LogKind.Warning).Where(m => m.StartsWith("AssetUtil", StringComparison.Ordinal)).ToList();
        Assert.Empty(_engine.Messages(LogKind.Error).Skip(errorsBefore));
        Assert.Empty(lookups);
        return items;
    }

    // music loops in its own category, so the music volume acts on it
    private static void MusicLoops(Dictionary<string, AudioItem> items, params string[] music)
    {
        Assert.All(music, m => Assert.Equal((SoundFactory_AudioToolkit.BGM, true), (items[m].Category.Name, items[m].Loop)));
        Assert.Equal(music.Order(), items.Values.Where(i => i.Category.Name == SoundFactory_AudioToolkit.BGM).Select(i => i.Name).Order());
    }

    [Fact]
    public void Vorkan_s_controller_has_every_item_the_game_and_its_event_play_and_each_clip_slot_is_filled_from_its_packs()
    {
        var scene = _engine.NewObject("scene").AddComponent<Vorkan_GameScene>();
        var items = Mounted(SlotResources.Vorkan.ContentFolders, "vorkan/vorkan", Vorkan_GameScene.AUDIO_CONTROLLER, scene);

        // Vorkan's own spin and stop clips sound as the slot bars' buttons, so they are no items of their own
        var played = Enum.GetNames<S_SoundClip>().Concat(Enum.GetNames<Vorkan_SoundClip>()).Concat(Enum.GetNames<Ithd_SoundClip>())
            .Where(n => n is not ("max" or nameof(Vorkan_SoundClip.vorkan_btn_spin) or nameof(Vorkan_SoundClip.vorkan_btn_stop))).ToList();
        Assert.Equal(played.Order(), items.Keys.Order());
        Assert.Equal(new[] { 6, 4, 5 }, new[] { Vorkan_SoundClip.vorkan_reel_stop, Vorkan_SoundClip.vorkan_scatter_smart, Vorkan_SoundClip.vorkan_symbol_remove }
            .Select(c => items[c.ToString()].SubItems.Count));
        MusicLoops(items, nameof(Vorkan_SoundClip.vorkan_main_bgm), nameof(Vorkan_SoundClip.vorkan_free_bgm), nameof(Vorkan_SoundClip.vorkan_rewards_music), nameof(Ithd_SoundClip.th_main_bgm));
    }

    [Fact]
    public void Fizzlewick_s_controller_has_every_item_the_game_and_its_event_play_and_each_clip_slot_is_filled_from_its_packs()
    {
        var scene = _engine.NewObject("scene").AddComponent<FZ_GameScene>();
        var items = Mounted(SlotResources.Fizzlewick.ContentFolders, "fizzlewick/fz_sound", FZ_GameScene.AUDIO_CONTROLLER, scene);

        var played = Enum.GetNames<S_SoundClip>().Concat(Enum.GetNames<FZ_GameDefine.FZ_SoundClip>()).Concat(Enum.GetNames<Ithd_SoundClip>()).Where(n => n != "max");
        Assert.Equal(played.Order(), items.Keys.Order());
        MusicLoops(items, nameof(FZ_GameDefine.FZ_SoundClip.fz_main_bgm), nameof(FZ_GameDefine.FZ_SoundClip.fz_free_bgm), nameof(Ithd_SoundClip.th_main_bgm));
    }

    [Fact]
    public void Every_billiards_sound_is_a_clip_of_the_sound_bundle_of_the_scene_that_plays_it()
    {
        var bundles = ContentCheck.AudioNames(Path.Combine(Packs, "billiards"));
        var lobby = bundles["billiards/billiards_lobby_loading_sound"];
        var game = bundles["billiards/billiards_game_loading_sound"];
        var named = typeof(BLD_GameScene).Assembly.GetTypes().Where(t => t.Namespace?.StartsWith("Norva.Client.billiards", StringComparison.Ordinal) == true)
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(string)))
            .Select(f => (string)f.GetRawConstantValue()).Where(v => v.StartsWith("sound_", StringComparison.Ordinal));
        var impacts = BLD_SoundManage.GetInstance().m_dicAllSoundConf.Values.SelectMany(l => l).Select(c => c.m_strSoundFileName);
        var faces = EB_FaceAni.Faces.Values.Select(f => f.Sound);
        var all = named.Concat(impacts).Concat(faces).ToHashSet(StringComparer.Ordinal);
        // the lobby's panels and music; the games' panels, table and props play the rest
        string[] lobbyOnly = { BLD_GameScene.LOBBY_MUSIC, "sound_8ball_tolobby", "sound_8ball_toroom", "sound_8ball_profile", "sound_8ball_settings", "sound_8ball_rules" };
        string[] both = { BLD_SoundManage.SOUND_BUTTON, "sound_get_award" };

        Assert.Contains(EB_GameScene.BGM, all);
        var notInLobby = lobbyOnly.Concat(both).Where(n => !lobby.Contains(n)).ToList();
        var notInGame = all.Except(lobbyOnly).Where(n => !game.Contains(n)).ToList();
        var unused = lobby.Concat(game).Where(n => !all.Contains(n)).ToList();
        Assert.Empty(notInLobby);
        Assert.Empty(notInGame);
        Assert.Empty(unused);
    }
}
