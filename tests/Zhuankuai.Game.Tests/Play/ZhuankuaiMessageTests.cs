/*
 * Checks that handlers on the hub's OnSpeed run in the order they were added and stop once
 * removed.
 */
using Zhuankuai.Game.Core;

namespace Zhuankuai.Game.Tests.Play;

public sealed class ZhuankuaiMessageTests
{
    [Fact]
    public void Handlers_run_in_subscription_order_and_unsubscribed_ones_stop()
    {
        using var world = new TestWorld();
        var hub = ZhuankuaiMessage.Instance!;
        var calls = new List<string>();
        Action<bool> first = v => calls.Add("first " + v);
        Action<bool> second = v => calls.Add("second " + v);
        hub.OnSpeed += first;
        hub.OnSpeed += second;
        hub.OnSpeed?.Invoke(true);
        hub.OnSpeed -= first;
        hub.OnSpeed?.Invoke(false);
        hub.OnSpeed -= second;

        Assert.Equal(["first True", "second True", "second False"], calls);
        // Removing the last handler leaves the delegate null, which is why invocations here go
        // through the null-conditional operator.
        Assert.Null(hub.OnSpeed);
        hub.OnData?.Invoke(); // no subscriber: nothing happens
    }
}
