/*
 * Checks that a world system created while a phase is running doesn't disturb that phase. Spawner
 * requests Late inside its physics step, so Late misses that step, joins at AfterLateUpdate in the
 * same frame and takes part in physics from the next one.
 */
using Hexisle.Platform.Hosting;

namespace Hexisle.Platform.Tests.Core;

public sealed class WorldSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private static readonly List<string> Calls = new();

    public WorldSystemTests() { Calls.Clear(); }
    public void Dispose() => _host.Dispose();

    private sealed class Spawner : WorldSystem
    {
        protected internal override void PhysicsStep()
        {
            Calls.Add("spawner physics");
            // GetSystem creates the system on first request; later frames get the existing one.
            World.GetSystem<Late>();
        }
    }

    private sealed class Late : WorldSystem
    {
        protected internal override void PhysicsStep() => Calls.Add("late physics");
        protected internal override void AfterLateUpdate() => Calls.Add("late after-late");
    }

    [Fact]
    public void A_system_made_during_a_phase_joins_from_the_next_phase_without_breaking_the_frame()
    {
        _host.World.GetSystem<Spawner>();
        _host.RunFrame();
        Assert.Equal(new[] { "spawner physics", "late after-late" }, Calls);
        Calls.Clear();
        _host.RunFrame();
        Assert.Contains("late physics", Calls);
    }
}
