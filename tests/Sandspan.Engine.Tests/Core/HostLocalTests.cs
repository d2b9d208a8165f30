/*
 * Checks that HostLocal keeps one value per host and type, and that the host entered last on the
 * thread decides which value the calls without a host argument see. Two headless hosts live side
 * by side, and the tests switch between them with Enter. Objects are made in the host that is
 * current, so the order of the Enter calls matters.
 */
using Sandspan.Engine.Core;
using Sandspan.TestSupport;

namespace Sandspan.Engine.Tests.Core;

public class HostLocalTests
{
    private sealed class Registered : Behaviour
    {
    }

    [Fact]
    public void Each_host_keeps_its_own_value_the_first_live_one_stays_and_a_destroyed_one_reads_as_none()
    {
        using var a = TestHosts.Headless();
        using var b = TestHosts.Headless();

        a.Host.Enter();
        var first = new GameObject("first").AddComponent<Registered>();
        var second = new GameObject("second").AddComponent<Registered>();
        Assert.True(HostLocal<Registered>.Register(first));
        Assert.False(HostLocal<Registered>.Register(second));
        Assert.Same(first, HostLocal<Registered>.Get());

        b.Host.Enter();
        Assert.Null(HostLocal<Registered>.Get());

        a.Host.Enter();
        // Clearing with an object that is not the registered one changes nothing, so a rejected
        // duplicate cannot remove the live value.
        HostLocal<Registered>.Clear(second);
        Assert.Same(first, HostLocal<Registered>.Get());
        EngineObject.DestroyImmediate(first.gameObject);
        Assert.Null(HostLocal<Registered>.Get());
        // The destroyed first no longer holds the place, so the object refused earlier is now
        // accepted.
        Assert.True(HostLocal<Registered>.Register(second));
        HostLocal<Registered>.Clear(second);
        Assert.Null(HostLocal<Registered>.Get());
    }

    [Fact]
    public void A_value_asked_of_a_given_host_is_that_hosts_whichever_host_the_thread_runs_and_one_made_on_demand_replaces_a_destroyed_one()
    {
        using var a = TestHosts.Headless();
        using var b = TestHosts.Headless();

        a.Host.Enter();
        // Host a is current here, so the factory enters the host it is given before it makes the
        // object.
        var made = HostLocal<Registered>.GetOrAdd(b.Host, static h =>
        {
            h.Enter();
            return new GameObject("made").AddComponent<Registered>();
        });
        a.Host.Enter();
        Assert.Null(HostLocal<Registered>.Get());
        Assert.Same(made, HostLocal<Registered>.Get(b.Host));
        // The throwing factory proves that a live value is returned without making another.
        Assert.Same(made, HostLocal<Registered>.GetOrAdd(b.Host, static _ => throw new InvalidOperationException("made twice")));

        b.Host.Enter();
        EngineObject.DestroyImmediate(made.gameObject);
        var again = HostLocal<Registered>.GetOrAdd(static _ => new GameObject("again").AddComponent<Registered>());
        Assert.NotSame(made, again);
        Assert.Same(again, HostLocal<Registered>.Get(b.Host));
    }
}
