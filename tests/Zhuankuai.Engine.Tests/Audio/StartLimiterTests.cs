using Zhuankuai.Engine.Audio;

namespace Zhuankuai.Engine.Tests.Audio;

public sealed class StartLimiterTests
{
    [Theory]
    // starts allowed, window, the times asked, which were let through
    [InlineData(1, 0.05, new[] { 0.0, 0.01, 0.049, 0.05, 0.06, 0.2 }, new[] { true, false, false, true, false, true })]
    [InlineData(3, 0.1, new[] { 0.0, 0.0, 0.0, 0.0, 0.05, 0.1, 0.1, 0.1, 0.1 }, new[] { true, true, true, false, false, true, true, true, false })]
    // Refused asks do not count: a steady stream still gets its share.
    [InlineData(2, 0.1, new[] { 0.0, 0.03, 0.06, 0.09, 0.12, 0.15 }, new[] { true, true, false, false, true, true })]
    // A clock that went back (a new run) starts afresh.
    [InlineData(1, 1.0, new[] { 5.0, 5.5, 0.2, 0.3 }, new[] { true, false, true, false })]
    public void At_most_the_given_starts_pass_in_any_window(int starts, double seconds, double[] times, bool[] expected)
    {
        var limiter = new StartLimiter(starts, seconds);
        var passed = times.Select(limiter.TryStart).ToArray();
        Assert.Equal(expected, passed);
    }

    [Fact]
    public void A_burst_of_thousands_a_second_is_held_to_the_rate_and_allocates_nothing()
    {
        var limiter = new StartLimiter(4, 0.1);
        limiter.TryStart(0);
        limiter.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int passed = 0;
        for (int i = 0; i < 10_000; i++)
            if (limiter.TryStart(i * 0.0002)) passed++; // 5000 asks a second for 2 s
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(passed, 80, 81);
    }

    [Theory]
    [InlineData(0, 0.1)]
    [InlineData(1, -0.1)]
    [InlineData(1, double.NaN)]
    [InlineData(1, double.PositiveInfinity)]
    public void A_limit_that_means_nothing_is_refused(int starts, double seconds) =>
        Assert.ThrowsAny<ArgumentException>(() => new StartLimiter(starts, seconds));
}
