/*
 * Drives a live wallet through guest creation, sign-up and token refresh, then reads its database
 * files while the service still runs and searches their raw text for credentials gathered on the
 * way.
 */
using System.Text;

namespace MintleSniper.Services.Tests.Storage;

public sealed class StoredCredentialsTests
{
    [Fact]
    public async Task tokens_codes_and_passwords_never_reach_the_database_file_in_the_clear()
    {
        const string password = "a memorable passphrase";
        await using var wallet = await TestWallet.StartAsync();
        var guest = await wallet.NewGuest();
        var player = await wallet.SignUp("Kim", TestWallet.UniqueEmail(), password);
        var refreshed = await wallet.Refresh(player.RefreshToken!);
        var secrets = new[]
        {
            guest.AccessToken, guest.PageToken!, player.AccessToken, player.RefreshToken!, password,
            refreshed.Body.GetProperty("access_token").GetString()!, wallet.Secrets.ClientSecret, wallet.Secrets.ServerToken,
        };

        var stored = string.Concat(Directory.GetFiles(wallet.Folder, "wallet.db*").Select(path =>
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // Latin1 turns each byte into one character, so ASCII secrets stay searchable inside
            // binary content.
            using var reader = new StreamReader(stream, Encoding.Latin1);
            return reader.ReadToEnd();
        }));

        // Shows that the files were really read: an empty string would pass the absence checks
        // below.
        Assert.Contains("pbkdf2-sha256$210000$", stored);
        Assert.All(secrets, secret => Assert.DoesNotContain(secret, stored));
    }
}
