namespace Velmora.Server.Tests.Presence;

/// <summary>
/// For what the server does after a socket has gone, which no event of the test's own marks:
/// checks again at once until it holds, with a few seconds of real time as a safety net only.
/// </summary>
internal static class Eventually
{
    public static async Task HoldsAsync(Func<Task<bool>> check, string what)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        while (!await check())
        {
            if (patience.IsCancellationRequested)
            {
                Assert.Fail("Never came true: " + what);
            }
            await Task.Yield();
        }
    }
}
