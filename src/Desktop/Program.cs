using MintleSniper.Desktop.Cli;
using MintleSniper.Desktop.Crashes;

namespace MintleSniper.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var crashes = new CrashReporter(Console.Error);
        crashes.HandleUnhandledExceptions();
        var code = GameRunner.Run(args, Console.Out, Console.Error, crashes);

        // Exit does not wait for threads left behind (an audio device stuck on a dead sound server).
        Environment.Exit(code);
        return code;
    }
}
