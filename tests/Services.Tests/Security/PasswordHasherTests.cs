using MintleSniper.Services.Security;

namespace MintleSniper.Services.Tests.Security;

public sealed class PasswordHasherTests
{
    [Fact]
    public void a_password_is_stored_salted_and_slow_and_only_it_verifies()
    {
        var first = PasswordHasher.Hash("correct horse");
        var second = PasswordHasher.Hash("correct horse");

        Assert.StartsWith("pbkdf2-sha256$210000$", first);
        Assert.DoesNotContain("correct horse", first);
        Assert.NotEqual(first, second);
        Assert.True(PasswordHasher.Verify("correct horse", first));
        Assert.True(PasswordHasher.Verify("correct horse", second));
        Assert.False(PasswordHasher.Verify("correct horse ", first));
        Assert.False(PasswordHasher.Verify("", first));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("plain text")]
    [InlineData("md5$1$abc$def")]
    public void no_stored_hash_or_a_foreign_one_never_verifies(string? stored) =>
        Assert.False(PasswordHasher.Verify("plain text", stored));
}
