using System.Numerics;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>
/// Frames per second of the Tarnquill seabed while the hook rises through a school of 100 (the jackpot due, so the
/// deep lanes are filled too), the whole desktop client in one 720x1280 window, beside the same window drawing
/// nothing. The hook is put back deep whenever it nears the surface, so the rise lasts the run. The hook's speed
/// rules count frames, so this wants 60 or more. Run under xvfb-run: "tqseabed [frames]".
/// </summary>
public static class TarnquillSeabedBench
{
    public static void Run(string[] args) => TarnquillSlotBench.InWindow("tarnquill seabed bench", args, (bed, graphics, frames) =>
    {
        TQ_GameLogicMediator mediator = TarnquillDesktopBed.Mediator;
        TQ_PlayerNode me = TarnquillDesktopBed.Player;
        // the screen of a jackpot turn's rise, as the flow leaves it: no top bar, no slot view, the school of 100
        me.iFishGroup = new[] { 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 8, 7, 6, 5 };
        me.iObtainBonusType = 4;
        mediator.topPanel.ShowUI(false, 10, null);
        mediator.gamePanel.ShowUI(false, 0, null);
        TQ_SeabedContain seabed = mediator.gameContain.GetSeabedContain();
        seabed.GetFishContain().CreateFishGroup();
        // no shark: the whole school stays, and the flow takes the hook back as soon as it is down
        me.iObtainBonusType = 0;
        mediator.gameContain.FishHookMoveDown(true);
        TQ_FishHook hook = seabed.GetFishHook();
        bed.StepUntil(() => hook.pFishHookStatus == TQ_FishHook.TQ_FishHookStatus.OUT_WATER_STATUS, 30, 1f / 60);
        bed.Frames(30, 1f / 60);
        SlotCascadeBench.Report("Tarnquill seabed rising", frames, () =>
        {
            bed.Frames(1, 1f / 60);
            if (hook.Transform.Position.Y > -20f || hook.pFishHookStatus == TQ_FishHook.TQ_FishHookStatus.NORMAL_STATUS)
            {
                hook.Transform.Position = new Vector3(0f, -70f, 0f);
                hook.SetFishHookStatus(TQ_FishHook.TQ_FishHookStatus.OUT_WATER_STATUS);
            }
        });
        Console.WriteLine("  window " + graphics.Width + "x" + graphics.Height + ", fish " + seabed.GetFishContain().m_lisFishs.Count + ", " + TarnquillSlotBench.Draws(bed));
        // the stage alone, for what the school costs
        seabed.GetFishContain().GameObject.SetActive(false);
        SlotCascadeBench.Report("the same without the school", frames, () => bed.Frames(1, 1f / 60));
    });
}
