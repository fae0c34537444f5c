/*
 * Turns the program's arguments into one record, or into an error text for the first mistake met;
 * one half of the returned pair is null and the other is not. Parse walks the list from left to
 * right and replaces the record with a changed copy at each option, so a repeated option keeps its
 * last value. The values of a redeem code are gathered beside the record, because they can only be
 * judged together: WithRedeem checks them and adds them once the whole list is read.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Server.Redeem;

namespace Velmora;

/// <summary>What the command line asked for.</summary>
public sealed partial record CommandLine
{
    /// <summary>
    /// Usage spells this value out as text, so a change here must be made there too.
    /// </summary>
    public const string DefaultProfile = "default";

    /// <summary>
    /// Also true for `serve redeem create`; only a non-null RedeemCreate tells the two apart.
    /// </summary>
    public bool Serve { get; init; }
    public bool SocketIoConformance { get; init; }
    public bool Headless { get; init; }
    public bool Help { get; init; }
    public bool Dedicated { get; init; }
    public string Profile { get; init; } = DefaultProfile;
    public string? DataDir { get; init; }
    public string? Server { get; init; }
    /// <summary>
    /// Null when the option is absent, which differs from 0, a value Parse accepts.
    /// </summary>
    public double? QuitAfterSeconds { get; init; }
    /// <summary>
    /// Null leaves the protocol off, while 0 asks for any free port, so the two must not be merged.
    /// </summary>
    public int? AutomationPort { get; init; }
    public string? Autoplay { get; init; }
    public string? ScreenshotDir { get; init; }

    /// <summary>`serve redeem create`: the terms of the redeem code to make.</summary>
    public RedeemTerms? RedeemCreate { get; init; }

    /// <summary>A "velmora://…" link the game was opened with.</summary>
    public string? DeepLink { get; init; }

    /// <summary>Every argument as given; the game itself looks for some of them (e.g. "-dedicated").</summary>
    public IReadOnlyList<string> Raw { get; init; } = [];

    /// <summary>
    /// Kept by hand beside the switch in Parse: a new option has to be added in both. The
    /// indentation of the closing quotes is cut from every line.
    /// </summary>
    public const string Usage = """
        Velmora — Mongolian horse racing.

        Usage:
          Velmora [options]                  play in a window
          Velmora --headless [options]       the same game with no window
          Velmora serve                      the standalone backend for LAN play
          Velmora serve --socketio-conformance
                                             the Socket.IO module as the protocol test suites expect it
          Velmora serve redeem create --chips N --xp N --vip-days N --uses N --expires YYYY-MM-DD
                                             make a redeem code (printed alone on one line) that
                                             N accounts may take, each once, until the end of that
                                             day (UTC); works while the backend runs

        Options:
          --profile NAME          another local store (letters, digits, '-' and '_'), so two
                                  clients can run on one machine (default: default)
          --data-dir DIR          root folder of the profiles
          --server URL            API origin to use instead of the built-in default
          --quit-after SECONDS    leave after that long
          --automation-port N     loopback automation protocol (off by default; 0 picks a free port)
          --autoplay SCENARIO     an automated player: showcase (the herd) or racebench (16 horses)
                                  save a picture and leave; race plays a whole race from the
                                  first screen, prints how it went and exits (0 when it finished)
          --screenshot-dir DIR    where the automated player saves pictures
          -dedicated              the dedicated-server mode
          --help                  this text
        """;

    /// <summary>
    /// Takes ASCII letters and digits, '-' and '_'. The length of 1 to 64 refuses an empty name,
    /// and a dot or a path separator does not match either.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ProfileName();

    /// <summary>Reads the arguments; a mistake comes back as an error text instead of a result.</summary>
    public static (CommandLine? Line, string? Error) Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine { Raw = args };
        // Set by `serve redeem create`; it opens the options of that command and sends the result
        // through WithRedeem at the end.
        var redeem = false;
        var amounts = new Dictionary<string, int>(StringComparer.Ordinal);
        DateOnly? expires = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the value after the current option and moves the loop's own index onto it, so
            // the loop does not read the value as an option. With "--profile anna" at 0 and 1, it
            // returns "anna", leaves i at 1, and the loop goes on at 2.
            string Next()
            {
                if (i + 1 >= args.Count)
                {
                    // A local function cannot return from Parse, so the missing value travels as
                    // an exception to the catch below, which makes it an error text.
                    throw new FormatException(a + " needs a value");
                }
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    // Only the first argument can be the command; "serve" further on falls to the
                    // default case and is refused as unknown.
                    case "serve" when i == 0:
                        line = line with { Serve = true };
                        break;
                    case "redeem" when i == 1 && line.Serve:
                        if (i + 1 >= args.Count || args[i + 1] != "create")
                        {
                            return (null, "serve redeem: the command is: serve redeem create --chips N --xp N --vip-days N --uses N --expires YYYY-MM-DD");
                        }
                        redeem = true;
                        // Steps over "create", which was checked just above and would otherwise be
                        // refused as unknown.
                        i++;
                        break;
                    // Without the redeem command before them these names match no case and end as
                    // unknown arguments.
                    case "--chips" or "--xp" or "--vip-days" or "--uses" when redeem:
                        var amountText = Next();
                        // NumberStyles.None allows digits alone, so "-5", "+5" and "1,000" fail,
                        // as does a number too large for an int.
                        if (!int.TryParse(amountText, NumberStyles.None, CultureInfo.InvariantCulture, out var amount))
                        {
                            return (null, a + ": a whole number from 0 is needed: " + amountText);
                        }
                        // Stored under the option's own name, dashes included; WithRedeem looks it
                        // up by the same text.
                        amounts[a] = amount;
                        break;
                    case "--expires" when redeem:
                        var dateText = Next();
                        // Needs the exact form and a day that exists: 30 February is refused.
                        if (!DateOnly.TryParseExact(dateText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                        {
                            return (null, "--expires: a date as YYYY-MM-DD is needed: " + dateText);
                        }
                        expires = date;
                        break;
                    case "--socketio-conformance":
                        line = line with { SocketIoConformance = true };
                        break;
                    case "--headless":
                        line = line with { Headless = true };
                        break;
                    case "--help" or "-h" or "-?":
                        line = line with { Help = true };
                        break;
                    case "-dedicated":
                        line = line with { Dedicated = true };
                        break;
                    case "--profile":
                        var profile = Next();
                        if (!ProfileName().IsMatch(profile))
                        {
                            return (null, "--profile: use letters, digits, '-' and '_' only (at most 64): " + profile);
                        }
                        line = line with { Profile = profile };
                        break;
                    case "--data-dir":
                        line = line with { DataDir = Next() };
                        break;
                    case "--server":
                        var server = Next();
                        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        {
                            return (null, "--server: an http or https origin is needed: " + server);
                        }
                        // Keeps the text as typed, less its trailing slashes; the parsed Uri
                        // serves only for the check.
                        line = line with { Server = server.TrimEnd('/') };
                        break;
                    case "--quit-after":
                        var text = Next();
                        // Takes fractions and exponents with a point in any locale: "1.5", or
                        // "2e1" for 20. The finite check is needed because "NaN" parses and is not
                        // below 0, and infinity parses too.
                        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || seconds < 0 || !double.IsFinite(seconds))
                        {
                            return (null, "--quit-after: a number of seconds is needed: " + text);
                        }
                        line = line with { QuitAfterSeconds = seconds };
                        break;
                    case "--automation-port":
                        var portText = Next();
                        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 0 or > 65535)
                        {
                            return (null, "--automation-port: a port from 0 (any free one) to 65535 is needed: " + portText);
                        }
                        line = line with { AutomationPort = port };
                        break;
                    case "--autoplay":
                        // The name is not checked here; Autoplay.Start reports an unknown scenario
                        // and returns false.
                        line = line with { Autoplay = Next() };
                        break;
                    case "--screenshot-dir":
                        line = line with { ScreenshotDir = Next() };
                        break;
                    default:
                        // The link comes as a bare argument with no option name, so it is known by
                        // its scheme, in any letter case, and kept whole.
                        if (a.StartsWith("velmora://", StringComparison.OrdinalIgnoreCase))
                        {
                            line = line with { DeepLink = a };
                            break;
                        }
                        return (null, "unknown argument: " + a);
                }
            }
            catch (FormatException e)
            {
                return (null, e.Message);
            }
        }
        return redeem ? WithRedeem(line, amounts, expires) : (line, null);
    }

    private static (CommandLine? Line, string? Error) WithRedeem(CommandLine line, Dictionary<string, int> amounts, DateOnly? expires)
    {
        // Looks for the presence of --uses, not its value, so a missing option is told apart from
        // a given 0, which is left to the check of the terms.
        if (!amounts.TryGetValue("--uses", out var uses) || expires is not { } lastDay)
        {
            return (null, "serve redeem create: --uses and --expires are needed");
        }
        // Rewards not named count as 0: "--chips 500 --uses 3" with a day gives 500 chips, 0 xp, 0
        // VIP days and 3 uses.
        var terms = new RedeemTerms(amounts.GetValueOrDefault("--chips"), amounts.GetValueOrDefault("--xp"), amounts.GetValueOrDefault("--vip-days"), uses, lastDay);
        // Whether the day has passed is judged when the code is made, against the backend's clock.
        if (terms.Fault(DateTimeOffset.MinValue) is { } fault)
        {
            return (null, "serve redeem create: " + fault);
        }
        return (line with { RedeemCreate = terms }, null);
    }
}
