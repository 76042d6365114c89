/*
 * Supplies the serializer options and kind tags that SaveStore uses to turn values into JSON text
 * and back. Save serializes with Options and stores the tag from KindOf beside the text; TryLoad
 * compares that tag with the requested type before it deserializes. The converters here fix the
 * form of vectors and dates, and report malformed input as JsonException, which TryLoad catches,
 * logs and answers with false.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Cubelings.Engine;

/// <summary>
/// How stored values become JSON: plain records by public field name, no type names (the file is
/// outside input), vectors as number arrays, dates as ISO 8601 round-trip strings.
/// </summary>
internal static class StoreJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        // The serializer skips public fields unless IncludeFields is set. Named literals let NaN
        // and the infinities in float and double members be written as strings; otherwise
        // serializing them throws.
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = false,
        };
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new DateTimeConverter());
        // Locks the shared instance, so a later change to it throws. No resolver was set above, so
        // populateMissingResolver must fill in the default reflection one, or this call would
        // throw.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>The kind tag written next to a value, so a load of another type is told apart from a value that happens to parse.</summary>
    public static string KindOf(Type t)
    {
        // Tags are stored in files and compared as exact strings, so renaming one makes values
        // already saved under it unreadable. Types match exactly: a short or an enum falls through
        // to "json", and two different "json" types are not told apart by tag.
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(Vector2)) return "vec2";
        if (t == typeof(Vector3)) return "vec3";
        if (t == typeof(DateTime)) return "date";
        return "json";
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[2];
            ReadFloats(ref reader, v);
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            WriteFloat(writer, value.X);
            WriteFloat(writer, value.Y);
            writer.WriteEndArray();
        }
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            Span<float> v = stackalloc float[3];
            ReadFloats(ref reader, v);
            return new Vector3(v[0], v[1], v[2]);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            WriteFloat(writer, value.X);
            WriteFloat(writer, value.Y);
            WriteFloat(writer, value.Z);
            writer.WriteEndArray();
        }
    }

    private static void WriteFloat(Utf8JsonWriter writer, float f)
    {
        // WriteNumberValue throws on NaN and the infinities, and the NumberHandling option does
        // not act inside a custom converter, so these go out as strings such as "NaN" or
        // "-Infinity".
        if (float.IsFinite(f)) writer.WriteNumberValue(f);
        else writer.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, as the
    /// serializer requires of a converter. The span's length sets the exact count: for a Vector2,
    /// [1] fails when the second read meets the closing bracket, and [1,2,3] fails at the final
    /// check.
    /// </summary>
    private static void ReadFloats(ref Utf8JsonReader reader, scoped Span<float> into)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("A vector is an array of numbers.");
        for (var i = 0; i < into.Length; i++)
        {
            if (!reader.Read()) throw new JsonException("A vector is an array of numbers.");
            // A string counts only if it parses to a non-finite float, matching WriteFloat: "NaN"
            // is accepted, but "1.5" in quotes is rejected.
            into[i] = reader.TokenType switch
            {
                JsonTokenType.Number => reader.GetSingle(),
                JsonTokenType.String when float.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                    && !float.IsFinite(f) => f,
                _ => throw new JsonException("A vector is an array of numbers."),
            };
        }
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
            throw new JsonException($"A vector has {into.Length} numbers.");
    }

    private sealed class DateTimeConverter : JsonConverter<DateTime>
    {
        public override DateTime Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var s = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
            // RoundtripKind restores whether the time was UTC, local or unspecified; without it a
            // UTC time would come back converted to local. A token that is not a string leaves s
            // null and ends in the same exception as bad text.
            if (s is not null
                && DateTime.TryParseExact(s, "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d))
                return d;
            throw new JsonException("A date is an ISO 8601 round-trip string.");
        }

        /// <summary>
        /// The "O" format keeps all seven fractional digits and the kind suffix, so Read gets back
        /// the same ticks.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, DateTime value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.ToString("O", CultureInfo.InvariantCulture));
    }
}
