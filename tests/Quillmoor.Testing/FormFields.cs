using System.Net;

namespace Quillmoor.Testing;

/// <summary>A URL-encoded form body (application/x-www-form-urlencoded) read back into its fields.</summary>
public static class FormFields
{
    /// <summary>The fields in the order sent; a pair without "=" is a field with an empty value.</summary>
    public static List<KeyValuePair<string, string>> Parse(string body) =>
        body.Length == 0 ? new()
        : body.Split('&').Select(pair =>
        {
            var eq = pair.IndexOf('=');
            return eq < 0 ? KeyValuePair.Create(WebUtility.UrlDecode(pair), "")
                : KeyValuePair.Create(WebUtility.UrlDecode(pair[..eq]), WebUtility.UrlDecode(pair[(eq + 1)..]));
        }).ToList();
}
