using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Client.slot.tarnquill;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

/// <summary>
/// Tarnquill's packs built from the shipped content (its art drawn by the build), opened on a loop as the scene has
/// them at its end: the text table of the language read (English unless asked), the picture and word atlases registered, the motion data and the speed
/// control in group 2, a player on island 3 with coins, hammers, a bet and part of the jackpot bar.
/// </summary>
internal sealed class TQPackBed : IDisposable
{
    private readonly List<AssetBundle> _bundles = new();

    private TQPackBed(string folder) => Folder = folder;

    public string Folder { get; }

    public AssetBundle Base { get; private set; }

    public AssetBundle Common { get; private set; }

    public AssetBundle Game { get; private set; }

    /// <summary>The shipped packs' folder, where the build drew the art of the content.</summary>
    public static string ShippedPacks => Path.Combine(AppPaths.InstallFolder, "Packs");

    public static PackBuildResult Build(string output) =>
        PackBuilder.Build(Path.Combine(ShippedPacks, "tarnquill"), new PackBuildOptions { OutputFolder = output });

    /// <summary>Opens the built bundles on the current loop and sets up the game data; call inside the loop's scene.</summary>
    public static TQPackBed Open(PackBuildResult built, Language language = Norva.Client.framework.Language.en)
    {
        var bed = new TQPackBed(built.BundleRoot);
        bed.Base = bed.Load(built, "tq_base");
        bed.Common = bed.Load(built, "tq_common");
        bed.Game = bed.Load(built, "tq_game");
        bed.Load(built, "tq_config");

        GDUtil.init(typeof(TQ_PlayerNode), typeof(TQ_TableItem), typeof(TQ_GlobalParams));
        GDUtil.globalParams.m_iLanguageType = (int)language;
        LanguageFactory.eLanguage = language;
        string text = "tq_game_text_" + (int)language;
        AssetUtil.SetAsset(2, text, bed.Base.LoadAsset<TextAsset>(text));
        GlobeText.ReadGameText(text, 2);
        UISpriteAtlas.AddSpriteAtlas(bed.Common.LoadAsset<SpriteAtlas>("tq_sprite_ui"));
        UISpriteAtlas.AddSpriteAtlas(bed.Common.LoadAsset<SpriteAtlas>("tq_word_ui_" + (int)language));
        bed.Game.LoadAsset<MotionPackData>("tq_game_motion");
        SceneObject speedUp = bed.Game.LoadAsset<ViewTemplate>("TQ_SpeedUp").Instantiate(active: false);
        speedUp.Name = "TQ_SpeedUp";
        AssetUtil.SetAsset(2, speedUp.Name, speedUp);

        TQ_PlayerNode me = GDUtil.MyPlay<TQ_PlayerNode>();
        me.iMoney = 1_285_400;
        me.iHammer = 35;
        me.iMapID = 3;
        me.iUnitBet = 100;
        me.iBetNum = 5;
        me.iLineNum = 10;
        me.iBetIndex = 1;
        me.iBonusGrandValue = 384_250;
        me.iBonusAccumNum = 12;
        TQ_TableItem table = GDUtil.TableItem<TQ_TableItem>();
        table.iBonusStatusGrade[2] = 30;
        table.iBonusGrandInitValue[1] = 2_000_000;
        return bed;
    }

    private AssetBundle Load(PackBuildResult built, string name)
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(built.Get(name).FilePath);
        _bundles.Add(bundle);
        return bundle;
    }

    public SceneObject Place(AssetBundle bundle, string template, Transform parent) =>
        bundle.LoadAsset<ViewTemplate>(template).Instantiate(parent);

    public void Dispose()
    {
        AssetUtil.DestoryAsset();
        foreach (AssetBundle bundle in _bundles)
        {
            bundle.Unload(true);
        }
        AssetBundle.UnloadAllAssetBundles(false);
    }
}
