namespace Velmora.Game.Ads;

/// <summary>The analytics service: started once, when the game starts.</summary>
public interface IAnalytics
{
    /// <summary>Whether the platform asks the player before tracking (it then asks first).</summary>
    bool AsksTrackingAuthorization { get; }

    /// <summary>Asks the player; <paramref name="answered"/> hears the answer, whichever it is.</summary>
    void RequestTrackingAuthorization(Action<bool> answered);

    void Initialize();
}

/// <summary>The desktop build sends no analytics: starting it only says so in the log.</summary>
public sealed class LoggedAnalytics(Action<string> log) : IAnalytics
{
    public bool AsksTrackingAuthorization => false;

    public void RequestTrackingAuthorization(Action<bool> answered) => answered(false);

    public void Initialize() => log("Analytics: none on this platform, nothing is sent");
}
