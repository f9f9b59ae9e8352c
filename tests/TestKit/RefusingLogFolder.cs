using Xunit;

namespace Roadblock.TestKit;

/// <summary>A log folder where no line can be written: a file stands in its place, or the log file is a full disk.</summary>
public static class RefusingLogFolder
{
    /// <summary>The ways a log folder refuses writes, for a table of cases.</summary>
    public static IEnumerable<object[]> Kinds => [[FolderIsAFile], [FileIsAFullDisk]];

    /// <summary>A plain file where the folder should be.</summary>
    public const string FolderIsAFile = "the folder is a file";

    /// <summary>The log file is a link to /dev/full: every write fails as on a full disk.</summary>
    public const string FileIsAFullDisk = "the log file is a full disk";

    /// <summary>Makes <paramref name="folder"/> refuse writes of <paramref name="fileName"/> in the given way; skips where /dev/full is missing.</summary>
    public static void Make(string folder, string fileName, string kind)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(folder))!);
        if (kind == FolderIsAFile)
        {
            File.WriteAllText(folder, "not a folder");
            return;
        }

        Skip.IfNot(File.Exists("/dev/full"), "no /dev/full here");
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(Path.Combine(folder, fileName), "/dev/full");
    }
}
