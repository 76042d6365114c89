using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Cubelings.Engine;

/// <summary>One stored value: its kind tag and its JSON text.</summary>
internal readonly record struct StoredValue(string Kind, string Json);

/// <summary>
/// The store file: one ASCII header line, then a compact JSON object of the values.
/// <code>
/// CUBELINGS-STORE 1 &lt;body length in bytes&gt; &lt;SHA-256 of the body, lowercase hex&gt;\n
/// {"Money":{"kind":"int","value":25},"PlayerSaveData":{"kind":"json","value":{...}}}
/// </code>
/// The header is a function of the body, so a load rebuilds it and compares every byte: any cut or
/// changed byte, in the header or the body, is caught before the JSON is trusted.
/// </summary>
internal static class StoreFile
{
    private const string Magic = "CUBELINGS-STORE 1 ";

    public static byte[] Encode(IReadOnlyDictionary<string, StoredValue> values)
    {
        var body = new MemoryStream();
        using (var w = new Utf8JsonWriter(body))
        {
            w.WriteStartObject();
            var keys = values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var v = values[key];
                w.WritePropertyName(key);
                w.WriteStartObject();
                w.WriteString("kind", v.Kind);
                w.WritePropertyName("value");
                w.WriteRawValue(v.Json, skipInputValidation: true);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        var bodyBytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        var header = Header(bodyBytes);
        var file = new byte[header.Length + bodyBytes.Length];
        header.CopyTo(file, 0);
        bodyBytes.CopyTo(file.AsSpan(header.Length));
        return file;
    }

    /// <summary>Reads a file; on damage returns false with a short reason, never throws.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> file, out Dictionary<string, StoredValue> values, out string problem)
    {
        values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        var magic = Encoding.ASCII.GetBytes(Magic);
        if (file.Length == 0)
        {
            problem = "the file is empty";
            return false;
        }
        if (!file.StartsWith(magic))
        {
            problem = "it does not start with a store header";
            return false;
        }
        var newline = file.IndexOf((byte)'\n');
        if (newline < 0)
        {
            problem = "its header is cut short";
            return false;
        }
        var body = file[(newline + 1)..];
        if (!file[..(newline + 1)].SequenceEqual(Header(body)))
        {
            problem = "its length or checksum does not match its contents (cut short or changed)";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "its contents are not a table of values";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Object
                    || !p.Value.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String
                    || !p.Value.TryGetProperty("value", out var value))
                {
                    problem = $"the entry \"{p.Name}\" is malformed";
                    values.Clear();
                    return false;
                }
                values[p.Name] = new StoredValue(kind.GetString()!, value.GetRawText());
            }
        }
        catch (JsonException e)
        {
            problem = $"its contents do not parse ({e.Message})";
            values.Clear();
            return false;
        }
        problem = "";
        return true;
    }

    private static byte[] Header(ReadOnlySpan<byte> body)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(body, hash);
        return Encoding.ASCII.GetBytes($"{Magic}{body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)} {Convert.ToHexStringLower(hash)}\n");
    }
}
