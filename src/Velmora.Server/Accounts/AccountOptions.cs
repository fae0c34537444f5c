using Microsoft.Extensions.Configuration;
using Velmora.Server.Hosting;

namespace Velmora.Server.Accounts;

/// <summary>What a new account is given, section "Accounts".</summary>
public sealed record AccountOptions
{
    public const string Section = "Accounts";

    /// <summary>Chips a new account starts with (Accounts:StartChips).</summary>
    public int StartChips { get; init; } = 1000;

    public static AccountOptions From(IConfiguration configuration) => BackendOptions.Bind<AccountOptions>(configuration, Section);
}
