using System.Net;
using Microsoft.Data.Sqlite;

namespace MintleSniper.Services.Tests.Api;

/// <summary>The game pays an approved request back when it did not give what was paid for: once, and only the game may ask.</summary>
public sealed class RefundApiTests(WalletFixture fixture) : IClassFixture<WalletFixture>
{
    private readonly TestWallet wallet = fixture.Wallet;

    [Fact]
    public async Task a_refund_returns_the_florbs_once_answers_the_same_on_a_repeat_and_the_ledger_keeps_it()
    {
        var guest = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100);
        var (_, approval) = await wallet.AutoApprove(requestId, guest);
        var gameBefore = await wallet.Balance(wallet.Secrets.GameAddress);

        var (status, first) = await wallet.Refund(requestId, guest);
        var (repeatStatus, repeat) = await wallet.Refund(requestId, guest);
        var (_, asked) = await wallet.Get($"/v1/requests/{requestId}", "Bearer " + guest.AccessToken);

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (status, repeatStatus));
        var refundTx = first.GetProperty("refundTxId").GetString()!;
        Assert.StartsWith("0x", refundTx, StringComparison.Ordinal);
        Assert.Equal(("approved", approval.GetProperty("txId").GetString()), (first.GetProperty("state").GetString(), first.GetProperty("txId").GetString()));
        Assert.Equal(refundTx, repeat.GetProperty("refundTxId").GetString());
        Assert.Equal(refundTx, asked.GetProperty("refundTxId").GetString());
        Assert.Equal(500, await wallet.Balance(guest.Address));
        Assert.Equal(gameBefore - 100, await wallet.Balance(wallet.Secrets.GameAddress));
        Assert.Equal([(wallet.Secrets.GameAddress.ToLowerInvariant(), guest.Address, 100L)], LedgerRows(refundTx));
    }

    [Fact]
    public async Task refunds_sent_together_move_the_florbs_back_exactly_once()
    {
        var guest = await wallet.NewGuest();
        for (var round = 0; round < 6; round++)
        {
            var requestId = await wallet.CreateRequest(guest, 50);
            await wallet.AutoApprove(requestId, guest);

            var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => wallet.Refund(requestId, guest)));

            Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));
            Assert.Single(answers.Select(answer => answer.Body.GetProperty("refundTxId").GetString()).Distinct());
            Assert.Equal(500, await wallet.Balance(guest.Address));
        }
    }

    [Theory]
    [InlineData("pending", HttpStatusCode.Conflict)]
    [InlineData("cancelled", HttpStatusCode.Conflict)]
    [InlineData("refused", HttpStatusCode.Conflict)]
    [InlineData("the payer's own token", HttpStatusCode.Unauthorized)]
    [InlineData("no token", HttpStatusCode.Unauthorized)]
    [InlineData("the bare server token", HttpStatusCode.Unauthorized)]
    [InlineData("another user", HttpStatusCode.NotFound)]
    [InlineData("another client", HttpStatusCode.NotFound)]
    [InlineData("no such request", HttpStatusCode.NotFound)]
    public async Task a_refund_that_is_not_the_games_to_make_or_of_a_request_not_approved_moves_nothing(string how, HttpStatusCode expected)
    {
        var guest = await wallet.NewGuest();
        var other = await wallet.NewGuest();
        var requestId = await wallet.CreateRequest(guest, 100);
        if (how == "cancelled")
        {
            await wallet.Cancel(requestId, guest);
        }
        else if (how == "refused")
        {
            var browser = wallet.NewBrowser();
            await browser.Submit(await browser.Get(TestWallet.ApprovalPath(requestId, guest)), "/requests/" + requestId, new() { ["action"] = "refuse" });
        }
        else if (how != "pending")
        {
            await wallet.AutoApprove(requestId, guest);
        }

        var (status, _) = how switch
        {
            "the payer's own token" => await wallet.Refund(requestId, guest, "Bearer " + guest.AccessToken),
            "no token" => await wallet.Refund(requestId, guest, ""),
            "the bare server token" => await wallet.Refund(requestId, guest, wallet.Secrets.ServerToken),
            "another user" => await wallet.Refund(requestId, other),
            "another client" => await wallet.Refund(requestId, guest, clientId: "another-game"),
            "no such request" => await wallet.Refund("0123456789abcdef01234567", guest),
            _ => await wallet.Refund(requestId, guest),
        };

        Assert.Equal(expected, status);
        var unpaid = how is "pending" or "cancelled" or "refused";
        Assert.Equal(unpaid ? 500 : 400, await wallet.Balance(guest.Address));
        Assert.Equal(unpaid ? how : "approved", (await wallet.RequestState(requestId, guest)).State);
        Assert.Empty(RefundOf(requestId));
    }

    /// <summary>The refund recorded for the request, or "" when there is none.</summary>
    private string RefundOf(string requestId)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT tx_id FROM refunds WHERE request_id = $request";
        command.Parameters.AddWithValue("$request", requestId);
        return command.ExecuteScalar() as string ?? "";
    }

    private List<(string From, string To, long Amount)> LedgerRows(string txId)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT from_address, to_address, amount FROM transactions WHERE id = $tx AND request_id IS NOT NULL";
        command.Parameters.AddWithValue("$tx", txId);
        using var reader = command.ExecuteReader();
        var rows = new List<(string, string, long)>();
        while (reader.Read())
        {
            rows.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        }

        return rows;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(wallet.Folder, "wallet.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        return connection;
    }
}
