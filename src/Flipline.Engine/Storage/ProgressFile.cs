using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Flipline.Engine.Storage;

/// <summary>The kind of a stored value: each key holds exactly one.</summary>
public enum ProgressKind : byte { Int = 1, Float = 2, Text = 3 }

/// <summary>One stored value; only the field named by <see cref="Kind"/> means anything.</summary>
public readonly record struct ProgressValue(ProgressKind Kind, int Int, float Float, string? Text)
{
    public static ProgressValue Of(int value) => new(ProgressKind.Int, value, 0f, null);
    public static ProgressValue Of(float value) => new(ProgressKind.Float, 0, value, null);
    public static ProgressValue Of(string value) => new(ProgressKind.Text, 0, 0f, value);

    /// <summary>Bit-exact sameness: -0 differs from 0, and NaN is the same as NaN.</summary>
    public bool SameAs(ProgressValue other) => Kind == other.Kind && Kind switch
    {
        ProgressKind.Int => Int == other.Int,
        ProgressKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };
}

/// <summary>
/// The on-disk form of saved progress: a small, indented JSON document with a version and one
/// object per value kind, keys in ordinal order so that a diff of two saves reads well:
/// <code>
/// { "format": "flipline-progress", "version": 1,
///   "ints": { "Coins": 120 }, "floats": { "PosX": -0, "Odd": "NaN" }, "texts": { "name": "Ada" } }
/// </code>
/// Floats are written in their shortest round-trip form, so every finite value (including -0,
/// subnormals and the largest ones) reads back bit for bit. JSON has no NaN or infinities: those
/// three are written as the strings "NaN", "Infinity" and "-Infinity" (NaN payloads are not kept).
/// Anything that this writer could not have produced is rejected as damaged.
/// </summary>
public static class ProgressFile
{
    public const string Format = "flipline-progress";
    public const int Version = 1;

    /// <summary>Files above this size are treated as damaged rather than read.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    private const string NaNText = "NaN";
    private const string PositiveInfinityText = "Infinity";
    private const string NegativeInfinityText = "-Infinity";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keep non-ASCII text readable in the file; the writer still escapes what JSON requires.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 4,
    };

    /// <summary>Writes <paramref name="values"/> (keys already sorted) into <paramref name="output"/>.</summary>
    public static void Write(IBufferWriter<byte> output, IReadOnlyList<KeyValuePair<string, ProgressValue>> values)
    {
        using var writer = new Utf8JsonWriter(output, WriterOptions);
        writer.WriteStartObject();
        writer.WriteString("format", Format);
        writer.WriteNumber("version", Version);
        WriteSection(writer, "ints", ProgressKind.Int, values);
        WriteSection(writer, "floats", ProgressKind.Float, values);
        WriteSection(writer, "texts", ProgressKind.Text, values);
        writer.WriteEndObject();
        writer.Flush();
        output.Write("\n"u8);
    }

    private static void WriteSection(Utf8JsonWriter writer, string name, ProgressKind kind, IReadOnlyList<KeyValuePair<string, ProgressValue>> values)
    {
        writer.WriteStartObject(name);
        Span<char> number = stackalloc char[32];
        for (int i = 0; i < values.Count; i++)
        {
            var (key, value) = values[i];
            if (value.Kind != kind) continue;
            writer.WritePropertyName(key);
            switch (kind)
            {
                case ProgressKind.Int:
                    writer.WriteNumberValue(value.Int);
                    break;
                case ProgressKind.Float when float.IsNaN(value.Float):
                    writer.WriteStringValue(NaNText);
                    break;
                case ProgressKind.Float when float.IsInfinity(value.Float):
                    writer.WriteStringValue(value.Float > 0 ? PositiveInfinityText : NegativeInfinityText);
                    break;
                case ProgressKind.Float:
                    // "R" gives the shortest text that parses back to the same bits, "-0" included.
                    value.Float.TryFormat(number, out int written, "R", CultureInfo.InvariantCulture);
                    writer.WriteRawValue(number[..written]);
                    break;
                default:
                    writer.WriteStringValue(value.Text);
                    break;
            }
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Reads a whole file's bytes into <paramref name="into"/>; on failure returns false with a
    /// short reason and leaves <paramref name="into"/> empty.
    /// </summary>
    public static bool TryRead(ReadOnlyMemory<byte> bytes, Dictionary<string, ProgressValue> into, out string reason)
    {
        into.Clear();
        try
        {
            reason = ReadInto(bytes, into);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            reason = e is JsonException ? $"not valid JSON ({FirstLine(e.Message)})" : FirstLine(e.Message);
        }
        if (reason.Length == 0) return true;
        into.Clear();
        return false;
    }

    private static string ReadInto(ReadOnlyMemory<byte> bytes, Dictionary<string, ProgressValue> into)
    {
        if (bytes.Length > MaxBytes) return "file is larger than 16 MB";
        if (bytes.Span is [0xEF, 0xBB, 0xBF, ..]) bytes = bytes[3..]; // a byte-order mark from a text editor
        if (bytes.IsEmpty) return "file is empty";

        using var doc = JsonDocument.Parse(bytes, ReaderOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return "top level is not an object";

        bool format = false, version = false, ints = false, floats = false, texts = false;
        foreach (var member in root.EnumerateObject())
        {
            string problem;
            switch (member.Name)
            {
                case "format" when !format:
                    format = true;
                    problem = member.Value.ValueKind == JsonValueKind.String && member.Value.ValueEquals(Format) ? "" : "unknown format";
                    break;
                case "version" when !version:
                    version = true;
                    problem = member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out int v) && v == Version
                        ? "" : $"unsupported version {member.Value.GetRawText()}";
                    break;
                case "ints" when !ints:
                    ints = true;
                    problem = ReadSection(member.Value, ProgressKind.Int, into);
                    break;
                case "floats" when !floats:
                    floats = true;
                    problem = ReadSection(member.Value, ProgressKind.Float, into);
                    break;
                case "texts" when !texts:
                    texts = true;
                    problem = ReadSection(member.Value, ProgressKind.Text, into);
                    break;
                default:
                    problem = $"unexpected member \"{member.Name}\"";
                    break;
            }
            if (problem.Length > 0) return problem;
        }
        if (!(format && version && ints && floats && texts)) return "a member is missing";
        return "";
    }

    private static string ReadSection(JsonElement section, ProgressKind kind, Dictionary<string, ProgressValue> into)
    {
        if (section.ValueKind != JsonValueKind.Object) return $"{KindName(kind)} is not an object";
        foreach (var entry in section.EnumerateObject())
        {
            var key = entry.Name;
            var element = entry.Value;
            ProgressValue value;
            switch (kind)
            {
                case ProgressKind.Int:
                    if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out int i))
                        return $"int \"{key}\" is not a whole number in range";
                    value = ProgressValue.Of(i);
                    break;
                case ProgressKind.Float:
                    if (!TryReadFloat(element, out float f)) return $"float \"{key}\" is not a float";
                    value = ProgressValue.Of(f);
                    break;
                default:
                    if (element.ValueKind != JsonValueKind.String) return $"text \"{key}\" is not a string";
                    value = ProgressValue.Of(element.GetString()!);
                    break;
            }
            if (!into.TryAdd(key, value)) return $"key \"{key}\" appears twice";
        }
        return "";
    }

    private static bool TryReadFloat(JsonElement element, out float value)
    {
        value = 0f;
        if (element.ValueKind == JsonValueKind.String)
        {
            if (element.ValueEquals(NaNText)) value = float.NaN;
            else if (element.ValueEquals(PositiveInfinityText)) value = float.PositiveInfinity;
            else if (element.ValueEquals(NegativeInfinityText)) value = float.NegativeInfinity;
            else return false;
            return true;
        }
        if (element.ValueKind != JsonValueKind.Number) return false;
        // Parse the text ourselves: float.Parse is correctly rounded and keeps the sign of zero.
        // Numbers beyond the float range come back infinite, which this writer never produces.
        return float.TryParse(element.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    private static string KindName(ProgressKind kind) => kind switch
    {
        ProgressKind.Int => "ints",
        ProgressKind.Float => "floats",
        _ => "texts",
    };

    private static string FirstLine(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
    }

    /// <summary>Whether <paramref name="text"/> is well-formed UTF-16 (no lone surrogate halves).</summary>
    public static bool IsWellFormed(string text) => FirstBrokenSurrogate(text) < 0;

    /// <summary><paramref name="text"/> with each lone surrogate half replaced by U+FFFD.</summary>
    public static string Repair(string text)
    {
        int at = FirstBrokenSurrogate(text);
        if (at < 0) return text;
        var chars = text.ToCharArray();
        for (int i = at; i < chars.Length; i++)
        {
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) i++;
            else if (char.IsSurrogate(chars[i])) chars[i] = '\uFFFD';
        }
        return new string(chars);
    }

    private static int FirstBrokenSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return i;
        }
        return -1;
    }
}
