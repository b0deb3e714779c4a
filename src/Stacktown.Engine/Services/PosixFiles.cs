using System.Runtime.InteropServices;

namespace Stacktown.Engine;

/// <summary>The few file-system calls .NET does not offer: syncing a folder and asking who owns one.</summary>
public static class PosixFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxUid = 0x8;
    private const int StatxSize = 256;
    private const int StatxUidOffset = 20;

    /// <summary>Whether <see cref="SyncFolder"/> does anything here.</summary>
    public static bool CanSyncFolders => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    /// <summary>
    /// Makes a rename inside <paramref name="folder"/> durable: until the folder itself is synced, a power cut
    /// can bring back the name's previous file. Does nothing where folders cannot be synced.
    /// </summary>
    /// <exception cref="IOException">The folder could not be opened or synced.</exception>
    public static void SyncFolder(string folder)
    {
        if (!CanSyncFolders)
        {
            return;
        }

        var fd = open(folder, 0);
        if (fd < 0)
        {
            throw new IOException($"Could not open the folder {folder} to sync it (error {Marshal.GetLastPInvokeError()})", Marshal.GetLastPInvokeError());
        }

        try
        {
            if (fsync(fd) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();

                // Some file systems cannot sync a folder at all; there is nothing more to make durable there.
                if (errno is not (22 or 95))
                {
                    throw new IOException($"Could not sync the folder {folder} (error {errno})", errno);
                }
            }
        }
        finally
        {
            _ = close(fd);
        }
    }

    /// <summary>
    /// Whether the current user owns <paramref name="path"/> (not following a final link). Null where the
    /// owner cannot be asked for; false when the path does not exist.
    /// </summary>
    public static unsafe bool? IsOwnedByCurrentUser(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var buffer = stackalloc byte[StatxSize];
        try
        {
            if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxUid, buffer) != 0)
            {
                return Marshal.GetLastPInvokeError() == 38 ? null : false;
            }

            return *(uint*)(buffer + StatxUidOffset) == geteuid();
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    [DllImport("libc")]
    private static extern uint geteuid();
}
