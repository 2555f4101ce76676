/*
 * Starts the real service host on a temporary data folder, harms or alters that folder, and starts
 * it again to see whether the host refuses or accepts it. A first start fills the folder and is
 * disposed before its files are touched; later starts go through the same Start helper, with or
 * without secrets handed in. GameAccounts then reads wallet.db directly, so the count does not
 * depend on a running host. The last test widens file modes instead and looks at them while the
 * host is still up.
 */
using Microsoft.Data.Sqlite;
using MintleSniper.Services.Hosting;

namespace MintleSniper.Services.Tests.Hosting;

/// <summary>
/// A data folder whose database and secrets do not belong together is refused at start, in one
/// line that says what to restore, and nothing is made or changed on the way: no second game
/// account, no new secrets, no empty wallet in place of a lost one. And every file is its owner's alone.
/// </summary>
public sealed class StartRefusalTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row of a theory gets an empty folder
    /// of its own, which Dispose removes with whatever the host wrote there.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("start-refusal-").FullName;

    private string Secrets => Path.Combine(folder, SecretsFile.FileName);

    private string Database => Path.Combine(folder, "wallet.db");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Pairs a kind of damage with the file name the refusal must mention. The texts are also keys:
    /// the switch in the test has no default, so a row without a matching case would harm nothing
    /// and fail because the start succeeds. The opening words "the secrets" choose the account
    /// check as well.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "the secrets file lost", SecretsFile.FileName },
        { "the secrets file replaced by another wallet's", SecretsFile.FileName },
        { "the secrets given in its place differ", SecretsFile.FileName },
        { "the database emptied to zero bytes", "wallet.db" },
        { "the database emptied and the secrets lost", "wallet.db" },
        { "the database overwritten with other bytes", "wallet.db" },
        { "the database lost while the secrets are kept", "wallet.db" },
        { "the backend's database overwritten with other bytes", "backend.db" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task a_folder_whose_database_and_secrets_do_not_belong_together_is_refused_with_what_to_restore(string damage, string restore)
    {
        // The first start creates the databases and the secrets; disposing at once lets go of the
        // files before they are deleted or overwritten.
        await (await Start()).DisposeAsync();
        var keptSecrets = File.ReadAllText(Secrets);
        ServiceSecrets? given = null;
        switch (damage)
        {
            case "the secrets file lost":
                File.Delete(Secrets);
                break;
            case "the secrets file replaced by another wallet's":
                // Resolving in an empty folder, with a lookup that supplies nothing, writes a
                // fresh secrets file. It is well formed but belongs to a different wallet, so a
                // check of its format alone would accept it.
                var other = Directory.CreateTempSubdirectory("other-wallet-").FullName;
                SecretsFile.Resolve(other, _ => null);
                File.Copy(Path.Combine(other, SecretsFile.FileName), Secrets, overwrite: true);
                Directory.Delete(other, recursive: true);
                break;
            case "the secrets given in its place differ":
                var kept = SecretsFile.Resolve(folder, _ => null);
                // Differs from the folder's secrets in one value and is handed to Start, while the
                // file on disk stays intact.
                given = kept with { ClientSecret = "another-client-secret" };
                break;
            case "the database emptied to zero bytes":
                // SQLite opens a zero-byte file as a valid empty database, so opening it raises no
                // error that could stand in for the refusal.
                File.WriteAllBytes(Database, []);
                break;
            case "the database emptied and the secrets lost":
                File.WriteAllBytes(Database, []);
                File.Delete(Secrets);
                break;
            case "the database overwritten with other bytes":
                // 8192 letters x lack the header SQLite expects, so here the file exists with
                // content but cannot be read as a database.
                File.WriteAllBytes(Database, System.Text.Encoding.UTF8.GetBytes(new string('x', 8192)));
                break;
            case "the backend's database overwritten with other bytes":
                File.WriteAllBytes(Path.Combine(folder, "backend.db"), System.Text.Encoding.UTF8.GetBytes(new string('x', 8192)));
                break;
            case "the database lost while the secrets are kept":
                File.Delete(Database);
                break;
        }

        // Taken after the damage and before the refused start, so differences found later come
        // from that start.
        var before = Directory.GetFiles(folder).ToDictionary(path => path, File.ReadAllBytes);

        var refusal = await Assert.ThrowsAsync<StartRefusedException>(() => Start(given));

        Assert.DoesNotContain('\n', refusal.Message);
        Assert.Contains("restore", refusal.Message, StringComparison.Ordinal);
        Assert.Contains(restore, refusal.Message, StringComparison.Ordinal);
        // Nothing made or changed: the wallet-secrets.json and wallet.db are as the damage left them.
        Assert.Equal(before.Keys.Where(path => !path.EndsWith("-shm") && !path.EndsWith("-wal")).Order(),
            Directory.GetFiles(folder).Where(path => !path.EndsWith("-shm") && !path.EndsWith("-wal")).Order());
        // Side files ending in -shm and -wal may come and go when SQLite merely opens a database,
        // so they are left out of both comparisons. Files ending in .db are compared by name
        // above, not by content here.
        foreach (var (path, bytes) in before.Where(pair => !pair.Key.EndsWith("-shm") && !pair.Key.EndsWith("-wal") && !pair.Key.EndsWith(".db")))
        {
            Assert.Equal(bytes, File.ReadAllBytes(path));
        }

        // In these three rows wallet.db itself is unharmed and can be queried. One account means
        // the refused start did not add a second.
        if (damage.StartsWith("the secrets", StringComparison.Ordinal))
        {
            Assert.Equal(1L, GameAccounts());
        }

        if (damage == "the secrets file lost")
        {
            // Put back, the wallet starts as it was.
            File.WriteAllText(Secrets, keptSecrets);
            await (await Start()).DisposeAsync();
            Assert.Equal(1L, GameAccounts());
        }
    }

    [Fact]
    public async Task a_database_from_before_the_secrets_were_noted_is_taken_with_the_secrets_of_its_game_account_only()
    {
        await (await Start()).DisposeAsync();
        // Must follow the disposal above, as it edits wallet.db through a connection of its own.
        Forget();
        var kept = SecretsFile.Resolve(folder, _ => null);

        // An address of 0x and forty letters b cannot match the game account already stored. This
        // start must also leave nothing noted, or the next one, with the right secrets, would be
        // refused.
        await Assert.ThrowsAsync<StartRefusedException>(() => Start(kept with { GameAddress = "0x" + new string('b', 40) }));
        await (await Start()).DisposeAsync();
        // Noted now: a secret the old database could not tell from its own is refused from here on.
        await Assert.ThrowsAsync<StartRefusedException>(() => Start(kept with { ServerToken = "another-server-token" }));
        Assert.Equal(1L, GameAccounts());

        void Forget()
        {
            using var connection = new SqliteConnection($"Data Source={Database};Pooling=False");
            connection.Open();
            using var forget = connection.CreateCommand();
            // Both statements run in one call: the first empties the table of noted clients, the
            // second sets the version number SQLite keeps in the file header to 2.
            forget.CommandText = "DELETE FROM game_clients; PRAGMA user_version = 2;";
            forget.ExecuteNonQuery();
        }
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task every_file_the_services_write_is_their_owners_alone_even_where_an_older_run_left_it_wider()
    {
        // Mode 644: the owner reads and writes, group and others read. With the execute bits added
        // below, the folder becomes 755.
        const UnixFileMode Wide = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        await (await Start()).DisposeAsync();
        File.SetUnixFileMode(folder, Wide | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(Path.Combine(folder, "backend.db"), Wide);

        // The checks run inside this block because SQLite normally removes its -wal and -shm files
        // when the last connection closes, and those files must be checked too.
        await using (var host = await Start())
        {
            using var http = new HttpClient { BaseAddress = host.BaseAddress };
            using var login = await http.PostAsync("Client/LoginWithCustomID",
                new StringContent("""{"CustomId":"modes","CreateAccount":true}""", System.Text.Encoding.UTF8, "application/json"));
            login.EnsureSuccessStatusCode();
            using var guest = new HttpRequestMessage(HttpMethod.Post, "v1/new-guest") { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json") };
            guest.Headers.Authorization = new("Bearer", host.Secrets.ServerToken);
            (await http.SendAsync(guest)).EnsureSuccessStatusCode();

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            var files = Directory.GetFiles(folder);
            // These two lines prove that side files are in the listing; without them the check of
            // modes below could pass without having seen one.
            Assert.Contains(files, path => path.EndsWith("backend.db-wal", StringComparison.Ordinal));
            Assert.Contains(files, path => path.EndsWith("wallet.db-shm", StringComparison.Ordinal));
            Assert.All(files, path => Assert.True(File.GetUnixFileMode(path) == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"{Path.GetFileName(path)} is {File.GetUnixFileMode(path)}"));
        }
    }

    private Task<ServiceHost> Start(ServiceSecrets? secrets = null) =>
        ServiceHost.StartAsync(new ServiceOptions { DataFolder = folder, Secrets = secrets });

    /// <summary>
    /// Counts the users whose id begins with game- straight from the file. Read-only mode keeps the
    /// query from creating a missing database, and with pooling off the file handle is released on
    /// return, so the folder can be deleted or started again.
    /// </summary>
    private long GameAccounts()
    {
        using var connection = new SqliteConnection($"Data Source={Database};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var count = connection.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM accounts WHERE user_id LIKE 'game-%'";
        return (long)count.ExecuteScalar()!;
    }
}
