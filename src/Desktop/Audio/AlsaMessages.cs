using System.Runtime.InteropServices;

namespace MintleSniper.Desktop.Audio;

/// <summary>
/// Without a sound card the system's audio library prints dozens of error lines while raylib
/// probes for a device; the game reports the missing device in one line of its own instead.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            SetErrorHandler(&Ignore);
        }
        catch (DllNotFoundException)
        {
            // No ALSA on this system: nothing would print.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    // The real handler is variadic; extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
