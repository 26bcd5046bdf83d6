namespace Loopvale.Framework.Tests.Net;

/// <summary>Bounded waits for what a network peer does on its own threads.</summary>
internal static class NetWait
{
    /// <summary>
    /// Runs <paramref name="frame"/> (the main thread's per-frame work) until <paramref name="done"/> holds,
    /// for five seconds at most; fails the test otherwise.
    /// </summary>
    public static void Until(Func<bool> done, Action? frame = null, string what = "the condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (true)
        {
            frame?.Invoke();
            if (done())
            {
                return;
            }
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"Timed out waiting for {what}.");
            }
            Thread.Sleep(2);
        }
    }
}
