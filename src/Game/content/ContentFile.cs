using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace MintleSniper.Game.Content;

/// <summary>
/// Reads the authored JSON files embedded in the game. A file that is missing or does not parse
/// stops start-up with a <see cref="ContentException"/> naming the file and the place of the fault.
/// </summary>
public static class ContentFile
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },

        // Any other kind of data (a tool's, a test's) is still read by reflection.
        TypeInfoResolver = JsonTypeInfoResolver.Combine(ContentJson.Default, new DefaultJsonTypeInfoResolver()),
    };

    private static readonly Assembly ContentAssembly = typeof(ContentFile).Assembly;

    /// <summary>Reads content/{name} from the game's embedded files.</summary>
    public static T Load<T>(string name)
    {
        var resource = "content/" + name;
        using var stream = ContentAssembly.GetManifestResourceStream(resource)
            ?? throw new ContentException(resource, "the file is missing from the game's content");
        using var reader = new StreamReader(stream);
        return Parse<T>(resource, reader.ReadToEnd());
    }

    /// <summary>Reads a file's JSON; every number in it must pass <see cref="AuthoredNumbers"/>.</summary>
    public static T Parse<T>(string fileName, string json)
    {
        T content;
        try
        {
            content = JsonSerializer.Deserialize<T>(json, Options)
                ?? throw new ContentException(fileName, "the file holds null instead of data");
        }
        catch (JsonException exception)
        {
            var place = exception.LineNumber is { } line
                ? $"line {line + 1}, column {(exception.BytePositionInLine ?? 0) + 1}"
                : "an unknown place";
            var path = string.IsNullOrEmpty(exception.Path) ? "" : $" ({exception.Path})";
            throw new ContentException(fileName, $"{place}{path}: {FirstSentence(exception.Message)}");
        }

        return AuthoredNumbers.FindFault(content, "$") is { } fault ? throw new ContentException(fileName, fault) : content;
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". Path:", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }
}

/// <summary>An authored file could not be read; the message names the file and the fault.</summary>
public sealed class ContentException(string fileName, string fault) : Exception($"content file '{fileName}' is broken: {fault}")
{
    public string FileName { get; } = fileName;
}
