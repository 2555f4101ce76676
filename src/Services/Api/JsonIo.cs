using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http;

namespace MintleSniper.Services.Api;

/// <summary>Typed bodies in and out, through the generated serializer of <see cref="WalletJsonContext"/>.</summary>
internal static class JsonIo
{
    public const string ContentType = "application/json; charset=utf-8";

    private static readonly byte[] EmptyObject = "{}"u8.ToArray();

    public static async Task Write<T>(HttpContext context, int status, T body, JsonTypeInfo<T> type)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(body, type);
        context.Response.StatusCode = status;
        context.Response.ContentType = ContentType;
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    public static Task Message(HttpContext context, int status, string message) =>
        Write(context, status, new MessageAnswer(message), WalletJsonContext.Default.MessageAnswer);

    public static Task OAuthError(HttpContext context, int status, string error, string message) =>
        Write(context, status, new OAuthErrorAnswer(error, message), WalletJsonContext.Default.OAuthErrorAnswer);

    /// <summary>The body as a JSON object of <typeparamref name="T"/>; an empty body counts as {}. Null after answering 400 when it is not one.</summary>
    public static async Task<T?> Read<T>(HttpContext context, JsonTypeInfo<T> type)
        where T : class
    {
        using var memory = new MemoryStream();
        await context.Request.Body.CopyToAsync(memory, context.RequestAborted);
        var bytes = memory.Length == 0 ? EmptyObject : memory.ToArray();
        try
        {
            // Every name and string is read once first: the serializer skips what no record names, unread.
            using var document = JsonDocument.Parse(bytes);
            if (!HasOnlyValidText(document.RootElement))
            {
                await Message(context, StatusCodes.Status400BadRequest, "The text of the body must be valid UTF-8, without lone surrogates.");
                return null;
            }

            if (document.Deserialize(type) is { } body)
            {
                return body;
            }
        }
        catch (JsonException)
        {
            // Not JSON, not an object, or text that is not UTF-8: the sender's fault.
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
}
