using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;

namespace Velmora.Server.Adverts;

/// <summary>What a rewarded advert pays and how many an account is paid for, section "Adverts".</summary>
public sealed record AdvertOptions
{
    public const string Section = "Adverts";

    /// <summary>The chips one watched advert pays (Adverts:RewardChips); the backend's figure, never the token's.</summary>
    public int RewardChips { get; init; } = 100;

    /// <summary>How many adverts an account is paid for in any 24 hours (Adverts:DailyLimit).</summary>
    public int DailyLimit { get; init; } = 20;

    /// <exception cref="InvalidOperationException">A negative reward or limit.</exception>
    public static AdvertOptions From(IConfiguration configuration)
    {
        var options = BackendOptions.Bind<AdvertOptions>(configuration, Section);
        if (options.RewardChips < 0 || options.DailyLimit < 0)
        {
            throw new InvalidOperationException("Adverts:RewardChips and Adverts:DailyLimit cannot be negative.");
        }
        return options;
    }
}
