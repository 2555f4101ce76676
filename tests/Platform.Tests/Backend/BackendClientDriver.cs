using System.Collections.Concurrent;
using System.Diagnostics;
using MintleSniper.Platform.Backend;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Tests.Core;
using MintleSniper.Services;
using MintleSniper.Tests.Logging;

namespace MintleSniper.Platform.Tests.Backend;

/// <summary>
/// The service with its backend stand-in on a fresh data folder, shared by a test class; its log
/// is scanned for every credential the tests saw after each answer and when it stops.
/// </summary>
public sealed class BackendStandIn : IAsyncLifetime
{
    public const string TitleId = "MINTLE";

    private readonly string dataFolder = Directory.CreateTempSubdirectory("backend-client-tests-").FullName;

    public ServiceHost Service { get; private set; } = null!;

    public ConcurrentQueue<string> Log { get; } = new();

    public async Task InitializeAsync() =>
        Service = await ServiceHost.StartAsync(new ServiceOptions { DataFolder = dataFolder, BackendTitleId = TitleId, Log = Log.Enqueue });

    public async Task DisposeAsync()
    {
        await Service.DisposeAsync();
        Directory.Delete(dataFolder, recursive: true);
        SuiteSecrets.AssertAbsentFrom(Log);
    }
}

/// <summary>
/// A headless engine with one component that hosts a client, and frames run until the client
/// answers. A sign-in's ticket and entity token are remembered as credentials, and the engine's
/// log and the stand-in's are scanned after every answer.
/// </summary>
internal sealed class BackendClientDriver
{
    /// <summary>A safety net for a hung request, not a measure: loopback answers take milliseconds.</summary>
    private static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(30);

    private readonly InMemoryServices services = new();
    private readonly HeadlessHost headless;
    private readonly IEnumerable<string> serviceLog = [];

    public BackendClientDriver(BackendStandIn standIn)
        : this(new PlayFabSettings { TitleId = BackendStandIn.TitleId, BaseUrl = standIn.Service.BaseAddress.ToString() }) =>
        serviceLog = standIn.Log;

    public BackendClientDriver(PlayFabSettings settings)
    {
        headless = services.CreateHost();
        var scene = TestWorld.Load(headless, _ => { });
        Host = TestWorld.AddProbe(scene, [], "backend");
        headless.RunFrame();
        Client = new PlayFabClient(Host, settings);
    }

    public PlayFabClient Client { get; }

    /// <summary>The component whose routines poll the client's requests.</summary>
    public Probe Host { get; }

    public TResult Succeeds<TResult>(Action<Action<TResult>, Action<PlayFabError>> call)
    {
        var (result, error) = Answer(call);
        Assert.True(error is null, $"expected a result, got {error}");
        return result!;
    }

    public PlayFabError Fails<TResult>(Action<Action<TResult>, Action<PlayFabError>> call)
    {
        var (result, error) = Answer(call);
        Assert.True(result is null, $"expected an error, got {result}");
        return error!;
    }

    /// <summary>Runs frames until the answer; checks that the call returned at once and that exactly one callback came.</summary>
    public (TResult? Result, PlayFabError? Error) Answer<TResult>(Action<Action<TResult>, Action<PlayFabError>> call)
    {
        var results = new List<TResult>();
        var errors = new List<PlayFabError>();
        call(results.Add, errors.Add);
        Assert.Empty(results);
        Assert.Empty(errors);

        RunUntil(() => results.Count + errors.Count > 0);
        headless.RunFrames(3);

        Assert.Equal(1, results.Count + errors.Count);
        if (results.FirstOrDefault() is LoginResult login)
        {
            SuiteSecrets.Remember(login.SessionTicket);
            SuiteSecrets.Remember(login.EntityToken?.EntityToken);
        }

        SuiteSecrets.AssertAbsentFrom(services.Log.Entries.Select(static entry => entry.Message).Concat(serviceLog));
        return (results.FirstOrDefault(), errors.FirstOrDefault());
    }

    public void RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < GiveUpAfter, "the client never answered");
            headless.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void RunFrames(int count) => headless.RunFrames(count);
}
