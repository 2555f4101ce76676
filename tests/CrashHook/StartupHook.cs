using System.Text;

/// <summary>
/// For tests alone: the runtime loads this into the game when DOTNET_STARTUP_HOOKS names this
/// assembly, and it makes the game meet an exception that nothing handles, where
/// MINTLE_TEST_CRASH says: "game" on the game's thread, from the console as the game logs its
/// start there; "thread" on a thread of its own, once the game has logged its start.
/// </summary>
internal static class StartupHook
{
    public const string ModeVariable = "MINTLE_TEST_CRASH";

    public static void Initialize()
    {
        switch (Environment.GetEnvironmentVariable(ModeVariable))
        {
            case "game":
                Console.SetOut(new FailingOutput(Console.Out));
                break;
            case "thread":
                new Thread(ThrowOnceStarted) { Name = "provoked", IsBackground = true }.Start();
                break;
        }
    }

    private static void ThrowOnceStarted()
    {
        var log = Path.Combine(Environment.GetEnvironmentVariable("MINTLE_SNIPER_DATA") ?? "", "mintle-sniper.log");
        while (!File.Exists(log) || !ReadShared(log).Contains("run started", StringComparison.Ordinal))
        {
            Thread.Sleep(20);
        }

        Thread.Sleep(200);
        throw new InvalidOperationException("provoked on a thread of its own; Authorization: Bearer 9f8e7d6c5b4a");
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>The console, failing the write of the game's first line.</summary>
    private sealed class FailingOutput(TextWriter console) : TextWriter
    {
        public override Encoding Encoding => console.Encoding;

        public override void Write(char value) => console.Write(value);

        public override void WriteLine(string? value)
        {
            if (value?.Contains("run started", StringComparison.Ordinal) == true)
            {
                throw new IOException("provoked on the game's thread; https://example.test/return?code=7f3a9c2e");
            }

            console.WriteLine(value);
        }
    }
}
