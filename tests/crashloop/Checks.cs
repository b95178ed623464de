using Quillmoor.Platform.Storage;

namespace Quillmoor.CrashLoop;

/// <summary>
/// What must hold of the record after every kill. The balance model: every top-up adds 20 and every
/// withdrawal takes 10, and a withdrawal is counted by its reference, from the outbox and from the
/// relay's accepted forms. So balance − previous balance + 10 × (new references) must be 20 × (the
/// top-ups of the saved prefix) plus tick credits, which lie between 0 and the run's small bound.
/// A withdrawal lost from the books (deducted but neither waiting nor accepted, or sent but not
/// deducted) leaves 10 over; a doubled deduction or credit matches no prefix of the run.
/// </summary>
public sealed class Checks
{
    /// <summary>Float rounding of the balance over a run's operations, far below the 10 of a withdrawal.</summary>
    private const double Slack = 0.05;
    private readonly HashSet<string> knownReferences = new(StringComparer.Ordinal);
    private readonly HashSet<string> everBooked = new(StringComparer.Ordinal);

    public int OutboxHighWater { get; private set; }
    /// <summary>What the saved records booked over the whole loop, as the balance model matched them.</summary>
    public int TopUps { get; private set; }
    public int Withdrawals { get; private set; }
    public int Rentals { get; private set; }

    /// <summary>Checks the record after one run against the one before it; gives the faults found.</summary>
    public List<string> After(Snapshot before, Snapshot? after, string? problem, Plan plan, int relayRequests, IReadOnlyDictionary<string, string> accepted)
    {
        var faults = new List<string>();
        if (after == null)
        {
            faults.Add("the record cannot be loaded: " + problem);
            return faults;
        }
        if (before.Exists && !after.Exists) faults.Add("the record file is gone");
        CheckKinds(after, faults);
        CheckSlotsAndCounts(before, after, faults);
        CheckProfile(after, faults);
        var outboxRefs = CheckOutbox(after, faults);
        // Every withdrawal booked in an earlier record still waits or was accepted.
        foreach (var r in everBooked)
            if (!outboxRefs.Contains(r) && !accepted.ContainsKey(r))
                faults.Add($"the booked withdrawal {r} left the outbox but the relay never answered it \"0\"");
        var seen = new HashSet<string>(outboxRefs, StringComparer.Ordinal);
        seen.UnionWith(accepted.Keys);
        var fresh = seen.Where(r => !knownReferences.Contains(r)).ToList();
        var relayOnly = fresh.Count(r => !outboxRefs.Contains(r));
        CheckBalance(before, after, plan, plan.CreditBound(relayRequests), fresh.Count, relayOnly, faults);
        knownReferences.UnionWith(fresh);
        everBooked.UnionWith(outboxRefs);
        OutboxHighWater = Math.Max(OutboxHighWater, outboxRefs.Count);
        return faults;
    }

    private static void CheckKinds(Snapshot s, List<string> faults)
    {
        foreach (var (key, v) in s.Values)
        {
            var want = key switch
            {
                "balbit" or "miner1" or "miner2" or "miner5" or "miner9" => PrefKind.Float,
                _ when key.StartsWith("zan", StringComparison.Ordinal) => PrefKind.Float,
                "IsFirst" or "IsSecond" or "IsThird" => PrefKind.Int,
                "name" or "email" or "wallet" or "outbox" or "receipts" or "m1on" or "m2on" or "m5on" or "m9on" => PrefKind.String,
                _ => (PrefKind?)null,
            };
            if (want == null) faults.Add($"the record holds a key the app never writes: {key}");
            else if (v.Kind != want) faults.Add($"{key} holds a {PrefValue.KindName(v.Kind)}, not a {PrefValue.KindName(want.Value)}");
        }
        if (!float.IsFinite(s.Balance)) faults.Add($"the balance is {s.Balance}");
    }

    private static void CheckSlotsAndCounts(Snapshot before, Snapshot after, List<string> faults)
    {
        for (var k = 1; k <= 16; k++)
        {
            if (!after.Values.TryGetValue("zan" + k, out var v) || v.Kind != PrefKind.Float) continue;
            if (Array.IndexOf(Snapshot.Codes, v.Float) < 0)
                faults.Add($"zan{k} holds {v.Float:R} (0x{BitConverter.SingleToUInt32Bits(v.Float):X8}), a value the app never writes");
        }
        var slots = after.Slots;
        var old = before.Slots;
        for (var k = 0; k < 16; k++)
            if (old[k] >= 0 && slots[k] != old[k]) faults.Add($"zan{k + 1} changed from tier {old[k]} to {slots[k]}");
        for (var t = 0; t < 4; t++)
        {
            var count = after.Float(Snapshot.CountKeys[t]);
            var inSlots = slots.Count(x => x == t);
            if (count != inSlots) faults.Add($"{Snapshot.CountKeys[t]} is {count:R} but {inSlots} slots hold its code");
        }
    }

    private static void CheckProfile(Snapshot s, List<string> faults)
    {
        foreach (var (key, want) in new[] { ("name", Plan.Name), ("email", Plan.Email), ("wallet", Plan.Wallet) })
            if (s.Values.ContainsKey(key) && s.Text(key) != want) faults.Add($"{key} is \"{s.Text(key)}\", not \"{want}\"");
    }

    private static HashSet<string> CheckOutbox(Snapshot s, List<string> faults)
    {
        var refs = new HashSet<string>(StringComparer.Ordinal);
        if (s.Outbox == null)
        {
            faults.Add("the outbox is not a list of forms: " + s.Text("outbox"));
            return refs;
        }
        foreach (var form in s.Outbox)
        {
            var r = Form.Reference(form);
            if (r == null) faults.Add("the outbox holds a form that is not a withdrawal of 10 QMX: " + string.Join("&", form));
            else if (form[0].Value != Plan.Email || form[3].Value != Plan.Wallet) faults.Add($"the form of {r} names another profile");
            else if (!refs.Add(r)) faults.Add($"the outbox holds {r} twice");
        }
        return refs;
    }

    private void CheckBalance(Snapshot before, Snapshot after, Plan plan, double creditBound, int withdrawals, int relayOnly, List<string> faults)
    {
        if (creditBound + 2 * Slack >= 10)
        {
            faults.Add($"the run lasted so long that its tick credits (up to {creditBound:0.###}) could hide a withdrawal");
            return;
        }
        var delta = (double)after.Balance - before.Balance;
        var rest = delta + 10.0 * withdrawals;
        var rentals = Enumerable.Range(0, 4).Select(t => after.Slots.Count(x => x == t) - before.Slots.Count(x => x == t)).ToArray();
        foreach (var p in plan.Prefixes)
        {
            if (p.Withdrawals != withdrawals || !p.Rentals.SequenceEqual(rentals)) continue;
            var credit = rest - 20.0 * p.TopUps;
            if (credit >= -Slack && credit <= creditBound + Slack)
            {
                TopUps += p.TopUps;
                Withdrawals += withdrawals;
                Rentals += rentals.Sum();
                return;
            }
        }
        faults.Add($"balance {before.Balance:R} -> {after.Balance:R} with {withdrawals} new withdrawals ({relayOnly} of them accepted by the relay and no longer waiting) and rentals [{string.Join(",", rentals)}] "
            + $"matches no saved prefix of the run (planned at most {plan.Whole.TopUps} top-ups, {plan.Whole.Withdrawals} withdrawals, "
            + $"rentals [{string.Join(",", plan.Whole.Rentals)}]; credits up to {creditBound:0.###})");
    }
}
