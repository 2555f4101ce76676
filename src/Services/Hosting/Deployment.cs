using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;

namespace MintleSniper.Services.Hosting;

/// <summary>How the service meets the network beyond this machine: TLS, the hosts it answers to, the proxies it believes.</summary>
internal static class Deployment
{
    private static readonly string[] LoopbackHosts = ["localhost", "127.0.0.1", "[::1]"];

    /// <summary>HTTPS from the configured certificate, the Host header filtered, forwarded headers from known proxies only.</summary>
    public static void Configure(WebApplicationBuilder builder, ServiceOptions options)
    {
        if (options.CertificatePath is { } path)
        {
            var certificate = LoadCertificate(path, options.CertificateKeyPath, options.CertificatePassword);
            builder.WebHost.UseKestrelHttpsConfiguration();
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate));
        }

        var hosts = AllowedHosts(options);
        builder.Services.AddHostFiltering(filtering =>
        {
            filtering.AllowedHosts = hosts;
            filtering.AllowEmptyHosts = false;
        });
        builder.Services.Configure<ForwardedHeadersOptions>(forwarding =>
        {
            forwarding.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto | ForwardedHeaders.XForwardedHost;
            forwarding.AllowedHosts = hosts;
            // The framework trusts loopback senders by default: only the configured proxies are.
            forwarding.KnownIPNetworks.Clear();
            forwarding.KnownProxies.Clear();
            foreach (var proxy in options.KnownProxies)
            {
                forwarding.KnownProxies.Add(proxy);
            }
        });
    }

    /// <summary>Forwarded headers first, so that the host they name is the one filtered.</summary>
    public static void Use(WebApplication app, ServiceOptions options)
    {
        if (options.KnownProxies.Count > 0)
        {
            app.UseForwardedHeaders();
        }

        app.UseHostFiltering();
    }

    /// <summary>One warning line when a plain http:// address reaches beyond this machine; null when none does.</summary>
    public static string? PlainHttpWarning(IEnumerable<string> boundAddresses)
    {
        var exposed = boundAddresses.Where(address => Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri.Host)).ToList();
        return exposed.Count == 0
            ? null
            : $"Warning: listening beyond this machine over plain HTTP ({string.Join(", ", exposed)}): passwords and tokens cross the network readable by anyone on the way; serve https:// with a certificate.";
    }

    private static List<string> AllowedHosts(ServiceOptions options)
    {
        if (options.AllowedHosts.Count > 0)
        {
            return [.. options.AllowedHosts];
        }

        var hosts = new List<string>(LoopbackHosts);
        foreach (var address in options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A wildcard address names no host: the operator names the public ones.
            if (Uri.TryCreate(address.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var uri)
                && uri.Host is not ("0.0.0.0" or "[::]") && !hosts.Contains(uri.Host, StringComparer.OrdinalIgnoreCase))
            {
                hosts.Add(uri.Host);
            }
        }

        return hosts;
    }

    private static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));

    private static X509Certificate2 LoadCertificate(string path, string? keyPath, string? password)
    {
        try
        {
            if (keyPath is not null)
            {
                using var pem = password is null ? X509Certificate2.CreateFromPemFile(path, keyPath) : X509Certificate2.CreateFromEncryptedPemFile(path, password, keyPath);
                // A PEM key is ephemeral; TLS on some platforms needs it in a stored form.
                return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
            }

            return X509CertificateLoader.LoadPkcs12FromFile(path, password);
        }
        catch (Exception exception) when (exception is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new StartRefusedException($"The certificate {path} cannot be loaded ({exception.Message.TrimEnd('.')}); give a PKCS#12 file, or a PEM certificate with its key, and its password if it has one.", exception);
        }
    }
}
