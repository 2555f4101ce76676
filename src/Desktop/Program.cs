using MintleSniper.Desktop.Cli;

namespace MintleSniper.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var code = GameRunner.Run(args, Console.Out, Console.Error);

        // Exit does not wait for threads left behind (an audio device stuck on a dead sound server).
        Environment.Exit(code);
        return code;
    }
}
