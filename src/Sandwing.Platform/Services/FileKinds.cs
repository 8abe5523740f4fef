using System.Runtime.InteropServices;

namespace Sandwing.Platform;

/// <summary>What a path names, as far as writing and reading files goes.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// Tells a regular file from a device, pipe or socket, which .NET's file information does not: all of
/// them look like plain files there, and opening a pipe blocks while renaming over a device replaces it.
/// </summary>
public static class FileKinds
{
    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 1;

    /// <summary>The kind of entry at <paramref name="path"/>; a link itself, or with <paramref name="followLinks"/> what it ends at.</summary>
    public static FileKind Of(string path, bool followLinks = false)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // struct statx has the same layout on every Linux; stx_mode is the 16 bits at byte 28.
                var buf = new byte[256];
                var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
                if (statx(AtFdCwd, name, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buf) != 0) return FileKind.Missing;
                return (BitConverter.ToUInt16(buf, 28) & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    0xA000 => FileKind.Link,
                    _ => FileKind.Other,
                };
            }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
        }
        FileSystemInfo info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            if (!followLinks) return FileKind.Link;
            info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
        }
        if (Directory.Exists(info.FullName)) return FileKind.Directory;
        return info.Exists ? FileKind.Regular : FileKind.Missing;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] pathname, int flags, uint mask, byte[] statxbuf);
}
