using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using MintleSniper.Platform.Logging;
using MintleSniper.Platform.Settings;

namespace MintleSniper.Platform.Web;

/// <summary>
/// Opens http and https addresses in the player's browser. The browser is a command line in the
/// stored setting <see cref="CommandSetting"/>, overridden by the environment variable
/// <see cref="CommandVariable"/>, in which <see cref="UrlPlaceholder"/> stands for the address
/// (appended as the last argument when absent); without either the system's opener is used. The
/// command runs with an argument list and never through a shell, so an address stays one argument.
/// </summary>
public sealed class SystemBrowser : IUrlOpener
{
    public const string CommandSetting = "browser_command";
    public const string CommandVariable = "MINTLE_SNIPER_BROWSER";
    public const string UrlPlaceholder = "{url}";

    private readonly ILog log;
    private readonly IStoredSettings settings;
    private readonly Func<string, string?> environment;

    public SystemBrowser(ILog log, IStoredSettings settings, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(settings);
        this.log = log;
        this.settings = settings;
        this.environment = environment ?? Environment.GetEnvironmentVariable;
    }

    /// <summary>The command line in use: the environment's, else the setting's, else the system's opener (empty on Windows, where the shell opens it).</summary>
    public string Command
    {
        get
        {
            var fromEnvironment = environment(CommandVariable);
            if (!string.IsNullOrWhiteSpace(fromEnvironment))
            {
                return fromEnvironment;
            }

            var stored = settings.GetString(CommandSetting, "");
            return !string.IsNullOrWhiteSpace(stored) ? stored : DefaultCommand;
        }
    }

    private static string DefaultCommand =>
        OperatingSystem.IsWindows() ? "" : OperatingSystem.IsMacOS() ? "open " + UrlPlaceholder : "xdg-open " + UrlPlaceholder;

    /// <summary>An absolute http or https address without spaces or control characters: the only kind handed to a browser.</summary>
    public static bool IsWebAddress(string? url) =>
        !string.IsNullOrEmpty(url)
        && !url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// A command line as program and arguments: words split at white space, single or double
    /// quotes keep white space in a word, a backslash outside single quotes takes the next character
    /// as it is. Every placeholder becomes the address; without one the address is the last argument.
    /// </summary>
    public static IReadOnlyList<string> Arguments(string command, string url)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(url);
        var words = SplitWords(command);
        if (words.Count == 0)
        {
            throw new FormatException("the browser command is empty");
        }

        if (words[0].Contains(UrlPlaceholder, StringComparison.Ordinal))
        {
            throw new FormatException("the browser command must begin with a program, not the address");
        }

        var placed = false;
        for (var i = 1; i < words.Count; i++)
        {
            if (words[i].Contains(UrlPlaceholder, StringComparison.Ordinal))
            {
                words[i] = words[i].Replace(UrlPlaceholder, url, StringComparison.Ordinal);
                placed = true;
            }
        }

        if (!placed)
        {
            words.Add(url);
        }

        return words;
    }

    public bool Open(string url)
    {
        if (!IsWebAddress(url))
        {
            log.LogError($"the browser opens only http and https addresses, not '{ForLog(url)}'");
            return false;
        }

        var command = Command;
        ProcessStartInfo start;
        try
        {
            start = StartInfo(command, url);
        }
        catch (FormatException exception)
        {
            log.LogError($"cannot open the browser: {exception.Message} (the {CommandSetting} setting or {CommandVariable})");
            return false;
        }

        try
        {
            using var process = Process.Start(start);
            log.Log($"opening in the browser: {ForLog(url)}");
            return true;
        }
        catch (Exception exception) when (exception is Win32Exception or InvalidOperationException)
        {
            var program = start.UseShellExecute ? "the system's default browser" : $"'{start.FileName}'";
            log.LogError($"cannot open the browser: {program} did not start ({exception.Message}); name one in the {CommandSetting} setting or {CommandVariable}");
            return false;
        }
    }

    /// <summary>
    /// An address fit for a log line: without its query and fragment, and without a user name and
    /// password before the host, as either may carry a credential.
    /// </summary>
    public static string ForLog(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return "";
        }

        var end = url.IndexOfAny(['?', '#']);
        var address = end < 0 ? url : url[..end];
        var scheme = address.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0)
        {
            return address;
        }

        var host = scheme + 3;
        var path = address.IndexOf('/', host);
        var userInfo = address.LastIndexOf('@', path < 0 ? address.Length - 1 : path);
        return userInfo < host ? address : address[..host] + address[(userInfo + 1)..];
    }

    private static ProcessStartInfo StartInfo(string command, string url)
    {
        // Only the shell's own opener is started through the shell, and only with a checked web address.
        if (string.IsNullOrWhiteSpace(command))
        {
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }

        var arguments = Arguments(command, url);
        var start = new ProcessStartInfo(arguments[0]) { UseShellExecute = false };
        for (var i = 1; i < arguments.Count; i++)
        {
            start.ArgumentList.Add(arguments[i]);
        }

        return start;
    }

    private static List<string> SplitWords(string command)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var inWord = false;
        char? quote = null;
        for (var i = 0; i < command.Length; i++)
        {
            var c = command[i];
            if (quote is null && char.IsWhiteSpace(c))
            {
                if (inWord)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    inWord = false;
                }

                continue;
            }

            inWord = true;
            if (c == '\\' && quote != '\'' && i + 1 < command.Length)
            {
                word.Append(command[++i]);
            }
            else if (quote is null && c is '"' or '\'')
            {
                quote = c;
            }
            else if (c == quote)
            {
                quote = null;
            }
            else
            {
                word.Append(c);
            }
        }

        if (quote is not null)
        {
            throw new FormatException($"the browser command has an unclosed {quote} quote");
        }

        if (inWord)
        {
            words.Add(word.ToString());
        }

        return words;
    }
}
