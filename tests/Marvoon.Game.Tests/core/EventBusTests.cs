/*
 * Exercises the notice center behind EventManager: registering, removing and dispatching listeners
 * by name, one-shot entries, and sending through a channel inside a burst. Tests mostly register
 * listeners that append to _calls, dispatch, and compare the list with the expected sequence, so
 * both order and absence of calls are checked. The center is reached through a static instance and
 * outlives a test, which is why construction and disposal both clear it. Refused registrations do
 * not throw, so those tests read the captured log instead.
 */
using Marvoon.Engine.Logging;
using Marvoon.Game.core;

namespace Marvoon.Game.Tests.core;

public sealed class EventBusTests : IDisposable
{
    private const string Name = "NOTICE_TEST";
    /// <summary>
    /// The same object that NotificationCenter.GetInstance returns for EventManager.CenterName, so
    /// listeners added through either route meet in one registry.
    /// </summary>
    private readonly NotificationCenter _center = EventManager.Instance.Center;
    private readonly List<string> _calls = [];

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this runs before every one and
    /// drops listeners left in the shared center; _calls starts empty for the same reason.
    /// </summary>
    public EventBusTests() => EventManager.Instance.Clear();

    public void Dispose() => EventManager.Instance.Clear();

    /// <summary>
    /// A null payload logs the label alone, otherwise label and payload are joined: Record("b")
    /// receiving 5 adds "b:5". Each call returns a delegate over its own closure, so two results
    /// are never equal, which matters when removing by action.
    /// </summary>
    private Action<object?> Record(string label) => msg => _calls.Add(msg is null ? label : label + ":" + msg);

    [Fact]
    public void Dispatch_calls_listeners_in_registration_order_with_the_payload()
    {
        var a = new object();
        var b = new object();
        // b is registered ahead of a, so the expected "b:5", "a:5" can only come from registration
        // order, not from label or creation order.
        _center.RegisterListener(Name, Record("b"), b);
        _center.RegisterListener(Name, Record("a"), a);
        _center.DispatchNotice(Name, 5);
        // A name without listeners is dispatched without error and adds nothing to _calls.
        _center.DispatchNotice("NOTICE_NOBODY");
        Assert.Equal(["b:5", "a:5"], _calls);
    }

    [Fact]
    public void A_second_registration_for_the_same_target_is_refused_with_a_warning()
    {
        using var cap = Log.Capture();
        var owner = new Owner("hall");
        _center.RegisterListener(Name, Record("first"), owner);
        // Name and target together identify an entry, so a different action does not make this a
        // new one: the first listener stays and a warning is logged.
        _center.RegisterListener(Name, Record("second"), owner);
        _center.DispatchNotice(Name);
        Assert.Equal(["first"], _calls);
        Assert.True(cap.Contains("消息重复注册:" + Name + " target:hall", LogLevel.Warning));
    }

    [Fact]
    public void Target_less_registrations_through_the_manager_collide()
    {
        EventManager.Instance.RegisterListener(Name, Record("first"));
        // Neither call gives a target, yet the second is refused, so at most one target-less
        // listener can stand per name here. The center itself rejects a null target.
        EventManager.Instance.RegisterListener(Name, Record("second"));
        EventManager.Instance.DispatchNotice(Name);
        Assert.Equal(["first"], _calls);
    }

    [Fact]
    public void A_target_less_listener_is_removed_by_its_action()
    {
        Action<object?> action = Record("x");
        EventManager.Instance.RegisterListener(Name, action);
        Assert.True(EventManager.Instance.RemoveListener(Name, action));
        EventManager.Instance.DispatchNotice(Name);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Removal_during_dispatch_takes_effect_from_the_next_dispatch()
    {
        var a = new object();
        var b = new object();
        // The first dispatch still reaches b although a has just removed it, giving "a", "b"; the
        // second finds only a. A listener must therefore tolerate one last call after its removal.
        _center.RegisterListener(Name, _ => { _calls.Add("a"); _center.RemoveListener(Name, target: b); }, a);
        _center.RegisterListener(Name, Record("b"), b);
        _center.DispatchNotice(Name);
        _center.DispatchNotice(Name);
        Assert.Equal(["a", "b", "a"], _calls);
    }

    [Fact]
    public void Registration_during_dispatch_is_first_called_by_the_next_dispatch()
    {
        var a = new object();
        var late = new object();
        // The listener runs in both dispatches and so registers late twice. The first registration
        // is heard from the second dispatch on; the second one meets the existing entry and adds
        // nothing, leaving "a", "a", "late".
        _center.RegisterListener(Name, _ => { _calls.Add("a"); _center.RegisterListener(Name, Record("late"), late); }, a);
        _center.DispatchNotice(Name);
        Assert.Equal(["a"], _calls);
        _center.DispatchNotice(Name);
        Assert.Equal(["a", "a", "late"], _calls);
    }

    [Fact]
    public void One_shot_listener_runs_once_and_its_reissued_callback_is_lost()
    {
        using var cap = Log.Capture();
        var requester = new object();
        void Reply(object? msg)
        {
            _calls.Add("reply");
            // Re-issuing the same request from inside the reply: the old entry still stands, so this is refused.
            _center.RegisterListener(Name, _ => _calls.Add("second reply"), requester, isOnce: true);
        }
        _center.RegisterListener(Name, Reply, requester, isOnce: true);
        _center.DispatchNotice(Name);
        // The one-shot entry went when the first dispatch ended, and the callback refused inside
        // Reply was never stored, so nobody is left to call.
        _center.DispatchNotice(Name);
        Assert.Equal(["reply"], _calls);
        Assert.False(_center.HasListener(Name, requester));
        Assert.True(cap.Contains("消息重复注册:", LogLevel.Warning));
    }

    [Fact]
    public void Nested_dispatch_finishes_its_one_shot_removals_before_the_outer_one_continues()
    {
        var outer = new object();
        var once = new object();
        _center.RegisterListener("INNER", Record("inner-once"), once, isOnce: true);
        _center.RegisterListener(Name, _ =>
        {
            _center.DispatchNotice("INNER");
            // Logged while the outer dispatch is still running: False shows that the inner
            // dispatch removed its one-shot entry before returning, rather than leaving it to the
            // outermost one.
            _calls.Add("still registered:" + _center.HasListener("INNER", once));
        }, outer);
        _center.DispatchNotice(Name);
        Assert.Equal(["inner-once", "still registered:False"], _calls);
    }

    [Fact]
    public void A_one_shot_listener_is_not_called_again_by_a_nested_dispatch_of_its_own_name()
    {
        var once = new object();
        var relay = new object();
        var relayed = false;
        _center.RegisterListener(Name, Record("once"), once, isOnce: true);
        _center.RegisterListener(Name, _ =>
        {
            _calls.Add("relay");
            if (relayed) return;
            relayed = true;
            // Nested dispatch of the name being dispatched: once has already run and is skipped,
            // while relay is called again and stops at the flag. Outer gives "once", "relay",
            // nested "relay", and the later dispatch the last "relay".
            _center.DispatchNotice(Name);
        }, relay);
        _center.DispatchNotice(Name);
        _center.DispatchNotice(Name);
        Assert.Equal(["once", "relay", "relay", "relay"], _calls);
        Assert.False(_center.HasListener(Name, once));
    }

    [Fact]
    public void A_one_shot_listener_removed_by_its_action_is_gone_and_may_register_again()
    {
        using var cap = Log.Capture();
        var requester = new object();
        Action<object?> first = Record("first");
        _center.RegisterListener(Name, first, requester, isOnce: true);
        Assert.False(_center.RemoveListener(Name, first, new object()));
        // The target matches but the action does not: the result is true, yet the next assertion
        // finds the listener still registered. A true result is thus no proof of removal; a wrong
        // target, as above, gives false.
        Assert.True(_center.RemoveListener(Name, Record("other"), requester));
        Assert.True(_center.HasListener(Name, requester));
        Assert.True(_center.RemoveListener(Name, first, requester));
        Assert.False(_center.HasListener(Name, requester));
        _center.RegisterListener(Name, Record("second"), requester, isOnce: true);
        _center.DispatchNotice(Name);
        _center.DispatchNotice(Name);
        Assert.Equal(["second"], _calls);
        Assert.False(cap.Contains("消息重复注册:", LogLevel.Warning));
    }

    [Fact]
    public void A_one_shot_listener_that_removes_itself_and_registers_anew_keeps_the_new_one()
    {
        var requester = new object();
        void Reply(object? msg)
        {
            _calls.Add("reply");
            // Removing the running one-shot entry first frees the target, so the registration
            // below is accepted instead of refused as a duplicate. The cleanup after this dispatch
            // must drop only the old entry and leave the new one for the next dispatch.
            _center.RemoveListener(requester);
            _center.RegisterListener(Name, Record("next reply"), requester, isOnce: true);
        }
        _center.RegisterListener(Name, Reply, requester, isOnce: true);
        _center.DispatchNotice(Name);
        Assert.True(_center.HasListener(Name, requester));
        _center.DispatchNotice(Name);
        _center.DispatchNotice(Name);
        Assert.Equal(["reply", "next reply"], _calls);
        Assert.False(_center.HasListener(Name, requester));
    }

    [Fact]
    public void Remove_by_name_by_target_and_by_action()
    {
        var a = new object();
        var b = new object();
        Action<object?> actionA = Record("a");
        _center.RegisterListener(Name, actionA, a);
        _center.RegisterListener(Name, Record("b"), b);
        _center.RegisterListener("OTHER", Record("other-a"), a);
        _center.RegisterListener("OTHER", Record("other-b"), b);

        Assert.True(_center.RemoveListener(Name, actionA, a));
        Assert.False(_center.RemoveListener(Name, actionA, a));
        _center.DispatchNotice(Name);
        Assert.Equal(["b"], _calls);

        // Removal by target works across names: a loses its entry under "OTHER", while b's entry
        // there survives and receives the next dispatch.
        _center.RemoveListener(a);
        _center.DispatchNotice("OTHER");
        Assert.Equal(["b", "other-b"], _calls);

        Assert.True(_center.RemoveListener("OTHER"));
        _center.DispatchNotice("OTHER");
        Assert.Equal(["b", "other-b"], _calls);
    }

    [Fact]
    public void A_throwing_listener_stops_the_dispatch_and_its_pending_removals_finish_on_the_next_dispatch()
    {
        var once = new object();
        var thrower = new object();
        var after = new object();
        _center.RegisterListener(Name, Record("once"), once, isOnce: true);
        _center.RegisterListener(Name, _ => throw new InvalidOperationException("boom"), thrower);
        _center.RegisterListener(Name, Record("after"), after);
        // The exception reaches the caller, so after is not called and the removal of once is left
        // pending; that is why HasListener still reports it.
        Assert.Throws<InvalidOperationException>(() => _center.DispatchNotice(Name));
        Assert.Equal(["once"], _calls);
        Assert.True(_center.HasListener(Name, once));
        // No listener has this name, but starting any dispatch completes the removals left behind
        // by the failed one.
        _center.DispatchNotice("ANY");
        Assert.False(_center.HasListener(Name, once));
    }

    [Fact]
    public void A_channel_resolved_once_follows_the_name_through_removal_clearing_and_new_registrations()
    {
        // Resolved before any listener exists. The channel belongs to the name, not to its current
        // listeners, so callers may keep it.
        var channel = _center.Channel(Name);
        var a = new object();
        var b = new object();
        _center.RegisterListener(Name, Record("a"), a);
        Send(channel, 1);
        Assert.True(_center.RemoveListener(Name));
        // Nothing is left under the name, so the second removal reports false, and payload 2 is
        // heard by nobody.
        Assert.False(_center.RemoveListener(Name));
        Send(channel, 2);
        _center.RegisterListener(Name, Record("b"), b);
        Send(channel, 3);
        _center.DispatchNotice(Name, 4);
        // Clearing empties the channel without replacing it: payload 5 is lost, yet the center
        // still hands out the same object.
        EventManager.Instance.Clear();
        Send(channel, 5);
        Assert.False(_center.HasListener(Name, b));
        Assert.Same(channel, _center.Channel(Name));
        Assert.Equal(["a:1", "b:3", "b:4"], _calls);
    }

    [Fact]
    public void A_one_shot_removal_pending_when_its_name_is_dropped_spares_the_targets_new_registration()
    {
        var once = new object();
        var dropper = new object();
        _center.RegisterListener(Name, Record("once"), once, isOnce: true);
        _center.RegisterListener(Name, _ =>
        {
            _center.RemoveListener(Name);
            // The same target registers again while the removal of its one-shot entry is pending.
            // That removal has to apply to the old entry and not to whatever the target holds now,
            // or "again" would never be called.
            _center.RegisterListener(Name, Record("again"), once);
        }, dropper);
        _center.DispatchNotice(Name);
        Assert.True(_center.HasListener(Name, once));
        _center.DispatchNotice(Name);
        Assert.Equal(["once", "again"], _calls);
    }

    [Fact]
    public void A_burst_dispatches_in_order_lets_listeners_dispatch_again_and_refuses_another_centres_channel()
    {
        var a = new object();
        _center.RegisterListener(Name, msg => { _calls.Add("outer:" + msg); _center.DispatchNotice("INNER", msg); }, a);
        // A one-shot listener is used up by the first send of the burst, so the second send logs
        // "outer:2" with no inner call after it.
        _center.RegisterListener("INNER", Record("inner"), a, isOnce: true);
        var channel = _center.Channel(Name);
        using (var burst = _center.EnterBurst())
        {
            burst.Dispatch(channel, 1);
            burst.Dispatch(channel, 2);
        }
        Assert.Equal(["outer:1", "inner:1", "outer:2"], _calls);

        // The random suffix yields a center of its own. Its channel carries the same name, so the
        // refusal depends on which center owns the channel.
        var foreign = NotificationCenter.GetInstance("centre-" + Guid.NewGuid()).Channel(Name);
        var error = Assert.ThrowsAny<ArgumentException>(() =>
        {
            using var burst = _center.EnterBurst();
            burst.Dispatch(foreign);
        });
        Assert.Equal("channel", error.ParamName);
        Assert.Equal("name", Assert.ThrowsAny<ArgumentException>(() => _center.Channel("")).ParamName);
    }

    /// <summary>
    /// Opens and closes a burst for each payload, so registrations changed between two sends are
    /// not made inside an open burst.
    /// </summary>
    private void Send(NotificationCenter.NoticeChannel channel, object? msg)
    {
        using var burst = _center.EnterBurst();
        burst.Dispatch(channel, msg);
    }

    [Fact]
    public void Invalid_arguments_name_the_parameter()
    {
        // Name and action are both invalid here, and the name is reported; the next line likewise
        // reports action ahead of target. ThrowsAny also accepts subclasses such as
        // ArgumentNullException.
        Assert.Equal("name", Assert.ThrowsAny<ArgumentException>(() => _center.RegisterListener("", null!, null)).ParamName);
        Assert.Equal("action", Assert.ThrowsAny<ArgumentException>(() => _center.RegisterListener(Name, null!, null)).ParamName);
        Assert.Equal("target", Assert.ThrowsAny<ArgumentException>(() => _center.RegisterListener(Name, _ => { }, null)).ParamName);
        Assert.Equal("name", Assert.ThrowsAny<ArgumentException>(() => _center.RemoveListener("")).ParamName);
        Assert.Equal("name", Assert.ThrowsAny<ArgumentException>(() => _center.DispatchNotice(null!)).ParamName);
    }

    [Fact]
    public void Centres_are_one_per_name_even_when_first_asked_from_many_threads()
    {
        // A fresh key means the center does not exist yet, so the threads compete to create it and
        // must all receive one instance.
        var key = "centre-" + Guid.NewGuid();
        var seen = new NotificationCenter[16];
        Parallel.For(0, seen.Length, i => seen[i] = NotificationCenter.GetInstance(key));
        Assert.All(seen, c => Assert.Same(seen[0], c));
        Assert.Same(_center, NotificationCenter.GetInstance(EventManager.CenterName));
    }

    private sealed record Owner(string Name)
    {
        /// <summary>
        /// Replaces the text a record generates, "Owner { Name = hall }", with the bare name that
        /// the duplicate warning is expected to end with.
        /// </summary>
        public override string ToString() => Name;
    }
}
