using MintleSniper.Platform.Logging;

namespace MintleSniper.Services.Tests.Hosting;

public sealed class LogLineTests
{
    [Theory]
    [InlineData("Request to /a\n12:00:00 forged failed", "Request to /a\\u000A12:00:00 forged failed")]
    [InlineData("a\r\0b\u0085\u2028\u2029\u202E\u200Fc", "a\\u000D\\u0000b\\u0085\\u2028\\u2029\\u202E\\u200Fc")]
    [InlineData("Zoë 😀 paid 5 Florbs", "Zoë 😀 paid 5 Florbs")]
    public void a_service_log_line_stays_one_line_its_controls_escaped(string line, string written)
    {
        Assert.Equal(written, LogLine.Escape(line));
    }
}
