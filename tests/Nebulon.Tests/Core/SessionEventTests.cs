/*
 * Pins down the behaviour of C# multicast events using a small static event, Pulse, and listeners
 * that write their names to a shared list. Each test resets the event, subscribes and unsubscribes
 * listeners, raises it, and compares the list with the expected calls. A listener can also run an
 * action while it is being called, which is how changes during a raise are tested.
 */
namespace Nebulon.Tests.Core;

/// <summary>Session events are plain static events: these are the guarantees the game's managers rely on.</summary>
public class SessionEventTests
{
    [Fact]
    public void ARaiseCallsTheHandlersOfItsStartInOrderAndChangesMadeMeanwhileCountOnlyLater()
    {
        // The event is static and outlives a test, so subscriptions left by another test must be
        // cleared first.
        Pulse.Reset();
        var calls = new List<string>();
        var late = new Listener("late", calls);
        var dropped = new Listener("dropped", calls);
        var first = new Listener("first", calls)
        {
            During = () =>
            {
                // Delegates are immutable: these two lines store a new list in the event, while
                // the running raise goes on through the old one. So "dropped" is still called and
                // "late" is not.
                Pulse.Fired += late.Hear;
                Pulse.Fired -= dropped.Hear;
            },
        };
        Pulse.Fired += first.Hear;
        Pulse.Fired += dropped.Hear;

        Pulse.Raise();
        Assert.Equal(new[] { "first", "dropped" }, calls);

        calls.Clear();
        first.During = null;
        Pulse.Raise();
        Assert.Equal(new[] { "first", "late" }, calls);
    }

    [Fact]
    public void UnsubscribingRemovesTheLastEqualSubscriptionOnly()
    {
        Pulse.Reset();
        var calls = new List<string>();
        var a = new Listener("a", calls);
        var twin = new Listener("a-twin", calls);
        Pulse.Fired += a.Hear;
        Pulse.Fired += twin.Hear;
        Pulse.Fired += a.Hear;

        // Removal searches from the end, so a, twin, a becomes a, twin. Had the first match gone,
        // the order would be twin, a.
        Pulse.Fired -= a.Hear;
        Pulse.Raise();
        Assert.Equal(new[] { "a", "a-twin" }, calls);

        // A handler of another object is not equal, and removing one that is not there does nothing.
        calls.Clear();
        Pulse.Fired -= new Listener("stranger", calls).Hear;
        // The first removal takes the one subscription left for a, and the second finds none and
        // changes nothing.
        Pulse.Fired -= a.Hear;
        Pulse.Fired -= a.Hear;
        Pulse.Raise();
        Assert.Equal(new[] { "a-twin" }, calls);
    }

    [Fact]
    public void RaisingWithNoSubscribersDoesNothing()
    {
        Pulse.Reset();
        Pulse.Raise();
        var calls = new List<string>();
        var a = new Listener("a", calls);
        Pulse.Fired += a.Hear;
        // Removing the only handler turns the event back into null, which Raise has to tolerate as
        // it does after Reset.
        Pulse.Fired -= a.Hear;
        Pulse.Raise();
        Assert.Empty(calls);
    }

    private static class Pulse
    {
        public static event Action? Fired;

        public static void Raise() => Fired?.Invoke();

        public static void Reset() => Fired = null;
    }

    private sealed class Listener(string name, List<string> calls)
    {
        public Action? During { get; set; }

        public void Hear()
        {
            calls.Add(name);
            During?.Invoke();
        }
    }
}
