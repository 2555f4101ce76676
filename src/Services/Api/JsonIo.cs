using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace MintleSniper.Services.Api;

/// <summary>JSON in and out, written by hand so that keys are spelled and ordered exactly as the client reads them.</summary>
internal static class JsonIo
{
    public const string ContentType = "application/json; charset=utf-8";

    public static async Task Write(HttpContext context, int status, Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            body(writer);
        }

        context.Response.StatusCode = status;
        context.Response.ContentType = ContentType;
        context.Response.ContentLength = buffer.WrittenCount;
        await context.Response.Body.WriteAsync(buffer.WrittenMemory, context.RequestAborted);
    }

    public static Task Object(HttpContext context, int status, Action<Utf8JsonWriter> fields) =>
        Write(context, status, writer =>
        {
            writer.WriteStartObject();
            fields(writer);
            writer.WriteEndObject();
        });

    public static Task Message(HttpContext context, int status, string message) =>
        Object(context, status, writer => writer.WriteString("message", message));

    public static Task OAuthError(HttpContext context, int status, string error, string message) =>
        Object(context, status, writer =>
        {
            writer.WriteString("error", error);
            writer.WriteString("message", message);
        });

    /// <summary>The body as a JSON object; an empty body counts as {}. Null after answering 400 when it is not one.</summary>
    public static async Task<JsonElement?> ReadObject(HttpContext context)
    {
        using var memory = new MemoryStream();
        await context.Request.Body.CopyToAsync(memory, context.RequestAborted);
        if (memory.Length == 0)
        {
            return JsonDocument.Parse("{}").RootElement.Clone();
        }

        try
        {
            using var document = JsonDocument.Parse(memory.ToArray());
            if (document.RootElement.ValueKind == JsonValueKind.Object)
            {
                if (!HasOnlyValidText(document.RootElement))
                {
                    await Message(context, StatusCodes.Status400BadRequest, "The body's text must be valid UTF-8, without lone surrogates.");
                    return null;
                }

                return document.RootElement.Clone();
            }
        }
        catch (JsonException)
        {
        }

        await Message(context, StatusCodes.Status400BadRequest, "The body must be a JSON object.");
        return null;
    }

    /// <summary>
    /// The parser checks the structure only: a string's bytes (invalid or overlong UTF-8, an escaped
    /// lone surrogate) fail when it is read. Every name and string is read once here, so no handler meets that.
    /// </summary>
    public static bool HasOnlyValidText(JsonElement element)
    {
        try
        {
            Read(element);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }

        static void Read(JsonElement element)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        _ = property.Name;
                        Read(property.Value);
                    }

                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray())
                    {
                        Read(item);
                    }

                    break;
                case JsonValueKind.String:
                    _ = element.GetString();
                    break;
            }
        }
    }

    public static string? String(this JsonElement body, string key) =>
        body.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>A whole number between 1 and <see cref="int.MaxValue"/>, or null.</summary>
    public static int? PositiveInt(this JsonElement body, string key) =>
        body.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number) && number > 0
            ? number
            : null;
}
