using System.Text.Json;
using MintleSniper.Services.Hosting;

namespace MintleSniper.Services.Tests.Hosting;

public sealed class SecretsFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("wallet-secrets-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string FilePath => Path.Combine(folder, SecretsFile.FileName);

    [Fact]
    public void missing_secrets_are_generated_once_kept_for_the_user_alone_and_reused()
    {
        var first = SecretsFile.Resolve(folder, _ => null);
        var second = SecretsFile.Resolve(folder, _ => null);

        Assert.Equal(first, second);
        Assert.Equal(SecretsFile.DefaultClientId, first.ClientId);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", first.ClientSecret);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", first.ServerToken);
        Assert.NotEqual(first.ClientSecret, first.ServerToken);
        Assert.Matches("^0x[0-9a-f]{40}$", first.GameAddress);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        }
    }

    [Fact]
    public void the_environment_wins_and_only_what_it_lacks_is_kept_in_the_file()
    {
        var environment = new Dictionary<string, string>
        {
            [SecretsFile.ClientSecretVariable] = "secret-from-environment",
            [SecretsFile.GameAddressVariable] = "0x" + new string('B', 40),
        };

        var secrets = SecretsFile.Resolve(folder, name => environment.GetValueOrDefault(name));

        Assert.Equal("secret-from-environment", secrets.ClientSecret);
        Assert.Equal("0x" + new string('B', 40), secrets.GameAddress);
        var kept = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath))!;
        Assert.Equal(["clientId", "serverToken"], kept.Keys.Order());
        Assert.Equal(secrets.ServerToken, kept["serverToken"]);
    }

    [Theory]
    [InlineData("0x123")]
    [InlineData("0xZZ" + "00000000000000000000000000000000000000")]
    [InlineData("ab" + "0000000000000000000000000000000000000000")]
    public void a_malformed_game_address_stops_the_start_with_its_variable_named(string address)
    {
        var error = Assert.Throws<ArgumentException>(() => SecretsFile.Resolve(folder, name => name == SecretsFile.GameAddressVariable ? address : null));

        Assert.Contains(SecretsFile.GameAddressVariable, error.Message);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void a_loose_file_mode_is_tightened_when_the_file_is_read()
    {
        SecretsFile.Resolve(folder, _ => null);
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        SecretsFile.Resolve(folder, _ => null);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }
}
