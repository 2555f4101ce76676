/*
 * Builds the flat JSON run report from static game state, the engine's current scene and the
 * measuring objects passed in. Create starts the report; the extension methods then append
 * headless, wait or window figures to that same object and return it for chaining. Keys are
 * written in the order added, and RunReport does not check for duplicates, so a key used twice
 * appears twice. Parts of the game that may not be running are guarded, which leaves their keys
 * out or gives zeros.
 */
using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Bridge;
using MintleSniper.Game.Combat;
using MintleSniper.Game.Combat.Weapons;
using MintleSniper.Game.Enemies;
using MintleSniper.Game.Match;
using MintleSniper.Game.Waves;
using MintleSniper.Platform.Core;
using MintleSniper.Platform.Hosting;
using MintleSniper.Platform.Scenes;

namespace MintleSniper.Desktop.Cli;

/// <summary>Fills the run report from the engine and the match that ran in it.</summary>
public static class MatchReport
{
    public static RunReport Create(Engine engine, int frames, double simulatedSeconds, AllocationProbe allocation, MatchClock clock)
    {
        var report = new RunReport()
            .Add("version", GameVersion.Full)
            .Add("frames", frames)
            .Add("simulatedSeconds", Math.Round(simulatedSeconds, 3));
        // The pattern rejects both a null and a destroyed instance, so a run that ends without a
        // live match omits this whole group of keys instead of reporting stale statics.
        if (GameManager._instance is { IsDestroyed: false } gameManager && DataManager._instance is { IsDestroyed: false })
        {
            report.Add("gameState", gameManager.currentGameState.ToString())
                .Add("score", DataManager.Score)
                .Add("kills", DataManager.Kills)
                .Add("wavesStarted", DataManager.CurrentWave);
            AddField(report, engine.Scenes.Current, gameManager);
            // With no game over the value is null, which RunReport writes as JSON null, so the key
            // is still present.
            report.Add("secondsToGameOver", clock.SecondsToGameOver is { } seconds ? Math.Round(seconds, 3) : (double?)null);
        }

        // Added outside the match guard, so both keys appear even when the match objects are gone
        // by exit.
        report.Add("firstGameOverWave", clock.WaveAtGameOver)
            .Add("firstGameOverSeconds", clock.SecondsToGameOver is { } fell ? Math.Round(fell, 3) : (double?)null);
        // Missing keys mean there was no live bridge; a false value means there was one but it was
        // not signed in.
        if (MintleBridge._instance is { IsDestroyed: false })
        {
            report.Add("backendSignedIn", MintleBridge.IsBackendSignedIn)
                .Add("walletSignedIn", MintleBridge.IsWalletSignedIn)
                .Add("florbsBalance", MintleBridge.Balance)
                .Add("continues", MintleBridge.ContinuesTaken)
                .Add("paidContinues", MintleBridge.PaidContinues)
                .Add("paymentsStarted", MintleBridge.PaymentsStarted);
        }

        // The runtime's count for generation 0 includes collections of older generations: counts
        // of 10, 3 and 1 mean 7 collected generation 0 alone.
        return report
            .Add("exceptions", engine.UnhandledExceptions)
            .Add("gcCollections", GC.CollectionCount(0))
            .Add("allocatedBytesPerFrame", allocation.BytesPerFrame)
            .Add("gcGen1Collections", GC.CollectionCount(1))
            .Add("gcGen2Collections", GC.CollectionCount(2));
    }

    /// <summary>Headless runs: the slowest frame's simulation time and its number (frames that load a scene left out).</summary>
    public static RunReport AddSlowestFrame(this RunReport report, SlowestFrame slowest) => report
        .Add("simMsMax", Math.Round(slowest.Milliseconds, 3))
        .Add("simMsMaxFrame", slowest.Frame);

    // Counted once at exit, so walking the scene costs nothing during play.
    private static void AddField(RunReport report, Scene scene, GameManager gameManager)
    {
        // Either lookup can give null; the counts below then fall back to 0, keeping their keys.
        var tally = scene.Find(FieldProps.RootName)?.GetComponent<ExplosionTally>();
        var weapon = FindWeapon(scene);
        report.Add("zombiesSpawned", SpawnManager._instance is { IsDestroyed: false } ? SpawnManager.ZombiesSpawned : 0)
            .Add("zombiesAlive", SpawnManager.CountAlive(scene))
            .Add("gateHealth", gameManager.gate is { IsDestroyed: false } gate ? Math.Round(gate.MaxHealth, 3) : 0.0)
            .Add("shots", weapon?.Shots ?? 0)
            .Add("headShots", weapon?.HeadShots ?? 0)
            .Add("bodyShots", weapon?.BodyShots ?? 0)
            .Add("grenades", DataManager.NumberOfStunsUsed)
            .Add("ultimates", DataManager.NumberOfMachineGunUsed)
            .Add("barrelsExploded", tally?.BarrelsExploded ?? 0)
            .Add("cylindersExploded", tally?.CylindersExploded ?? 0);
    }

    /// <summary>
    /// Scans in scene order and stops at the first Weapon, so with several only that one's shots
    /// are reported.
    /// </summary>
    private static Weapon? FindWeapon(Scene scene)
    {
        foreach (var sceneObject in scene.Objects)
        {
            if (sceneObject.GetComponent<Weapon>() is { } weapon)
            {
                return weapon;
            }
        }

        return null;
    }

    /// <summary>Window runs: the waits measured (each only once it happened), in milliseconds; the moments also as Unix time, for a clock outside.</summary>
    public static RunReport AddWaits(this RunReport report, PlayerWaits waits)
    {
        ArgumentNullException.ThrowIfNull(waits);
        // Subtracting from a null moment gives null, so a wait that never ended adds no key.
        AddMilliseconds(report, "startupToMenuMs", waits.SinceProcessStart(waits.MenuAt));
        AddMilliseconds(report, "startupToSignedInMs", waits.SinceProcessStart(waits.SignedInAt));
        AddUnixTime(report, "menuAtUnixMs", waits.MenuAt);
        AddUnixTime(report, "signedInAtUnixMs", waits.SignedInAt);
        // PlayerWaits sets reload and transfer in the same frame and the start delay in a later
        // one, so a run stopped between them reports only the first two.
        AddMilliseconds(report, "continueReloadMs", waits.ContinueReload);
        AddMilliseconds(report, "continueTransferMs", waits.ContinueTransfer);
        AddMilliseconds(report, "continueStartDelayMs", waits.ContinueStartDelay);
        return report;
    }

    private static void AddUnixTime(RunReport report, string key, DateTimeOffset? moment)
    {
        if (moment is { } value)
        {
            // Fractions of a millisecond survive to three places: 1.5 seconds after the epoch
            // gives 1500.
            report.Add(key, Math.Round((value - DateTimeOffset.UnixEpoch).TotalMilliseconds, 3));
        }
    }

    private static void AddMilliseconds(RunReport report, string key, TimeSpan? span)
    {
        if (span is { } value)
        {
            // A span of 1.2345678 seconds becomes 1234.568.
            report.Add(key, Math.Round(value.TotalMilliseconds, 3));
        }
    }

    /// <summary>
    /// A run that recorded no frames reports zeros here, not nulls.
    /// </summary>
    public static RunReport AddWindow(this RunReport report, WindowRunResult result) => report
        .Add("frameMsP50", Math.Round(result.FrameMsP50, 3))
        .Add("frameMsP95", Math.Round(result.FrameMsP95, 3))
        .Add("frameMsP99", Math.Round(result.FrameMsP99, 3))
        .Add("frameMsMax", Math.Round(result.FrameMsMax, 3))
        .Add("drawCallsP50", result.DrawCallsP50);
}
