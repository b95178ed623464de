using Microsoft.Extensions.Options;
using MimeKit;

namespace Quillmoor.Operator;

/// <summary>Checks the settings at start, so that a wrong address or wait stops the service with a clear message.</summary>
public sealed class OperatorOptionsValidator : IValidateOptions<OperatorOptions>
{
    public ValidateOptionsResult Validate(string? name, OperatorOptions options)
    {
        var problems = new List<string>();
        CheckAddress(problems, "Operator:OperatorAddress", options.OperatorAddress);
        CheckAddress(problems, "Operator:FromAddress", options.FromAddress);
        if (string.IsNullOrWhiteSpace(options.ContentFolder))
        {
            problems.Add("Operator:ContentFolder is empty.");
        }

        if (string.IsNullOrWhiteSpace(options.DataFolder))
        {
            problems.Add("Operator:DataFolder is empty.");
        }

        if (!string.IsNullOrWhiteSpace(options.Smtp.Host) && options.Smtp.Port is < 1 or > 65535)
        {
            problems.Add($"Operator:Smtp:Port {options.Smtp.Port} is not a TCP port.");
        }

        var delivery = options.Delivery;
        CheckWait(problems, "Operator:Delivery:InitialBackoff", delivery.InitialBackoff);
        CheckWait(problems, "Operator:Delivery:MaxBackoff", delivery.MaxBackoff);
        CheckWait(problems, "Operator:Delivery:IdleCheck", delivery.IdleCheck);
        CheckWait(problems, "Operator:Smtp:Timeout", options.Smtp.Timeout);
        if (delivery.InitialBackoff > delivery.MaxBackoff)
        {
            problems.Add("Operator:Delivery:InitialBackoff is longer than Operator:Delivery:MaxBackoff.");
        }

        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }

    private static void CheckAddress(List<string> problems, string setting, string value)
    {
        if (!MailboxAddress.TryParse(value, out var address) || !address.Address.Contains('@'))
        {
            problems.Add($"{setting} '{value}' is not an e-mail address.");
        }
    }

    private static void CheckWait(List<string> problems, string setting, TimeSpan value)
    {
        if (value <= TimeSpan.Zero || value > TimeSpan.FromDays(1))
        {
            problems.Add($"{setting} {value} must be more than zero and at most one day.");
        }
    }
}
