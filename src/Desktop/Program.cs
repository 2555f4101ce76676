using MintleSniper.Desktop.Cli;

namespace MintleSniper.Desktop;

public static class Program
{
    public static int Main(string[] args) => GameRunner.Run(args, Console.Out, Console.Error);
}
