using System.Runtime.InteropServices;

namespace Roadblock.Engine.Desktop;

/// <summary>
/// Gives memory back between scenes. Under a software GL driver every frame allocates and frees large buffers in
/// the C heap, and glibc keeps the freed pages of each thread's arena resident, so a long session grows a few
/// megabytes with every level. When a scene has loaded, a full collection lets the managed heap shrink to what
/// the new scene holds, and a trim hands the C heap's free pages back to the system.
/// </summary>
internal static partial class LevelChangeTrim
{
    private static bool _noTrim;

    /// <summary>Collects and trims now; on a C library without the call only the collection runs.</summary>
    public static void Run()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (_noTrim || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = MallocTrim(0);
        }
        catch (EntryPointNotFoundException)
        {
            _noTrim = true;
        }
        catch (DllNotFoundException)
        {
            _noTrim = true;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
