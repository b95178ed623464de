/*
 * Checks the bound settings by range and form only, without touching the disk, the network or the
 * database. Validate runs through the sections and hands the repeated checks to three helpers,
 * which add a sentence to a shared list when a value fails and otherwise do nothing. No check
 * stops the run, so one failed result names all the problems found. The order of the checks only
 * sets the order of the messages.
 */
using Microsoft.Extensions.Options;
using MimeKit;

namespace Quillmoor.Operator;

/// <summary>Checks the settings at start, so that a wrong address or wait stops the service with a clear message.</summary>
public sealed class OperatorOptionsValidator : IValidateOptions<OperatorOptions>
{
    /// <summary>
    /// The options name is not looked at, so named and unnamed options meet the same rules. The
    /// options framework turns a failed result into an OptionsValidationException.
    /// </summary>
    public ValidateOptionsResult Validate(string? name, OperatorOptions options)
    {
        var problems = new List<string>();
        CheckAddress(problems, "Operator:OperatorAddress", options.OperatorAddress);
        CheckAddress(problems, "Operator:FromAddress", options.FromAddress);
        // Only the content folder must be filled in: OperatorPaths has a fallback for an empty
        // data or outbox folder, and it refuses a relative one itself when the path is first
        // needed.
        if (string.IsNullOrWhiteSpace(options.ContentFolder))
        {
            problems.Add("Operator:ContentFolder is empty.");
        }

        // The port counts only when a host is set; with no host, even port 0 passes.
        if (!string.IsNullOrWhiteSpace(options.Smtp.Host) && options.Smtp.Port is < 1 or > 65535)
        {
            problems.Add($"Operator:Smtp:Port {options.Smtp.Port} is not a TCP port.");
        }

        var delivery = options.Delivery;
        CheckWait(problems, "Operator:Delivery:InitialBackoff", delivery.InitialBackoff);
        CheckWait(problems, "Operator:Delivery:MaxBackoff", delivery.MaxBackoff);
        CheckWait(problems, "Operator:Delivery:IdleCheck", delivery.IdleCheck);
        CheckWait(problems, "Operator:Smtp:Timeout", options.Smtp.Timeout);
        CheckWait(problems, "Operator:Delivery:ClaimLease", delivery.ClaimLease);
        CheckWait(problems, "Operator:StoreTimeout", options.StoreTimeout);
        // Zero is valid here and means no waiting, which is why CheckWait, which refuses zero, is
        // not used.
        if (options.DatabaseStartWait < TimeSpan.Zero || options.DatabaseStartWait > TimeSpan.FromDays(1))
        {
            problems.Add($"Operator:DatabaseStartWait {options.DatabaseStartWait} must be from zero to one day.");
        }

        CheckCount(problems, "Operator:Delivery:Connections", delivery.Connections, 64);
        var connections = options.Connections;
        CheckCount(problems, "Operator:Connections:MaxConnections", connections.MaxConnections, 1_000_000);
        // The minimum of 1 matters to ClientConnectionLimit, which admits an address's first
        // connection without comparing it to the limit.
        CheckCount(problems, "Operator:Connections:MaxConnectionsPerClient", connections.MaxConnectionsPerClient, 1_000_000);
        CheckCount(problems, "Operator:Connections:MaxUpgradedConnections", connections.MaxUpgradedConnections, 1_000_000);
        CheckWait(problems, "Operator:Connections:KeepAliveTimeout", connections.KeepAliveTimeout);
        CheckWait(problems, "Operator:Connections:RequestHeadersTimeout", connections.RequestHeadersTimeout);
        CheckWait(problems, "Operator:Connections:MinBodyRateGrace", connections.MinBodyRateGrace);
        // NaN needs its own test because every ordered comparison with it is false, so the range
        // pattern would let it through.
        if (connections.MinBodyBytesPerSecond is <= 0 or > 1_000_000_000 || double.IsNaN(connections.MinBodyBytesPerSecond))
        {
            problems.Add($"Operator:Connections:MinBodyBytesPerSecond {connections.MinBodyBytesPerSecond} must be more than zero.");
        }

        var limits = options.Limits;
        CheckCount(problems, "Operator:Limits:PerClientBurst", limits.PerClientBurst, 1_000_000);
        CheckCount(problems, "Operator:Limits:PerClientPerMinute", limits.PerClientPerMinute, 1_000_000);
        CheckCount(problems, "Operator:Limits:GlobalBurst", limits.GlobalBurst, 1_000_000);
        CheckCount(problems, "Operator:Limits:GlobalPerSecond", limits.GlobalPerSecond, 1_000_000);
        // Zero passes, since free space cannot fall below it.
        if (limits.MinFreeDiskBytes < 0)
        {
            problems.Add($"Operator:Limits:MinFreeDiskBytes {limits.MinFreeDiskBytes} is negative.");
        }

        foreach (var proxy in options.TrustedProxies)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _))
            {
                problems.Add($"Operator:TrustedProxies '{proxy}' is not an IP address.");
            }
        }

        // Each wait can be valid alone and the pair still wrong: 10 minutes and 5 minutes both
        // pass CheckWait but fail here. Equal values are accepted.
        if (delivery.InitialBackoff > delivery.MaxBackoff)
        {
            problems.Add("Operator:Delivery:InitialBackoff is longer than Operator:Delivery:MaxBackoff.");
        }

        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }

    /// <summary>
    /// The parser can accept a bare local part such as operator, so the @ is tested separately;
    /// operator@localhost passes.
    /// </summary>
    private static void CheckAddress(List<string> problems, string setting, string value)
    {
        if (!MailboxAddress.TryParse(value, out var address) || !address.Address.Contains('@'))
        {
            problems.Add($"{setting} '{value}' is not an e-mail address.");
        }
    }

    /// <summary>
    /// Takes long so that int and long settings share one check. Both 1 and max are accepted, and
    /// zero never means unlimited.
    /// </summary>
    private static void CheckCount(List<string> problems, string setting, long value, long max)
    {
        if (value < 1 || value > max)
        {
            problems.Add($"{setting} {value} must be a whole number from 1 to {max}.");
        }
    }

    /// <summary>
    /// The upper bound also catches a missing unit: a setting of "30" is read as 30 days and
    /// refused, while "00:00:30" is 30 seconds. Exactly one day passes.
    /// </summary>
    private static void CheckWait(List<string> problems, string setting, TimeSpan value)
    {
        if (value <= TimeSpan.Zero || value > TimeSpan.FromDays(1))
        {
            problems.Add($"{setting} {value} must be more than zero and at most one day.");
        }
    }
}
