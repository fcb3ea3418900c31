/*
 * Moves a solid sphere through a trigger zone that carries one kind of handler, then reads from a
 * shared log which stays reached it. Each small component writes its own wording, so a line shows
 * which implementation ran. The theory takes a function that adds the handler and the first stay
 * line expected, and runs them in a loaded scene; the closing fact asks StayHandling.Of about the
 * types directly, with no scene.
 */
using System.Numerics;
using Isleherd.Engine.Physics;
using static Isleherd.Engine.Tests.Physics.PhysicsKit;

namespace Isleherd.Engine.Tests.Physics;

/// <summary>
/// Stays go only to the handlers that do something with them, however a handler came by its stay: its own
/// method, an explicit one, a base class's, a derived class's override, or another interface's default.
/// The ones that leave the stay alone still hear enters and exits.
/// </summary>
public class StayHandlingTests
{
    /// <summary>
    /// The nested handlers are added by type and are handed no log, so they write here; it must be
    /// set before the scene loads.
    /// </summary>
    private static ContactLog _log = null!;

    private sealed class EntersOnly : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => _log.Add($"{Name} enter");
        public void OnTriggerExit(Collider other) => _log.Add($"{Name} exit");
    }

    private sealed class Explicit : Component, ITriggerHandler
    {
        void ITriggerHandler.OnTriggerStay(Collider other) => _log.Add($"{Name} stay");
    }

    private class StaysInBase : Component, ITriggerHandler
    {
        public virtual void OnTriggerStay(Collider other) => _log.Add($"{Name} stay");
    }

    private sealed class InheritsStay : StaysInBase { }

    private sealed class OverridesStay : StaysInBase
    {
        public override void OnTriggerStay(Collider other) => _log.Add($"{Name} stay (own)");
    }

    private interface ICountsStays : ITriggerHandler
    {
        /// <summary>
        /// The class using this declares no stay method, so only the interface mapping leads to
        /// this body.
        /// </summary>
        void ITriggerHandler.OnTriggerStay(Collider other) => _log.Add($"{((Component)this).Name} stay (default)");
    }

    private sealed class DefaultFromInterface : Component, ICountsStays { }

    /// <summary>
    /// The last item is the first stay line expected, null for none. The recorder puts the step
    /// number in front of its line, the nested handlers do not.
    /// </summary>
    public static TheoryData<string, Func<GameObject, Component>, string?> Kinds => new()
    {
        { "enters and exits only", go => go.AddComponent<EntersOnly>(), null },
        { "explicit stay", go => go.AddComponent<Explicit>(), "Zone stay" },
        { "stay from a base class", go => go.AddComponent<InheritsStay>(), "Zone stay" },
        { "stay overridden", go => go.AddComponent<OverridesStay>(), "Zone stay (own)" },
        { "stay from another interface", go => go.AddComponent<DefaultFromInterface>(), "Zone stay (default)" },
        { "the recorder beside one with none", go => { go.AddComponent<EntersOnly>(); return go.AddComponent<Recorder>(); }, "3 Zone stay Walker" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_handler_that_does_something_on_a_stay_gets_one_every_step(string kind, Func<GameObject, Component> add, string? stay)
    {
        _ = kind;
        using var host = Host();
        var log = LogFor(host);
        _log = log;
        host.LoadScene(s =>
        {
            var zone = Object(s, "Zone", Vector3.Zero);
            Sphere(zone, 1f);
            if (add(zone) is Recorder r) r.Log = log;
            var walker = Object(s, "Walker", new Vector3(-3, 0, 0));
            Sphere(walker, 0.5f, trigger: false);
            walker.AddComponent<Mover>().Velocity = new Vector3(1f / Step, 0, 0);
        });
        host.Step(7);

        // In contact after steps 2, 3 and 4: stays at 3 and 4.
        var stays = log.Lines.Where(l => l.Contains("stay")).ToList();
        if (stay == null) Assert.Empty(stays);
        else
        {
            Assert.Equal(2, stays.Count);
            Assert.Equal(stay, stays[0]);
        }
        // Recorder lines begin with a number, so in the mixed case a line starting with Zone comes
        // from EntersOnly: it must still hear its enter with a stay handler beside it.
        if (kind.StartsWith("enters", StringComparison.Ordinal) || kind.StartsWith("the recorder", StringComparison.Ordinal))
            Assert.Contains(log.Lines, l => l.Contains("enter") && l.StartsWith("Zone", StringComparison.Ordinal));
    }

    [Fact]
    public void The_interface_s_own_empty_stay_counts_as_none_and_a_written_one_counts()
    {
        Assert.False(StayHandling.Of(typeof(EntersOnly)));
        Assert.True(StayHandling.Of(typeof(Recorder)));
        Assert.True(StayHandling.Of(typeof(InheritsStay)));
    }
}
