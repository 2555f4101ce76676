using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace MintleSniper.Platform.Web;

/// <summary>
/// A JSON object body written in the order its keys are added, without white space, numbers
/// unquoted, as UTF-8 bytes. No keys give "{}".
/// </summary>
public sealed class JsonBody
{
    // Bodies go to a JSON API, never into HTML, so only what JSON itself requires is escaped.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly List<(string Key, string? Text, long Number)> entries = [];

    public JsonBody Add(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        entries.Add((key, value, 0));
        return this;
    }

    public JsonBody Add(string key, long value)
    {
        entries.Add((key, null, value));
        return this;
    }

    public byte[] ToBytes()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, text, number) in entries)
            {
                if (text is null)
                {
                    writer.WriteNumber(key, number);
                }
                else
                {
                    writer.WriteString(key, text);
                }
            }

            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>Reads response texts. Nothing here throws: a text that is not the expected JSON reads as false.</summary>
public static class JsonText
{
    /// <summary>Records with public fields named as their JSON keys; missing keys keep defaults, unknown keys are ignored.</summary>
    public static readonly JsonSerializerOptions RecordOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>
    /// Reads a JSON object as a map of texts: strings as they are, numbers and booleans as their
    /// JSON text, nested objects and arrays as their JSON text, nulls as empty text.
    /// </summary>
    public static bool TryReadStringMap(string? text, out Dictionary<string, string> map)
    {
        map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                map[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.Null => "",
                    _ => property.Value.GetRawText(),
                };
            }

            return true;
        }
        catch (Exception exception) when (exception is JsonException or ArgumentException or InvalidOperationException)
        {
            // Half a surrogate pair: raw, the text has no UTF-8 form to parse (ArgumentException);
            // escaped as "\ud800", its name or value has no text form (InvalidOperationException).
            map.Clear();
            return false;
        }
    }

    /// <summary>Reads <paramref name="text"/> as a <typeparamref name="T"/> (by default with <see cref="RecordOptions"/>); JSON null reads as false.</summary>
    public static bool TryRead<T>(string? text, out T value, JsonSerializerOptions? options = null) where T : class
    {
        value = null!;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        try
        {
            var read = JsonSerializer.Deserialize<T>(text, options ?? RecordOptions);
            if (read is null)
            {
                return false;
            }

            value = read;
            return true;
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
    }
}
