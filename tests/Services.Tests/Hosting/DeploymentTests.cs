using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace MintleSniper.Services.Tests.Hosting;

/// <summary>
/// The service deployed beyond loopback: HTTPS with a certificate this test makes (a PKCS#12 file,
/// or a PEM certificate and key), one warning for plain HTTP beyond the machine, the hosts it
/// answers to and the proxies whose forwarded headers it believes.
/// </summary>
public sealed class DeploymentTests : IDisposable
{
    private const string Password = "certificate-password-for-tests";

    private readonly string folder = Directory.CreateTempSubdirectory("deployment-").FullName;
    private readonly ConcurrentQueue<string> log = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("pfx")]
    [InlineData("pem")]
    public async Task https_is_served_with_the_configured_certificate(string form)
    {
        using var certificate = MakeCertificate();
        var path = Path.Combine(folder, "service." + form);
        string? keyPath = null;
        if (form == "pfx")
        {
            File.WriteAllBytes(path, certificate.Export(X509ContentType.Pkcs12, Password));
        }
        else
        {
            File.WriteAllText(path, certificate.ExportCertificatePem());
            keyPath = Path.Combine(folder, "service.key");
            File.WriteAllText(keyPath, certificate.GetRSAPrivateKey()!.ExportEncryptedPkcs8PrivateKeyPem(Password,
                new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 100_000)));
        }

        await using var host = await Start("https://127.0.0.1:0", certificate: (path, keyPath, Password));
        Assert.Equal("https", host.BaseAddress.Scheme);
        X509Certificate2? presented = null;
        using var handler = new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, served, _, _) =>
            {
                presented = served is null ? null : X509CertificateLoader.LoadCertificate(served.RawData);
                return served?.Thumbprint == certificate.Thumbprint;
            },
        };
        using var http = new HttpClient(handler) { BaseAddress = host.BaseAddress };

        using var answer = await http.GetAsync("v1/me");

        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Equal(certificate.Thumbprint, presented?.Thumbprint);
        Assert.DoesNotContain(log, line => line.Contains("plain HTTP", StringComparison.Ordinal));
        using var plain = new HttpClient { BaseAddress = new Uri("http://" + host.BaseAddress.Authority) };
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => plain.GetAsync("v1/me"));
    }

    [Fact]
    public async Task a_certificate_that_cannot_be_loaded_is_refused_at_start_in_one_line()
    {
        var path = Path.Combine(folder, "broken.pfx");
        File.WriteAllText(path, "not a certificate");

        var refusal = await Assert.ThrowsAsync<Services.Hosting.StartRefusedException>(() => Start("https://127.0.0.1:0", certificate: (path, null, null)));

        Assert.Contains(path, refusal.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', refusal.Message);
    }

    [Theory]
    [InlineData("http://127.0.0.1:0", 0)]
    [InlineData("http://0.0.0.0:0", 1)]
    [InlineData("http://127.0.0.1:0;http://0.0.0.0:0", 1)]
    public async Task plain_http_beyond_loopback_is_one_warning_line(string urls, int warnings)
    {
        await using var host = await Start(urls);

        Assert.Equal(warnings, log.Count(line => line.Contains("plain HTTP", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task a_configured_proxy_names_the_host_and_scheme_of_the_links_and_no_other_sender_does()
    {
        await using (var direct = await Start("http://127.0.0.1:0"))
        {
            var link = await RequestLink(direct, ("X-Forwarded-Host", "wallet.example"), ("X-Forwarded-Proto", "https"));
            Assert.StartsWith($"http://127.0.0.1:{direct.BaseAddress.Port}/requests/", link);
        }

        await using var proxied = await Start("http://127.0.0.1:0", proxies: [IPAddress.Loopback], hosts: ["127.0.0.1", "wallet.example"]);
        Assert.StartsWith("https://wallet.example/requests/", await RequestLink(proxied, ("X-Forwarded-Host", "wallet.example"), ("X-Forwarded-Proto", "https")));
        // Even the proxy cannot name a host the service does not serve.
        Assert.StartsWith($"http://127.0.0.1:{proxied.BaseAddress.Port}/requests/", await RequestLink(proxied, ("X-Forwarded-Host", "evil.example")));
    }

    private Task<ServiceHost> Start(string urls, (string Path, string? Key, string? Password)? certificate = null, IPAddress[]? proxies = null, string[]? hosts = null) =>
        ServiceHost.StartAsync(new ServiceOptions
        {
            DataFolder = folder,
            Urls = urls,
            Secrets = TestWallet.KnownSecrets,
            Log = log.Enqueue,
            CertificatePath = certificate?.Path,
            CertificateKeyPath = certificate?.Key,
            CertificatePassword = certificate?.Password,
            KnownProxies = proxies ?? [],
            AllowedHosts = hosts ?? [],
        });

    private static async Task<string> RequestLink(ServiceHost host, params (string Name, string Value)[] headers)
    {
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        using var guest = new HttpRequestMessage(HttpMethod.Post, "v1/new-guest") { Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json") };
        guest.Headers.Authorization = new("Bearer", host.Secrets.ServerToken);
        using var made = await http.SendAsync(guest);
        var token = JsonDocument.Parse(await made.Content.ReadAsStringAsync()).RootElement.GetProperty("access_token").GetString();
        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/requests")
        {
            Content = new StringContent($$"""{"tokens":5,"app_id":"{{host.Secrets.ClientId}}"}""", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new("Bearer", token);
        foreach (var (name, value) in headers)
        {
            request.Headers.TryAddWithoutValidation(name, value);
        }

        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("endpoint").GetString()!;
    }

    private static X509Certificate2 MakeCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], critical: false));
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
    }
}
