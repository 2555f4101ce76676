/*
 * Converts vectors to and from bare JSON number arrays. The three-axis converter and the list
 * converter share ReadPoint and WritePoint, so a point has the same form and checks alone or
 * inside a list, while the two-axis converter runs its own loop of the same shape. Each reader
 * starts on an opening bracket and returns on the matching closing one, where the serializer
 * expects a converter to stop. A wrong token type or a wrong number of axes ends in a
 * JsonException.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MintleSniper.Game.Content;

/// <summary>Reads and writes a world point as a JSON array [x, y, z].</summary>
public sealed class PointConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadPoint(ref reader);

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) => WritePoint(writer, value);

    /// <summary>
    /// Expects the reader to be on the opening bracket already and leaves it on the closing one,
    /// which lets the list converter call this once per element.
    /// </summary>
    internal static Vector3 ReadPoint(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("a point must be an array [x, y, z]");
        }

        Span<float> axes = stackalloc float[3];
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // The count is tested before the store, so in [1, 2, 3, 4] the 4 arrives with count at
            // 3 and is rejected instead of indexing past the span.
            if (reader.TokenType != JsonTokenType.Number || count == 3)
            {
                throw new JsonException("a point must be an array of exactly three numbers [x, y, z]");
            }

            axes[count++] = reader.GetSingle();
        }

        // Catches arrays that end early: [1, 2] leaves the loop with count at 2.
        if (count != 3)
        {
            throw new JsonException("a point must be an array of exactly three numbers [x, y, z]");
        }

        return new Vector3(axes[0], axes[1], axes[2]);
    }

    internal static void WritePoint(Utf8JsonWriter writer, Vector3 value)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}

/// <summary>Reads and writes a list of world points as [[x, y, z], ...].</summary>
public sealed class PointListConverter : JsonConverter<Vector3[]>
{
    public override Vector3[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("a list of points must be an array of [x, y, z] arrays");
        }

        var points = new List<Vector3>();
        // ReadPoint consumes each inner closing bracket, so an EndArray seen here closes the whole
        // list. An empty list gives an empty array, and a flat [1, 2, 3] fails in ReadPoint at the
        // 1.
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            points.Add(PointConverter.ReadPoint(ref reader));
        }

        return [.. points];
    }

    public override void Write(Utf8JsonWriter writer, Vector3[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var point in value)
        {
            PointConverter.WritePoint(writer, value: point);
        }

        writer.WriteEndArray();
    }
}

/// <summary>Reads and writes a screen size or offset as a JSON array [x, y].</summary>
public sealed class ScreenPointConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("a screen point must be an array [x, y]");
        }

        Span<float> axes = stackalloc float[2];
        var count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // With two axes, [4, 5, 6] is rejected at the 6.
            if (reader.TokenType != JsonTokenType.Number || count == 2)
            {
                throw new JsonException("a screen point must be an array of exactly two numbers [x, y]");
            }

            axes[count++] = reader.GetSingle();
        }

        if (count != 2)
        {
            throw new JsonException("a screen point must be an array of exactly two numbers [x, y]");
        }

        return new Vector2(axes[0], axes[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteEndArray();
    }
}
