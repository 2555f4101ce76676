using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace MintleSniper.Desktop.Hosting;

/// <summary>
/// Watches raylib's messages while the window opens, for the OpenGL context the driver gave. A
/// driver that cannot make an OpenGL 3.3 context makes GLFW fail, and raylib then crashes inside
/// InitWindow: on GLFW's error the game says so in one line and exits with code 2, as without a
/// display. A context that opened reports its version, which <see cref="Check"/> holds against 3.3
/// (a driver may hand out an older one than asked for).
/// </summary>
public static partial class OpenGlCheck
{
    public static readonly Version Required = new(3, 3);

    /// <summary>As for a missing display: the machine cannot show the game.</summary>
    public const int ExitCode = 2;

    // GLFW's errors for an OpenGL it cannot have: no such API, no such version, no such pixel format.
    private static readonly string[] ContextErrors = ["GLFW: Error: 65542 ", "GLFW: Error: 65543 ", "GLFW: Error: 65545 "];

    // raylib's callback carries no state of its own: what it saw waits here for the thread that opened the window.
    [ThreadStatic]
    private static string? contextVersion;

    /// <summary>Opens the window through <paramref name="open"/> while listening; returns the context's version as the driver put it, if it said.</summary>
    public static unsafe string? OpenWatched(Action open)
    {
        contextVersion = null;

        // raylib reports the context's version at its information level, once, while the window opens.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
        try
        {
            open();
        }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }

        return contextVersion;
    }

    /// <summary>Refuses a context older than 3.3; a version that cannot be read is taken as fit, as raylib takes it.</summary>
    /// <exception cref="DisplayUnavailableException"/>
    public static void Check(string? reported)
    {
        if (ParseVersion(reported) is { } version && version < Required)
        {
            throw new DisplayUnavailableException(
                $"the graphics driver offers OpenGL {version.Major}.{version.Minor} and the game needs {Required.Major}.{Required.Minor} (update the graphics driver)");
        }
    }

    /// <summary>The major and minor version at the start of a GL_VERSION string ("4.6 (Core Profile) Mesa 23.2", "OpenGL ES 3.2 ...").</summary>
    public static Version? ParseVersion(string? reported)
    {
        var match = reported is null ? null : LeadingVersion().Match(reported);
        return match is { Success: true }
            ? new Version(int.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture))
            : null;
    }

    /// <summary>The one line for a GLFW error that means no OpenGL 3.3 context can be had; null for any other message.</summary>
    public static string? ContextFailure(string message) =>
        ContextErrors.Any(error => message.StartsWith(error, StringComparison.Ordinal))
            ? $"MintleSniper: this display offers no OpenGL {Required.Major}.{Required.Minor} ({ErrorDescription(message)}); update the graphics driver, or use --headless to run without a window"
            : null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage((nint)text, (nint)args);
        if (ContextFailure(message) is { } line)
        {
            // raylib would go on into a null context and crash: there is nothing to return to.
            Console.Error.WriteLine(line);
            Environment.Exit(ExitCode);
        }

        if (VersionLine().Match(message) is { Success: true } version)
        {
            contextVersion = version.Groups[1].Value.Trim();
        }

        // What raylib prints itself without a callback, at the level the host keeps.
        if (level >= (int)TraceLogLevel.Warning)
        {
            Console.WriteLine($"{(level >= (int)TraceLogLevel.Error ? "ERROR" : "WARNING")}: {message}");
        }
    }

    private static string ErrorDescription(string message)
    {
        var at = message.IndexOf("Description: ", StringComparison.Ordinal);
        return at < 0 ? message : message[(at + "Description: ".Length)..];
    }

    [GeneratedRegex(@"^\s*>\s*Version:\s*(.+)$")]
    private static partial Regex VersionLine();

    [GeneratedRegex(@"^(?:OpenGL ES(?:-[A-Z]{2})? )?(\d+)\.(\d+)")]
    private static partial Regex LeadingVersion();
}

/// <summary>The machine cannot show the game's window: no display, or one without OpenGL 3.3.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);
