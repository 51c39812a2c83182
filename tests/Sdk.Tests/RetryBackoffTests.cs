namespace Kestrin.Toolhouse.Tests;

public sealed class RetryBackoffTests
{
    /// <summary>Each failure in a row with the server's Retry-After in seconds (-1: none); "reset" means a try went through.</summary>
    [Theory]
    [InlineData("-1 -1 -1 -1", "5 10 20 40")]
    [InlineData("30 -1 -1", "30 10 20")]            // the server's wait when longer, the doubling goes on beneath it
    [InlineData("1 -1", "5 10")]                      // never sooner than the back-off
    [InlineData("86400 -1", "900 10")]                // a day is clamped to 15 minutes
    [InlineData("-1 -1 -1 -1 -1 -1 -1 -1 -1 -1 -1", "5 10 20 40 80 160 320 640 900 900 900")]
    [InlineData("-1 -1 reset -1", "5 10 5")]
    public void Waits_double_from_5_s_to_15_min_and_honour_a_longer_Retry_After(string failures, string waits)
    {
        var backoff = new RetryBackoff();
        var got = new List<string>();
        foreach (var f in failures.Split(' '))
        {
            if (f == "reset") { backoff.Reset(); continue; }
            double s = double.Parse(f, System.Globalization.CultureInfo.InvariantCulture);
            got.Add(backoff.NextDelay(s < 0 ? null : TimeSpan.FromSeconds(s)).TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(waits, string.Join(" ", got));
    }
}
