/*
 * Checks that static state does not leak from one loop into the next. Holders of such state
 * register a reset with ProcessState, and creating a loop runs these resets in the order platform,
 * engine, client. ProcessStateAudit looks for static fields without a registered reset or without
 * their first value afterwards. One test applies it to the whole engine assembly, so a new static
 * field there can fail that test; another tries it on the two small classes at the end.
 */
using Norva.Testing;

namespace Norva.Engine.Tests.Core;

public sealed class ProcessStateTests
{
    [Fact]
    public void Every_holder_of_process_state_in_the_engine_registers_its_reset_and_a_new_loop_brings_it_back()
    {
        var fields = ProcessStateAudit.StateFields(typeof(EngineLoop).Assembly);

        Assert.Empty(ProcessStateAudit.Unregistered(fields));
        Assert.Empty(ProcessStateAudit.NotRestored(fields));
    }

    [Fact]
    public void The_audit_finds_a_holder_that_forgot_to_register()
    {
        var fields = ProcessStateAudit.StateFields(new[] { typeof(Registered), typeof(Forgotten) });

        Assert.Equal(new[] { typeof(Forgotten).FullName + ".s_items" }, ProcessStateAudit.Unregistered(fields));
        string missed = Assert.Single(ProcessStateAudit.NotRestored(fields));
        // The text gives the value before the change, a list with 0 entries.
        Assert.StartsWith(typeof(Forgotten).FullName + ".s_items: was List`1[0]", missed);
        // No reset is registered for this list, so the test empties it itself.
        Forgotten.Clear();
    }

    [Fact]
    public void Resets_run_platform_first_then_engine_then_client_whatever_the_order_they_registered_in()
    {
        var order = new List<string>();
        Action client = () => order.Add("client");
        Action platform = () => order.Add("platform");
        // The reset receives the new loop, which must already be the current one when engine
        // resets run.
        Action<EngineLoop> engine = loop => order.Add(loop == EngineLoop.Current ? "engine" : "engine without the loop");
        // Registered in another order than the expected one, so that sorting by ResetOrder is what
        // is tested.
        ProcessState.Register(ResetOrder.Client, client);
        ProcessState.Register(ResetOrder.Platform, platform);
        ProcessState.Register(ResetOrder.Engine, engine);
        try
        {
            using var e = StepEngine.Create();
            Assert.Equal(new[] { "platform", "engine", "client" }, order);
        }
        finally
        {
            // The delegates are kept in variables so that the same ones can be removed; left in
            // place they would run for later loops as well.
            ProcessState.Unregister(client);
            ProcessState.Unregister(platform);
            ProcessState.Unregister(engine);
        }
    }

    [Fact]
    public void A_handler_of_the_older_created_event_runs_with_the_client_resets_until_it_is_removed()
    {
        int runs = 0;
        Action<EngineLoop> handler = _ => runs++;
        EngineLoop.Created += handler;
        StepEngine.Create().Dispose();
        EngineLoop.Created -= handler;
        // The second loop comes after the removal, so the count stays at 1.
        StepEngine.Create().Dispose();

        Assert.Equal(1, runs);
    }

    [Fact]
    public void Bundles_and_tweens_a_loop_leaves_behind_are_gone_with_the_next_one()
    {
        using (var first = StepEngine.Create())
        {
            AssetBundle.Open(new BundleWriter().AddText("a", "text").ToArray(), name: "left open");
            // The tween lasts 5 s, so it is still active after the one step.
            Tweens.To(0f, 1f, 5f, _ => { });
            first.Step();
            Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
            Assert.Equal(1, Tweens.ActiveCount);
        }
        using var second = StepEngine.Create();

        // Both were left behind on purpose, with no close or stop in this test; they must be gone
        // once the second loop exists.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// The good example for the audit: the reset puts back the same 1 that the field starts with.
    /// </summary>
    private static class Registered
    {
        private static int s_count = 1;

        static Registered()
        {
            ProcessState.Register(ResetOrder.Client, () => s_count = 1);
        }

        public static int Count => s_count;
    }

    private static class Forgotten
    {
        /// <summary>
        /// Although readonly, the list can change its contents, so it counts as state that needs a
        /// reset.
        /// </summary>
        private static readonly List<string> s_items = new();

        public static void Clear() => s_items.Clear();
    }
}
