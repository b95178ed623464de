using System.Text;
using System.Text.Unicode;

namespace Quillmoor.Operator.Relay;

/// <summary>
/// Strict reader of an application/x-www-form-urlencoded body. ASP.NET's own form reader is
/// lenient: it keeps a stray "%zz" as literal text and turns invalid UTF-8 into U+FFFD, so a
/// corrupted withdrawal would be forwarded with silently altered values. This reader refuses such
/// a body instead, so that the sender gets an error rather than "0".
/// </summary>
public static class FormBody
{
    /// <summary>Parses <paramref name="body"/> into its fields, in body order.</summary>
    /// <returns>Null on success, otherwise a short reason.</returns>
    public static string? TryParse(ReadOnlySpan<byte> body, out List<KeyValuePair<string, string>> fields)
    {
        fields = [];
        var position = 0;
        while (position <= body.Length)
        {
            var end = body[position..].IndexOf((byte)'&');
            var pair = end < 0 ? body[position..] : body.Slice(position, end);
            position = end < 0 ? body.Length + 1 : position + end + 1;
            if (pair.IsEmpty)
            {
                continue;
            }

            var equals = pair.IndexOf((byte)'=');
            var rawName = equals < 0 ? pair : pair[..equals];
            var rawValue = equals < 0 ? [] : pair[(equals + 1)..];
            var name = Decode(rawName);
            if (name is null)
            {
                return "malformed form encoding in a field name";
            }

            var value = Decode(rawValue);
            if (value is null)
            {
                return $"malformed form encoding in field '{SafeText.OneLine(name, 40)}'";
            }

            fields.Add(new(name, value));
        }

        return null;
    }

    /// <summary>Undoes "+" and "%XX", then requires the bytes to be UTF-8. Null when either fails.</summary>
    private static string? Decode(ReadOnlySpan<byte> raw)
    {
        var bytes = new byte[raw.Length];
        var count = 0;
        for (var i = 0; i < raw.Length; i++)
        {
            var b = raw[i];
            if (b == (byte)'+')
            {
                bytes[count++] = (byte)' ';
            }
            else if (b == (byte)'%')
            {
                if (i + 2 >= raw.Length)
                {
                    return null;
                }

                var high = HexValue(raw[i + 1]);
                var low = HexValue(raw[i + 2]);
                if (high < 0 || low < 0)
                {
                    return null;
                }

                bytes[count++] = (byte)((high << 4) | low);
                i += 2;
            }
            else
            {
                bytes[count++] = b;
            }
        }

        var decoded = bytes.AsSpan(0, count);
        return Utf8.IsValid(decoded) ? Encoding.UTF8.GetString(decoded) : null;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
