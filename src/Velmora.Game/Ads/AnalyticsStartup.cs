using Velmora.Engine;

namespace Velmora.Game.Ads;

/// <summary>Starts analytics once the scene starts; where the platform asks about tracking, after the answer, whatever it is.</summary>
public sealed class AnalyticsStartup : Behaviour
{
    public IAnalytics? analytics;

    public bool Started { get; private set; }

    protected override void Start()
    {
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
        if (Started)
        {
            return;
        }
        Started = true;
        service.Initialize();
    }
}
