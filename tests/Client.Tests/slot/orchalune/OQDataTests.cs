using Norva.Client.framework;
using Norva.Client.slot.orchalune;
using Norva.Engine;

namespace Norva.Client.Tests.slot.orchalune;

// The player node's bag, scatter and wild notes, its bet helpers, and the game's quality levels.
public sealed class OQDataTests : IDisposable
{
    private readonly OQBed _bed = new();

    public void Dispose() => _bed.Dispose();

    private static OQ_PlayerNode Me => OQBed.Me;

    [Theory]
    // no bag: 0, 1, the girl and the closed bag itself note nothing and keep nothing
    [InlineData(0, 0, 0, -1, -1, false)]
    [InlineData(1, 0, 0, -1, -1, false)]
    [InlineData(6, 1, 3, -1, -1, false)]
    [InlineData(88, 0, 0, -1, -1, false)]
    // salt and seed stay in the main game while no bag is opened
    [InlineData(3, 0, 0, -1, 3, true)]
    [InlineData(5, 0, 0, -1, 5, true)]
    [InlineData(3, 0, 0, 3, 3, false)]
    [InlineData(5, 0, 0, 5, 5, false)]
    // in a free game only while free games are left
    [InlineData(3, 1, 2, 3, 3, true)]
    [InlineData(5, 1, 0, -1, 5, false)]
    // shrimp and needle never stay in the main game, and in a free game only with free games left
    [InlineData(2, 0, 0, -1, 2, false)]
    [InlineData(4, 0, 3, -1, 4, false)]
    [InlineData(2, 1, 1, 2, 2, true)]
    [InlineData(4, 1, 0, 4, 4, false)]
    public void A_bag_is_noted_and_stays_by_its_type_the_game_and_the_opened_bag(int bag, int gameType, int freeTimes, int opened, int got, bool stays)
    {
        Me.iGameType = gameType;
        Me.iFreeTimes = freeTimes;
        Me.m_iOpendSilkdId = opened;
        Me.m_bSilkNeedStay = !stays;

        Me.NoteSilkData(bag);

        Assert.Equal((got, stays), (Me.m_iGetSilkId, Me.m_bSilkNeedStay));
    }

    [Theory]
    // a second scatter on reels 0 to 2 names its reel
    [InlineData(new[] { 1, 9 }, 2, false)]
    [InlineData(new[] { 2, 5 }, 1, false)]
    [InlineData(new[] { 1, 2 }, 0, false)]
    // on reel 3 or later it leaves -1
    [InlineData(new[] { 1, 13 }, -1, false)]
    [InlineData(new[] { 5, 19 }, -1, false)]
    // scatters in the hidden cells are not counted: the second shown one decides
    [InlineData(new[] { 0, 4, 12, 16, 9 }, -1, false)]
    [InlineData(new[] { 0, 4, 5, 9 }, 2, false)]
    [InlineData(new[] { 0, 4, 12, 16, 5, 13 }, -1, false)]
    public void The_second_shown_scatter_decides_the_drawn_out_reels(int[] scatters, int delayCol, bool wild)
    {
        Me.m_szResult = Enumerable.Repeat(11, 20).ToArray();
        foreach (int cell in scatters)
        {
            Me.m_szResult[cell] = 0;
        }
        Me.m_iDelayCol = 7;
        Me.m_bHaveWild = true;

        Me.NoteScatterAndWild();

        Assert.Equal((delayCol, wild), (Me.m_iDelayCol, Me.m_bHaveWild));
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(8, true)]
    [InlineData(0, false)]
    [InlineData(16, false)]
    public void A_wild_counts_only_on_a_shown_cell(int cell, bool wild)
    {
        Me.m_szResult = Enumerable.Repeat(11, 20).ToArray();
        Me.m_szResult[cell] = 1;

        Me.NoteScatterAndWild();

        Assert.Equal(wild, Me.m_bHaveWild);
    }

    [Theory]
    [InlineData(1_000_000, 9)]
    [InlineData(1000, 4)]
    [InlineData(999, 3)]
    [InlineData(10, 0)]
    public void The_highest_affordable_gear_is_found_from_the_top_and_the_lowest_when_none_is(long money, int gear)
    {
        new OQ_GameLogicCommand().SetBaseInfoBase(OQBed.Gears());
        Me.iMoney = money;
        // gear i bets 10 × (i + 1) on 20 lines
        Assert.Equal(gear, Me.GetMaxBetIndex());
    }

    [Fact]
    public void Quality_levels_2_1_and_0_set_their_pipeline_and_bones_and_others_change_nothing()
    {
        var assets = new Dictionary<string, object>();
        foreach (string name in OQ_GlobalParams.QUALITY_ASSETS)
        {
            object asset = new TextAsset(name, Array.Empty<byte>());
            assets[name] = asset;
            Norva.Client.assets.AssetUtil.SetAsset(2, name, asset);
        }
        OQ_GlobalParams.SetQuality(2);
        Assert.Same(assets["oq_quality_high"], QualitySettings.RenderPipeline);
        Assert.Equal(SkinWeights.FourBones, QualitySettings.SkinWeights);
        OQ_GlobalParams.SetQuality(0);
        Assert.Same(assets["oq_quality_low"], QualitySettings.RenderPipeline);
        Assert.Equal(SkinWeights.TwoBones, QualitySettings.SkinWeights);
        OQ_GlobalParams.SetQuality(1);
        Assert.Same(assets["oq_quality_medium"], QualitySettings.RenderPipeline);

        OQ_GlobalParams.SetQuality(3);
        OQ_GlobalParams.SetQuality(-1);
        Assert.Same(assets["oq_quality_medium"], QualitySettings.RenderPipeline);
        Assert.Equal(SkinWeights.TwoBones, QualitySettings.SkinWeights);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(1234567, "1,234,567")]
    public void Money_reads_in_groups_of_three(long money, string text) => Assert.Equal(text, OQ_GlobalParams.GetMonyString(money));
}
