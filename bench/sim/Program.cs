using BenchmarkDotNet.Running;

namespace MintleSniper.Bench.Sim;

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
