using System.Text.Json;

namespace MintleSniper.Desktop.Cli;

/// <summary>The flat JSON object written at exit; keys are camelCase and appear only once their feature exists.</summary>
public sealed class RunReport
{
    private readonly List<KeyValuePair<string, object?>> fields = [];

    /// <summary>Adds a key; a null value is written as JSON null (a measure that had nothing to measure).</summary>
    public RunReport Add(string key, object? value)
    {
        fields.Add(new KeyValuePair<string, object?>(key, value));
        return this;
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in fields)
            {
                writer.WritePropertyName(key);
                if (value is null)
                {
                    writer.WriteNullValue();
                }
                else
                {
                    JsonSerializer.Serialize(writer, value, value.GetType());
                }
            }

            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void WriteTo(string path) => File.WriteAllText(Hosting.OutputFile.PrepareFolder(path), ToJson() + Environment.NewLine);
}
