using System.Globalization;
using MintleSniper.Desktop.Hosting;

namespace MintleSniper.Desktop.Cli;

/// <summary>
/// Keeps every measured window frame with the zombies alive after it, and writes them as CSV at
/// exit, so that logging neither allocates nor touches the disk while frames are measured.
/// </summary>
public sealed class FrameLog(int expectedFrames = 4096)
{
    public const string Header = "frame,wall_ms,sim_ms,render_ms,draw_calls,zombies_alive,alloc_bytes,gen0,gen1,gen2";

    private readonly List<(FrameSample Sample, int ZombiesAlive)> rows = new(expectedFrames);

    public int Count => rows.Count;

    public void Add(FrameSample sample, int zombiesAlive) => rows.Add((sample, zombiesAlive));

    public void WriteTo(string path)
    {
        using var writer = new StreamWriter(OutputFile.PrepareFolder(path));
        writer.WriteLine(Header);
        foreach (var (s, alive) in rows)
        {
            writer.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{s.Frame},{s.WallMs:0.###},{s.SimMs:0.###},{s.RenderMs:0.###},{s.DrawCalls},{alive},{s.AllocatedBytes},{s.Gen0Collections},{s.Gen1Collections},{s.Gen2Collections}"));
        }
    }
}
