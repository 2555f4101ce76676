using MintleSniper.Desktop.Hosting;
using MintleSniper.Game.Match;
using MintleSniper.Platform.Core;

namespace MintleSniper.Desktop.Cli;

/// <summary>Fills the run report from the engine and the match that ran in it.</summary>
public static class MatchReport
{
    public static RunReport Create(Engine engine, int frames, double simulatedSeconds, AllocationProbe allocation)
    {
        var report = new RunReport()
            .Add("frames", frames)
            .Add("simulatedSeconds", Math.Round(simulatedSeconds, 3));
        if (GameManager._instance is { IsDestroyed: false } gameManager && DataManager._instance is { IsDestroyed: false })
        {
            report.Add("gameState", gameManager.currentGameState.ToString())
                .Add("score", DataManager.Score)
                .Add("kills", DataManager.Kills)
                .Add("wavesStarted", DataManager.CurrentWave);
        }

        return report
            .Add("exceptions", engine.UnhandledExceptions)
            .Add("gcCollections", GC.CollectionCount(0))
            .Add("allocatedBytesPerFrame", allocation.BytesPerFrame);
    }

    public static RunReport AddWindow(this RunReport report, WindowRunResult result) => report
        .Add("frameMsP50", Math.Round(result.FrameMsP50, 3))
        .Add("frameMsP95", Math.Round(result.FrameMsP95, 3))
        .Add("frameMsP99", Math.Round(result.FrameMsP99, 3))
        .Add("frameMsMax", Math.Round(result.FrameMsMax, 3))
        .Add("drawCallsP50", result.DrawCallsP50);
}
