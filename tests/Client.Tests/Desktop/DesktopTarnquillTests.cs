using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// Tarnquill (game 76) from the desktop: the entry starts the scene, which loads its three packs from the desktop's
/// own resource peer, builds the stages when the Tarnquill peer's base information arrives, and reports its milestones
/// to the peer's platform API.
/// </summary>
public sealed class DesktopTarnquillTests
{
    private static readonly int[] Milestones = { AppBehaviorDefine.V_COMM_PRE_SCENE_SHOW, AppBehaviorDefine.V_COMM_GAME_LOAD_OK, AppBehaviorDefine.V_COMM_GAME_LOAD_ERROR };

    [Fact]
    public void An_offline_run_counts_its_loopback_servers_as_the_network()
    {
        // in a sandbox or network namespace with only the loopback up, the probe alone would find no network and the
        // client would refuse every request with the network box
        using var bed = new TarnquillDesktopBed();
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, Device.InternetReachability);
        Assert.NotEqual(0, Norva.Client.assets.PlatformAPI.GetNetStatusID());
    }

    [Fact]
    public void Game_76_enters_on_the_beach_stage_and_a_second_base_info_builds_nothing_twice()
    {
        using var bed = new TarnquillDesktopBed();
        bed.Entered();
        Assert.Contains("offline: tarnquill packs on http://127.0.0.1:", bed.Output.ToString());
        Assert.Equal(TQ_GameScene.Packs.Length, ((TQ_GameScene)TQ_GameController.GetInstance().gameScene).m_iCurAssetLoadNum);

        // the three stages under the 3D root, the beach shown and seen by the slot camera, which the machine's canvas uses
        SceneObject root = SceneObject.Find(Slot_Base_GameScene.ROOT_3D);
        string[] Stages() => root.Transform.Children.Select(c => c.GameObject.Name).Where(TQ_GameScene.Stages.Contains).ToArray();
        Assert.Equal(new[] { "Slot", "Seabed", "Build" }, Stages());
        Assert.Equal(new[] { true, false, false }, TQ_GameScene.Stages.Select(s => root.Transform.Find(s).GameObject.ActiveSelf));
        TQ_GameController controller = TQ_GameController.GetInstance();
        Assert.Same(controller.GetSlotCamera(), controller.GetWorldSpaceCanvas().WorldCamera);
        Assert.Equal("Cam_Slot", controller.GetSlotCamera().GameObject.Name);
        Assert.Contains(controller.GetUICamera(), ((Camera3D)controller.GetSlotCamera()).CameraStack);
        Assert.False(SceneObject.Find("Main Camera")?.ActiveInHierarchy ?? false);

        // the HTTP connection's record, the two of the set-up's end and the one of the base information
        int[] Reported() => bed.Behaviors().Where(Milestones.Contains).ToArray();
        Assert.True(bed.StepUntil(() => Reported().Length >= 4, 30, dt: 0), bed.Output + bed.Logs());
        Assert.Equal(new[] { 260, 271, 271, 271 }, Reported());

        // a reconnection's base information: the data again, no second set of stages or speed control
        SceneObject speedUpNode = TarnquillDesktopBed.Mediator.topPanel.m_objSpeedUpNode;
        Assert.Single(speedUpNode.Transform.Children, c => c.GameObject.Name == "TQ_SpeedUp");
        TQ_SlotContain contain = TarnquillDesktopBed.Mediator.gameContain.GetSlotContain();
        bed.SendBaseInfo();
        Assert.True(bed.StepUntil(() => Reported().Length >= 5, 30, dt: 0), bed.Output + bed.Logs());
        Assert.Equal(new[] { 260, 271, 271, 271, 271 }, Reported());
        Assert.Equal(new[] { "Slot", "Seabed", "Build" }, Stages());
        Assert.Same(contain, TarnquillDesktopBed.Mediator.gameContain.GetSlotContain());
        Assert.Single(speedUpNode.Transform.Children, c => c.GameObject.Name == "TQ_SpeedUp");
        Assert.DoesNotContain(bed.Logged(), l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("TQ_", StringComparison.Ordinal) || l.Contains("placeholder", StringComparison.OrdinalIgnoreCase));
    }
}
