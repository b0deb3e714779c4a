/*
 * Checks that AppData.PrivateFolder returns the path only when it ends up as an owner-only folder,
 * and null otherwise, and that PosixFiles.SyncFolder reports a missing folder. Each test case
 * works under its own randomly named root, made in the constructor and deleted with everything in
 * it by Dispose.
 */
using System.Diagnostics;
using Stacktown.Engine;

namespace Stacktown.Engine.Tests.Services;

/// <summary>The fallback data folder in the shared temporary folder: the user's own, or none at all.</summary>
public sealed class PrivateFolderTests : IDisposable
{
    /// <summary>
    /// These three masks are octal 700, 070 and 007; together they make 777.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode GroupAll = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute;
    private const UnixFileMode OtherAll = UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private readonly string root = Path.Combine(Path.GetTempPath(), "stacktown-private-tests", Guid.NewGuid().ToString("N"));

    public PrivateFolderTests() => Directory.CreateDirectory(root);

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("missing", true)]
    [InlineData("own folder open to all", true)]
    [InlineData("a file", false)]
    [InlineData("a link to an own folder", false)]
    [InlineData("someone else's folder", false)]
    public void TheFolderIsOnlyEverOwnerOnly(string what, bool accepted)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // the temporary folder there is inside the user's profile
        }

        var path = Path.Combine(root, "stacktown-user");
        // "missing" matches no case on purpose: nothing exists at the path, so PrivateFolder has
        // to create the folder itself.
        switch (what)
        {
            case "own folder open to all":
                Directory.CreateDirectory(path);
                File.SetUnixFileMode(path, OwnerOnly | GroupAll | OtherAll);
                break;
            case "a file":
                File.WriteAllText(path, "");
                break;
            case "a link to an own folder":
                // The target is an ordinary folder of the user's own, so the link is the only
                // reason to refuse it.
                Directory.CreateDirectory(path + "-target");
                Directory.CreateSymbolicLink(path, path + "-target");
                break;
            case "someone else's folder":
                Directory.CreateDirectory(path);
                // Loose permissions alone are no reason to refuse, as the "open to all" case
                // shows, so after the handover the owner decides.
                File.SetUnixFileMode(path, OwnerOnly | OtherAll);
                if (!GiveAway(path))
                {
                    // Not root: nobody else's folder can be made here; a folder we cannot enter stands for it.
                    File.SetUnixFileMode(path, UnixFileMode.None);
                }

                break;
        }

        var result = AppData.PrivateFolder(path);

        if (accepted)
        {
            Assert.Equal(path, result);
            // For the open folder this proves that 777 was narrowed to 700, not merely accepted.
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
        }
        else
        {
            Assert.Null(result);
        }
    }

    // Hands the folder to the user "nobody"; only root can.
    private static bool GiveAway(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        // Redirecting the error stream keeps chown's complaint out of the test output when the
        // user is not root.
        using var chown = Process.Start(new ProcessStartInfo("chown", ["65534", path]) { RedirectStandardError = true })!;
        chown.WaitForExit(10_000);
        // The exit code alone is not enough; the ownership is read back as well.
        return chown.ExitCode == 0 && PosixFiles.IsOwnedByCurrentUser(path) == false;
    }

    [Fact]
    public void AFolderCanBeSyncedAndAMissingOneIsAnError()
    {
        // Passes by not throwing. The missing folder is only tried where folders can be synced at
        // all.
        PosixFiles.SyncFolder(root);
        if (PosixFiles.CanSyncFolders)
        {
            Assert.Throws<IOException>(() => PosixFiles.SyncFolder(Path.Combine(root, "missing")));
        }
    }
}
