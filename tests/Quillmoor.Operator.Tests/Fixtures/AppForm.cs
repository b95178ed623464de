namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>The withdrawal form the way the app sends it: five ordered fields, URL-encoded from UTF-8.</summary>
public static class AppForm
{
    public const string Uid = "Brindlewick : Quillmoor";

    public static string Miner(string reference, int n1 = 2, int n2 = 0, int n5 = 1, int n9 = 0) =>
        $"SN: {reference}<br>N1: {n1}<br>N2: {n2}<br>N5: {n5}<br>N9: {n9}<br>";

    public static List<KeyValuePair<string, string>> Fields(
        string reference = "RFR100000000999999998",
        string coins = "25 QMX",
        string apps = "miner.fan@gmail.com",
        string address = "0x9fE4b2c01aA7d3e5F6b8C9d0E1f2A3b4C5d6E7f8") =>
    [
        new("apps", apps),
        new("uid", Uid),
        new("coins", coins),
        new("address", address),
        new("miner", Miner(reference)),
    ];

    public static FormUrlEncodedContent Content(IEnumerable<KeyValuePair<string, string>> fields) => new(fields);

    /// <summary>Posts the form and gives the status and the reply body.</summary>
    public static async Task<(int Status, string Body)> PostAsync(HttpClient client, IEnumerable<KeyValuePair<string, string>> fields)
    {
        using var response = await client.PostAsync("/mailulx/mail.php", Content(fields));
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A reference number of a booked withdrawal, distinct per <paramref name="n"/>.</summary>
    public static string Reference(int n) => $"RFR{100000000 + n}{999999998 - n}";
}
