/*
 * Pins down the notification center's contract: which bad argument an error names, the order in
 * which handlers run, what each form of removal matches, and what happens when a handler changes
 * the registrations during a dispatch. The tests go through the shared static default center.
 * Apart from the argument checks, they register handlers that write to a local list or counter,
 * dispatch, and compare the trace. Registrations outlast a dispatch, so an expected value depends
 * on the calls before it.
 */
using Marvoon.Game.platform;

namespace Marvoon.Game.Tests.platform;

public sealed class SdkNotificationCenterTests : PlatformTestBase
{
    private static SdkNotificationCenter Center => SdkNotificationCenter.defaultCenter;

    [Fact]
    public void Missing_arguments_are_refused_by_name_in_order()
    {
        var target = new object();
        Action<SdkNotification> action = _ => { };

        // The first calls pass several bad arguments at once, so the name reported shows the order
        // of the checks: name, action, then target, although target precedes action in the
        // parameter list.
        Assert.Equal("name", Assert.Throws<ArgumentException>(() => Center.addEventLisener("", null!, null!)).ParamName);
        Assert.Equal("action", Assert.Throws<ArgumentException>(() => Center.addEventLisener("E", null!, null!)).ParamName);
        Assert.Equal("target", Assert.Throws<ArgumentException>(() => Center.addEventLisener("E", null!, action)).ParamName);
        Assert.Equal("name", Assert.Throws<ArgumentException>(() => Center.removeEventLisener("", target, action)).ParamName);
        Assert.Equal("name", Assert.Throws<ArgumentException>(() => Center.dispatchEventLisener(null!, null, null)).ParamName);
    }

    [Fact]
    public void Chains_run_in_registration_order_and_a_double_registration_runs_twice()
    {
        var order = new List<string>();
        var first = new object();
        var second = new object();
        Action<SdkNotification> a = n => order.Add("a:" + n.UserInfo);
        Action<SdkNotification> b = n => order.Add("b:" + n.UserInfo);
        Center.addEventLisener("E", first, a);
        Center.addEventLisener("E", second, b);
        // This joins the chain that first already has, which runs before second's. Both runs of a
        // therefore come before b, although b was registered between them.
        Center.addEventLisener("E", first, a);

        Center.dispatchEventLisener("E", null, "p");

        Assert.Equal(["a:p", "a:p", "b:p"], order);
    }

    [Fact]
    public void Removal_by_action_by_target_or_by_name()
    {
        var count = 0;
        var t1 = new object();
        var t2 = new object();
        Action<SdkNotification> a = _ => count++;
        Action<SdkNotification> b = _ => count += 10;
        Center.addEventLisener("E", t1, a);
        Center.addEventLisener("E", t1, b);
        Center.addEventLisener("E", t2, a);

        Assert.True(Center.removeEventLisener("E", t1, a));
        Assert.False(Center.removeEventLisener("E", t1, a));
        Assert.False(Center.removeEventLisener("Other", t1, a));
        // t1 still runs b (+10) and t2 runs a (+1), which gives 11.
        Center.dispatchEventLisener("E", null, null);
        Assert.Equal(11, count);

        Assert.True(Center.removeEventLisener("E", t2));
        Assert.False(Center.removeEventLisener("E", t2, b));
        Center.dispatchEventLisener("E", null, null);
        Assert.Equal(21, count);

        Center.addEventLisener("E", t2, a);
        Center.addEventLisener("E", t2, b);
        // A null target matches the action under whatever target holds it. Only a is dropped, b
        // stays on t1 and t2, and the next dispatch adds 20 to 21.
        Assert.True(Center.removeEventLisener("E", null, a));
        Center.dispatchEventLisener("E", null, null);
        Assert.Equal(41, count);

        Assert.True(Center.removeEventLisener("E"));
        Center.dispatchEventLisener("E", null, null);
        Assert.Equal(41, count);
    }

    [Fact]
    public void Changes_during_a_dispatch_apply_from_the_next_one_and_listeners_may_dispatch_again()
    {
        var heard = new List<string>();
        var late = new object();
        var self = new object();
        Center.addEventLisener("E", self, n =>
        {
            heard.Add("self");
            Center.addEventLisener("E", late, _ => heard.Add("late"));
            Center.removeEventLisener("E", self);
            Center.dispatchEventLisener("Inner", n.Source, n.UserInfo);
        });
        Center.addEventLisener("Inner", this, n => heard.Add("inner:" + n.UserInfo));

        // The first dispatch reaches self only, since late is added too late for it, and the
        // nested "Inner" dispatch finishes inside the handler. The second finds self gone and runs
        // late.
        Center.dispatchEventLisener("E", null, 1);
        Center.dispatchEventLisener("E", null, 2);

        Assert.Equal(["self", "inner:1", "late"], heard);
    }
}
