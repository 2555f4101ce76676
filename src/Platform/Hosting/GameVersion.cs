using System.Reflection;
using System.Runtime.InteropServices;

namespace MintleSniper.Platform.Hosting;

/// <summary>The game's version, set once for every assembly of the build (Directory.Build.props).</summary>
public static class GameVersion
{
    private static readonly string Informational =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>What players see: "1.0.0".</summary>
    public static string Number { get; } = Informational.Split('+')[0];

    /// <summary>With the commit the build came from, when the build knew it: "1.0.0+5f3c2a1d9e0b".</summary>
    public static string Full { get; } = Informational.Split('+') is [var number, var commit, ..]
        ? $"{number}+{commit[..Math.Min(12, commit.Length)]}"
        : Informational;

    /// <summary>The User-Agent of the game's HTTP requests: the product, its version and the platform.</summary>
    public static string UserAgent { get; } = $"MintleSniper/{Number} ({RuntimeInformation.RuntimeIdentifier})";
}
