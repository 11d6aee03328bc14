using Norva.Client.slot.tarnquill;
using Norva.Desktop;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// Tarnquill played whole from content/desktop-tarnquill.input against the offline peer: spins, fishing with the
/// shark, both raids, the island forged to its end (a building an attack broke repaired on the way), the news and
/// settings, and the menu's exit back to the host; the run chooses quality Low first.
/// </summary>
public sealed class DesktopTarnquillScriptTests
{
    [Fact]
    public void The_tarnquill_script_plays_the_game_through_and_leaves_by_the_menu_with_the_back_record()
    {
        string script = Path.Combine(ContentCheck.RepositoryContent, "desktop-tarnquill.input");
        InputScript input = InputScript.Load(script);
        using var bed = new TarnquillDesktopBed(input: input);
        bool fished = false, stole = false, attacked = false, targets = false, built = false, news = false, setting = false;
        long won = 0;
        int startMap = -1;
        bool back = bed.PlayScript(400, () =>
        {
            if (TarnquillDesktopBed.Player is not TQ_PlayerNode me || TarnquillDesktopBed.Mediator is not { } m)
            {
                return;
            }
            if (startMap < 0 && me.iMapID > 0)
            {
                startMap = me.iMapID;
            }
            won = Math.Max(won, me.lAllWin);
            fished |= me.iFreeTimes == TQ_FactoryMessage.OUTCOME_FISHING;
            stole |= ScriptConditions.Holds("dig");
            attacked |= ScriptConditions.Holds("attack");
            targets |= ScriptConditions.Holds("targets");
            built |= ScriptConditions.Holds("build");
            news |= ScriptConditions.Holds("news");
            setting |= m.settingPanel is { } s && s.GameObject.ActiveInHierarchy;
        });
        string output = bed.Output.ToString();
        string seen = $"action {input.Next}, won {won}, fished {fished}, stole {stole}, attacked {attacked}, targets {targets}, built {built}, news {news}, setting {setting}, map {TarnquillDesktopBed.Player?.iMapID} at {string.Join(",", TarnquillDesktopBed.Player?.iMapBuild ?? new int[0])}, status {TarnquillDesktopBed.Player?.pGameStatus}, boards left {bed.Peer.Locked(() => bed.Peer.Rules.NextBoards.Count)}, raid {TarnquillDesktopBed.Mediator?.InRaid}, dialog {string.Join(",", new Component[] { TarnquillDesktopBed.Mediator?.newsPanel, TarnquillDesktopBed.Mediator?.settingPanel, TarnquillDesktopBed.Mediator?.bullPanel, TarnquillDesktopBed.Mediator?.stolePanel }.Select(c => c?.GameObject.ActiveInHierarchy))}, box {ScriptConditions.Holds("box")}, spin {ScriptConditions.Holds("spin")}";
        Assert.True(back, "the script did not return to the host: " + seen + "\n" + output);
        Assert.Contains("back record:", output);
        Assert.True(won > 0, "no coin win");
        Assert.True(fished, "no fishing");
        Assert.True(stole, "no dig sites");
        Assert.True(attacked, "no attack markers");
        Assert.True(targets, "no target list");
        Assert.True(built, "no building view");
        Assert.True(news, "no news list");
        Assert.True(setting, "no setting panel");
        Assert.True(TarnquillDesktopBed.Player.iMapID > startMap, "island 1 was not forged to its end");
        // chosen in the settings before the first spin, so no question to lower it can come up on the first island
        Assert.Equal(Norva.Client.framework.QualityLevel.Low, Norva.Client.framework.QualityFactory.GetQualityLevel());
        Assert.DoesNotContain(bed.Logged(), l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
