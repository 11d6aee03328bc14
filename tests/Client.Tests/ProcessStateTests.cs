using System.Reflection;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests;

/// <summary>Every static holder of mutable state in the engine and the client comes back fresh with a new loop.</summary>
public sealed class ProcessStateTests
{
    private static readonly Assembly[] Assemblies = { typeof(EngineLoop).Assembly, typeof(AppDelegate).Assembly };

    [Fact]
    public void Every_holder_of_process_state_registers_its_reset()
    {
        Assert.Empty(ProcessStateAudit.Unregistered(ProcessStateAudit.StateFields(Assemblies)));
    }

    [Fact]
    public void Whatever_a_holder_was_changed_to_a_new_loop_brings_back_its_start_value()
    {
        Assert.Empty(ProcessStateAudit.NotRestored(ProcessStateAudit.StateFields(Assemblies)));
    }
}
