/*
 * Parses response text into wallet records through JsonText.TryRead with one shared set of
 * options; the user and accounts readers also refuse an account list that holds a null entry.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using MintleSniper.Platform.Web;

namespace FlorbsSDK;

/// <summary>Reads the service's records. A JSON null where a text belongs reads as empty text, as a missing key would.</summary>
internal static class WalletJson
{
    /// <summary>
    /// Copies the shared record options, so the added converter leaves JsonText.RecordOptions
    /// unchanged.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new(JsonText.RecordOptions)
    {
        Converters = { new NullAsEmptyText() },
    };

    public static bool TryReadUser(string text, out User user)
    {
        if (!JsonText.TryRead(text, out user, Options))
        {
            return false;
        }

        // An explicit "accounts": null replaces the field's empty list, and the converter covers
        // only strings; without this the Contains call would throw.
        user.accounts ??= [];
        return !user.accounts.Contains(null!);
    }

    public static bool TryReadAccounts(string text, out List<Account> accounts) =>
        JsonText.TryRead(text, out accounts, Options) && !accounts.Contains(null!);

    public static bool TryRead<T>(string text, out T value) where T : class => JsonText.TryRead(text, out value, Options);

    private sealed class NullAsEmptyText : JsonConverter<string>
    {
        /// <summary>
        /// Without this the serializer would assign null itself and never call Read for a JSON
        /// null.
        /// </summary>
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => "",
                JsonTokenType.String => reader.GetString()!,
                _ => throw new JsonException($"expected a text, found {reader.TokenType}"),
            };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}
