using System.Globalization;

namespace MintleSniper.Bench.Frame;

/// <summary>A per-frame CSV log (a header line, then one line of numbers per frame), read by column name.</summary>
public sealed class FrameTable
{
    private readonly Dictionary<string, int> columns;
    private readonly double[][] rows;

    private FrameTable(Dictionary<string, int> columns, double[][] rows)
    {
        this.columns = columns;
        this.rows = rows;
    }

    public int Count => rows.Length;

    public static FrameTable Read(string path)
    {
        var lines = File.ReadAllLines(path);
        if (lines.Length == 0)
        {
            throw new InvalidDataException($"'{path}' is empty");
        }

        var names = lines[0].Split(',');
        var columns = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < names.Length; i++)
        {
            columns[names[i]] = i;
        }

        var rows = new double[lines.Length - 1][];
        for (var r = 1; r < lines.Length; r++)
        {
            var cells = lines[r].Split(',');
            if (cells.Length != names.Length)
            {
                throw new InvalidDataException($"'{path}' line {r + 1} has {cells.Length} values, the header {names.Length}");
            }

            rows[r - 1] = Array.ConvertAll(cells, static cell => double.Parse(cell, NumberStyles.Float, CultureInfo.InvariantCulture));
        }

        return new FrameTable(columns, rows);
    }

    /// <summary>The named column over rows [from, to).</summary>
    public double[] Column(string name, int from, int to)
    {
        var index = IndexOf(name);
        var values = new double[Math.Max(0, to - from)];
        for (var r = from; r < to; r++)
        {
            values[r - from] = rows[r][index];
        }

        return values;
    }

    /// <summary>The named column at the given rows, in their order.</summary>
    public double[] Column(string name, int[] rowNumbers)
    {
        var index = IndexOf(name);
        return Array.ConvertAll(rowNumbers, row => rows[row][index]);
    }

    public double Value(string name, int row) => Column(name, row, row + 1)[0];

    private int IndexOf(string name) =>
        columns.TryGetValue(name, out var index) ? index : throw new InvalidDataException($"the frame log has no column '{name}'");

    /// <summary>Nearest rank, as the game's own report counts: the smallest value that the given share of frames do not exceed.</summary>
    public static double Percentile(double[] values, double share)
    {
        if (values.Length == 0)
        {
            return 0;
        }

        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank, 1, sorted.Length) - 1];
    }
}
