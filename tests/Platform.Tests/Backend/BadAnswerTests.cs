/*
 * Feeds damaged backend replies to PlayFabClient.Read and checks that each gives either a result
 * or an error. FuzzLoop mutates a well-formed envelope, the text is placed in a finished
 * WebRequest without any network, and the reply is read as the type that belongs to the call.
 */
using MintleSniper.Platform.Backend;
using MintleSniper.Platform.Web;
using MintleSniper.Tests.Fuzz;

namespace MintleSniper.Platform.Tests.Backend;

/// <summary>Mutated and truncated envelopes: the backend client reads each as a result or an error, never an exception.</summary>
public sealed class BadAnswerTests
{
    /// <summary>
    /// Mutations per envelope, so the four rows make 12,000 reads.
    /// </summary>
    private const int Cases = 3000;

    public static TheoryData<string, int, string> Envelopes => new()
    {
        { "sign-in", 200, """{"code":200,"status":"OK","data":{"PlayFabId":"A1","SessionTicket":"A1-t","NewlyCreated":true,"LastLoginTime":"2026-12-25T10:00:00Z","EntityToken":{"Entity":{"Id":"E1","Type":"title_player_account"},"EntityToken":"x","TokenExpiration":"2026-12-26T10:00:00Z"}}}""" },
        { "leaderboard", 200, """{"code":200,"status":"OK","data":{"Leaderboard":[{"Position":0,"PlayFabId":"A1","DisplayName":"Ann","StatValue":12},{"Position":1,"PlayFabId":"B2","StatValue":5}],"Version":0}}""" },
        { "statistics", 200, """{"code":200,"status":"OK","data":{"Statistics":[{"StatisticName":"PlayerHighScore","Value":12,"Version":0}]}}""" },
        { "error", 400, """{"code":400,"status":"BadRequest","error":"InvalidParams","errorCode":1000,"errorMessage":"Invalid input parameters","errorDetails":{"CustomId":["The CustomId field is required."]}}""" },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void a_mutated_envelope_reads_as_a_result_or_an_error_and_never_throws(string call, int status, string envelope)
    {
        // The seed depends only on the row, so a failure repeats on the next run: "sign-in" gives
        // 7 * 31 + 200 = 417.
        FuzzLoop.Run(seed: call.Length * 31 + status, Cases, fuzz => fuzz.Mutate(envelope), text =>
        {
            var answer = new WebRequest();
            answer.Finish(status, text, status == 200 ? "" : "400 Bad Request");
            var (result, error) = call switch
            {
                "sign-in" => Read<LoginResult>(answer),
                "leaderboard" => Read<GetLeaderboardResult>(answer),
                _ => Read<GetPlayerStatisticsResult>(answer),
            };
            // Compares two null checks: both null or both set fails.
            Assert.True(result is null != error is null, "exactly one of a result and an error");
            Assert.NotNull(error?.ErrorMessage ?? "");
        });
    }

    /// <summary>
    /// Returns the result as object so that the differently typed arms of the switch share one
    /// tuple type.
    /// </summary>
    private static (object? Result, PlayFabError? Error) Read<TResult>(WebRequest answer)
        where TResult : class => PlayFabClient.Read<TResult>("/Client/Call", answer);
}
