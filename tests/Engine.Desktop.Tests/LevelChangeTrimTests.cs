using System.Runtime.InteropServices;

namespace Roadblock.Engine.Desktop.Tests;

public sealed class LevelChangeTrimTests
{
    private const int Chunk = 64 * 1024;
    private const int Chunks = 1024;
    private const int Page = 4096;

    // Pages freed in the middle of the C heap stay resident until they are trimmed: every sixteenth chunk is kept, so
    // the free ones cannot simply fall off the heap's end, as the software GL driver's per-frame buffers do not.
    [Fact]
    public void A_level_change_hands_freed_c_heap_pages_back_to_the_system()
    {
        Assert.True(OperatingSystem.IsLinux());
        var chunks = new IntPtr[Chunks];
        for (var i = 0; i < Chunks; i++)
        {
            chunks[i] = Marshal.AllocHGlobal(Chunk);
            for (var offset = 0; offset < Chunk; offset += Page)
            {
                Marshal.WriteByte(chunks[i], offset, 1);
            }
        }

        for (var i = 0; i < Chunks; i++)
        {
            if (i % 16 != 0)
            {
                Marshal.FreeHGlobal(chunks[i]);
            }
        }

        var before = ResidentBytes();
        LevelChangeTrim.Run();
        var after = ResidentBytes();
        for (var i = 0; i < Chunks; i += 16)
        {
            Marshal.FreeHGlobal(chunks[i]);
        }

        // 60 MB were freed in holes of almost a megabyte; most of it must leave the process.
        Assert.True(before - after > 32L * 1024 * 1024, $"resident {before / 1048576} MB before the trim, {after / 1048576} MB after");
    }

    private static long ResidentBytes() => long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1]) * Environment.SystemPageSize;
}
