namespace MintleSniper.Desktop.Cli;

/// <summary>Managed bytes allocated on the game's thread over a stretch of frames.</summary>
public sealed class AllocationProbe
{
    private long startBytes = -1;

    public long BytesPerFrame { get; private set; }

    public void Begin() => startBytes = GC.GetAllocatedBytesForCurrentThread();

    public void End(int frames)
    {
        if (startBytes >= 0 && frames > 0)
        {
            BytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - startBytes) / frames;
        }
    }
}
