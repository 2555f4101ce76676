using System.Text.Json;
using System.Text.Json.Serialization;

namespace MintleSniper.Services.Api;

// The bodies of the API, field for field and in the order the client reads them. Request fields are
// all optional: a missing one, or one of another JSON kind, reads as null and the handler says what is wrong.

/// <summary>A body whose content is not read, such as the new guest's "{}".</summary>
internal sealed record EmptyBody;

internal sealed record TokenRequest(
    [property: JsonPropertyName("grant_type")] string? GrantType,
    [property: JsonPropertyName("code")] string? Code,
    [property: JsonPropertyName("refresh_token")] string? RefreshToken,
    [property: JsonPropertyName("client_id")] string? ClientId,
    [property: JsonPropertyName("client_secret")] string? ClientSecret,
    [property: JsonPropertyName("redirect_uri")] string? RedirectUri,
    [property: JsonPropertyName("code_verifier")] string? CodeVerifier);

/// <summary>RFC 7009: the token, and the client's own credentials; a type hint, if sent, is not needed.</summary>
internal sealed record RevokeRequest(
    [property: JsonPropertyName("token")] string? Token,
    [property: JsonPropertyName("client_id")] string? ClientId,
    [property: JsonPropertyName("client_secret")] string? ClientSecret);

internal sealed record NewTransferRequest(int? Tokens, string? Description, [property: JsonPropertyName("app_id")] string? AppId);

internal sealed record AutoApproveRequest(string? ClientId, string? UserId, string? Address);

internal sealed record RefundRequest(string? ClientId, string? UserId);

internal sealed record AwardRequest(int? Amount, string? User);

internal sealed record GuestAnswer(
    [property: JsonPropertyName("access_token")] string AccessToken,
    [property: JsonPropertyName("firebase_token")] string FirebaseToken);

internal sealed record GuestTicketAnswer(string Ticket);

internal sealed record TokenAnswer(
    [property: JsonPropertyName("access_token")] string AccessToken,
    [property: JsonPropertyName("refresh_token")] string RefreshToken,
    [property: JsonPropertyName("token_type")] string TokenType,
    [property: JsonPropertyName("expires_in")] long ExpiresIn);

internal sealed record AccountAnswer(string Id, string Address, string Created, string UserId);

internal sealed record UserAnswer(string UserId, string DisplayName, string Email, bool EmailVerified, IReadOnlyList<AccountAnswer> Accounts);

internal sealed record BalanceAnswer(long Florbs, string FormattedFlorbs, long Ethers, string FormattedEthers);

internal sealed record RewardAnswer(long RewardAmount, string RewardAmountFormatted);

internal sealed record TransferRequestAnswer(
    string Id, int Tokens, string AppId, string AppAddress, string EmbedCode, string Description, string Type, string Endpoint, string UserId, string Created);

internal sealed record TransferStatusAnswer(string Id, int Tokens, string State, string TxId, string RefundTxId);

internal sealed record TransactionAnswer(string TxId);

internal sealed record MessageAnswer(string Message);

internal sealed record OAuthErrorAnswer(string Error, string Message);

/// <summary>The generated serializer of every body above; escapes as the writer of the framework does by default.</summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    Converters = [typeof(OptionalStringConverter), typeof(OptionalWholeNumberConverter)])]
[JsonSerializable(typeof(EmptyBody))]
[JsonSerializable(typeof(TokenRequest))]
[JsonSerializable(typeof(RevokeRequest))]
[JsonSerializable(typeof(NewTransferRequest))]
[JsonSerializable(typeof(AutoApproveRequest))]
[JsonSerializable(typeof(RefundRequest))]
[JsonSerializable(typeof(AwardRequest))]
[JsonSerializable(typeof(GuestAnswer))]
[JsonSerializable(typeof(GuestTicketAnswer))]
[JsonSerializable(typeof(TokenAnswer))]
[JsonSerializable(typeof(UserAnswer))]
[JsonSerializable(typeof(List<AccountAnswer>))]
[JsonSerializable(typeof(BalanceAnswer))]
[JsonSerializable(typeof(RewardAnswer))]
[JsonSerializable(typeof(TransferRequestAnswer))]
[JsonSerializable(typeof(TransferStatusAnswer))]
[JsonSerializable(typeof(TransactionAnswer))]
[JsonSerializable(typeof(MessageAnswer))]
[JsonSerializable(typeof(OAuthErrorAnswer))]
internal sealed partial class WalletJsonContext : JsonSerializerContext;

/// <summary>A string field: any other JSON kind reads as null, so that the handler, not the parser, answers it.</summary>
internal sealed class OptionalStringConverter : JsonConverter<string?>
{
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return reader.GetString();
        }

        reader.Skip();
        return null;
    }

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value);
}

/// <summary>A whole-number field that fits 32 bits; a fraction, a string or any other kind reads as null.</summary>
internal sealed class OptionalWholeNumberConverter : JsonConverter<int?>
{
    public override int? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number))
        {
            return number;
        }

        reader.Skip();
        return null;
    }

    public override void Write(Utf8JsonWriter writer, int? value, JsonSerializerOptions options)
    {
        if (value is { } number)
        {
            writer.WriteNumberValue(number);
        }
        else
        {
            writer.WriteNullValue();
        }
    }
}
