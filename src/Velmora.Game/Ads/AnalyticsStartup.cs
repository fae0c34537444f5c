using Velmora.Engine;
using Velmora.Game.Core;

namespace Velmora.Game.Ads;

/// <summary>
/// Starts analytics when its scene first starts in a run (the menu comes back after every race;
/// analytics starts once). Where the platform asks about tracking, it starts after the answer,
/// whatever it is.
/// </summary>
public sealed class AnalyticsStartup : Behaviour
{
    public IAnalytics? analytics;

    private sealed class RunState
    {
        public bool Started;
    }

    public static bool Started => ProcessState.Get<RunState>().Started;

    protected override void Start()
    {
        if (Started)
        {
            return;
        }
        var service = analytics ??= new LoggedAnalytics(Log.Write);
        if (service.AsksTrackingAuthorization)
        {
            service.RequestTrackingAuthorization(allowed =>
            {
                Log.Write("Tracking authorization: " + (allowed ? "allowed" : "refused"));
                Begin(service);
            });
            return;
        }
        Begin(service);
    }

    private void Begin(IAnalytics service)
    {
        var run = ProcessState.Get<RunState>();
        if (run.Started)
        {
            return;
        }
        run.Started = true;
        service.Initialize();
    }
}
