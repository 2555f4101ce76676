using System.Text.Json;
using System.Text.Json.Serialization;

namespace MintleSniper.Platform.Effects;

/// <summary>
/// A pair of numbers: a range to draw from, or a value at the start and the end of a particle's
/// life. Reads from JSON as one number (both ends alike) or as [from, to].
/// </summary>
[JsonConverter(typeof(FloatRangeJsonConverter))]
public readonly record struct FloatRange(float From, float To)
{
    public FloatRange(float value)
        : this(value, value)
    {
    }

    /// <summary>The value a share <paramref name="t"/> of the way from <see cref="From"/> to <see cref="To"/>.</summary>
    public float Lerp(float t) => From + (To - From) * t;

    public bool IsFinite => float.IsFinite(From) && float.IsFinite(To);
}

public sealed class FloatRangeJsonConverter : JsonConverter<FloatRange>
{
    public override FloatRange Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            return new FloatRange(reader.GetSingle());
        }

        const string Fault = "a range must be a number or an array [from, to]";
        if (reader.TokenType != JsonTokenType.StartArray || !reader.Read() || reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException(Fault);
        }

        var from = reader.GetSingle();
        if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException(Fault);
        }

        var to = reader.GetSingle();
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
        {
            throw new JsonException(Fault);
        }

        return new FloatRange(from, to);
    }

    public override void Write(Utf8JsonWriter writer, FloatRange value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.From);
        writer.WriteNumberValue(value.To);
        writer.WriteEndArray();
    }
}

/// <summary>Reads and writes a vector as [x, y, z].</summary>
public sealed class Vector3JsonConverter : JsonConverter<System.Numerics.Vector3>
{
    public override System.Numerics.Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        const string Fault = "a size must be an array [x, y, z]";
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException(Fault);
        }

        Span<float> axes = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException(Fault);
            }

            axes[i] = reader.GetSingle();
        }

        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
        {
            throw new JsonException(Fault);
        }

        return new System.Numerics.Vector3(axes[0], axes[1], axes[2]);
    }

    public override void Write(Utf8JsonWriter writer, System.Numerics.Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}
