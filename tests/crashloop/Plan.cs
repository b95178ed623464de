using System.Globalization;
using System.Text;

namespace Quillmoor.CrashLoop;

/// <summary>What the operations of a run have booked after some of its saves, counted from the run's start.</summary>
public sealed record Booked(int TopUps, int Withdrawals, int[] Rentals)
{
    public static Booked None => new(0, 0, new int[4]);
}

/// <summary>
/// One run's scenario: a random sequence of top-ups of 20, withdrawals of 10 and rentals, with
/// frames and waits between them. Every operation ends with a save, so the record a kill leaves
/// behind must be the state after one prefix of the sequence; <see cref="Prefixes"/> lists them all.
/// Withdrawals are planned only where the balance certainly covers them, so every one is booked.
/// </summary>
public sealed class Plan
{
    public const string Name = "Ада Lovelace 李";
    public const string Email = "ada@example.org";
    public const string Wallet = "W-ウォレット-7";
    /// <summary>The most a tick can credit: sixteen N9 slots.</summary>
    public const double CreditPerTick = 16 * 0.00045;
    /// <summary>Simulated seconds past which no more waits are planned, keeping the credits far below 10.</summary>
    private const double LongestRun = 600;
    public static readonly string[] TierOps = ["RentMinerN1", "RentMinerN2", "RentMinerN5", "RentMinerN9"];

    private readonly double plainSeconds;
    private readonly int settles;

    private Plan(string script, List<Booked> prefixes, double plainSeconds, int settles)
    {
        Script = script;
        Prefixes = prefixes;
        this.plainSeconds = plainSeconds;
        this.settles = settles;
    }

    public string Script { get; }
    public IReadOnlyList<Booked> Prefixes { get; }
    /// <summary>
    /// The largest sum of tick credits a run can have made in which the relay received
    /// <paramref name="relayRequests"/> requests: the tick credits sixteen N9 slots at most, once at
    /// the start and once a simulated second. The frames and waits of the script are counted whole. A
    /// settle waits for the network in real time with the game clock standing still, then runs a frame
    /// to hand the finished requests over, another for each request a routine sent in such a frame, and
    /// one more; so all settles together ran two frames each, plus one for each request of the run (the
    /// relay's, and the five texts besides), however long the run lived.
    /// </summary>
    public double CreditBound(int relayRequests)
    {
        var settleFrames = settles * 2.0 + relayRequests + 5;
        return CreditPerTick * (Math.Floor(plainSeconds + settleFrames / 60) + 2);
    }
    public Booked Whole => Prefixes[^1];

    public static Plan Make(Random random, Snapshot before, int relayPort, int textPort, int operations)
    {
        var s = new StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"setting texthost http://127.0.0.1:{textPort}");
        s.AppendLine(CultureInfo.InvariantCulture, $"setting mailrelay http://127.0.0.1:{relayPort}");
        s.AppendLine(CultureInfo.InvariantCulture, $"seed {random.Next()}");
        s.AppendLine("start");
        s.AppendLine("frame");
        // The line on standard output that tells the loop the app is up.
        s.AppendLine("dump");
        s.AppendLine(CultureInfo.InvariantCulture, $"type Buttonscript.fullnameid {Quote(Name)}");
        s.AppendLine(CultureInfo.InvariantCulture, $"type Buttonscript.googleid {Quote(Email)}");
        s.AppendLine(CultureInfo.InvariantCulture, $"type Buttonscript.walletid {Quote(Wallet)}");
        s.AppendLine("press Buttonscript.ProfileButtonOK");
        var frames = 1;
        double waits = 0;
        var settles = 0;
        var prefixes = new List<Booked> { Booked.None };
        var topUps = 0;
        var withdrawals = 0;
        var rentals = new int[4];
        var free = 16 - before.OccupiedSlots;
        var balance = before.Balance;
        // Withdrawals come faster than a relay that often fails can take them; while many wait, fewer are
        // booked and the runs give the sender time, so that the outbox fills and drains again.
        var allowed = Math.Max(2, 30 - (before.Outbox?.Count ?? 0));
        double Seconds() => frames / 60.0 + waits;
        for (var i = 0; i < operations; i++)
        {
            var x = random.NextDouble();
            if (x < 0.015)
            {
                var tier = random.Next(4);
                s.AppendLine("press Purchasescript." + TierOps[tier]);
                if (free > 0)
                {
                    free--;
                    rentals[tier]++;
                }
            }
            else if (x < 0.11)
            {
                // Long enough for a retry after one or more failures to fall due, then sends what waits.
                if (x < 0.06 && Seconds() < LongestRun)
                {
                    var w = x < 0.02 ? 40 : 5 + random.Next(11);
                    s.AppendLine(CultureInfo.InvariantCulture, $"wait {w}");
                    waits += w + 1;
                }
                s.AppendLine("settle");
                settles++;
                continue;
            }
            else
            {
                var canWithdraw = balance >= 10.5 && withdrawals < allowed;
                var canTopUp = balance <= 400;
                if (!canWithdraw && !canTopUp)
                {
                    s.AppendLine("settle");
                    settles++;
                    continue;
                }
                if (canWithdraw && (!canTopUp || random.NextDouble() < 0.5))
                {
                    s.AppendLine("type Withdrawscript.amount \"10\"");
                    s.AppendLine("frame");
                    frames++;
                    s.AppendLine("press Withdrawscript.WithdrawalPayment");
                    withdrawals++;
                    balance -= 10;
                }
                else
                {
                    s.AppendLine("press Purchasescript.TopUp20");
                    topUps++;
                    balance += 20;
                }
            }
            prefixes.Add(new Booked(topUps, withdrawals, (int[])rentals.Clone()));
            var n = 1 + random.Next(3);
            s.AppendLine(CultureInfo.InvariantCulture, $"frame {n}");
            frames += n;
        }
        s.AppendLine("stop");
        return new Plan(s.ToString(), prefixes, Seconds(), settles);
    }

    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
