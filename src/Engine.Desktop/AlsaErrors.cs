using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// The sound library's own error output. Probing for a device on a machine without one makes it print dozens of lines
/// to standard error; while the device is opened they are dropped, and the game says in one line that there is no
/// sound. Once a device is open its errors print again as usual.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    private const string Library = "libasound.so.2";

    /// <summary>Drops the sound library's error lines until <see cref="Restore"/>; nothing happens where it is not installed.</summary>
    public static void Silence() => SetHandler(&Quiet);

    /// <summary>Gives the sound library back its own error output.</summary>
    public static void Restore() => SetHandler(null);

    private static void SetHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = snd_lib_error_set_handler(handler);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No sound library: there is nothing to silence.
        }
    }

    // The handler is variadic in C; the fixed arguments come first, and the rest is never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Quiet(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    [LibraryImport(Library)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
