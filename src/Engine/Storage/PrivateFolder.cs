using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A folder that only the user can write: made with mode 0700 where it is missing; one that exists must be a
/// real folder (not a symbolic link) owned by the user, and is tightened to 0700 when others may use it.
/// Anything else is refused with an <see cref="IOException"/> that names the folder and the reason. On Linux
/// the owner is read with <see cref="FileStatus"/>; elsewhere on Unix
/// the owner is not checked, and on Windows nothing is (the folder lies in the user's own profile).
/// </summary>
internal static partial class PrivateFolder
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OthersBits = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Makes <paramref name="path"/> (and its missing parents) or checks the existing folder, as above.</summary>
    public static void Ensure(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        var info = new DirectoryInfo(path);
        if (!info.Exists && info.LinkTarget is null && !File.Exists(path))
        {
            Directory.CreateDirectory(path, OwnerOnly);
        }

        CheckUnix(path);
    }

    /// <summary>The owner's user id and the mode bits of <paramref name="path"/> itself (a link is not
    /// followed), on Linux; null when the call fails or elsewhere.</summary>
    internal static (uint Owner, uint Mode)? Status(string path) => FileStatus.OfPath(path, followLinks: false);

    /// <summary>The effective user id of this process (Unix).</summary>
    internal static uint UserId() => GetEffectiveUserId();

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CheckUnix(string path)
    {
        var info = new DirectoryInfo(path);
        if (info.LinkTarget is not null)
        {
            throw new IOException($"the folder {path} is refused: it is a symbolic link");
        }

        if (!info.Exists)
        {
            throw new IOException($"the folder {path} is refused: it is not a folder");
        }

        if (Status(path) is { } status)
        {
            if ((status.Mode & FileStatus.TypeMask) != FileStatus.DirectoryType)
            {
                throw new IOException($"the folder {path} is refused: it is not a folder");
            }

            uint user = UserId();
            if (status.Owner != user)
            {
                throw new IOException($"the folder {path} is refused: it belongs to user {status.Owner}, not to this user ({user})");
            }
        }

        if ((File.GetUnixFileMode(path) & OthersBits) != 0)
        {
            File.SetUnixFileMode(path, OwnerOnly);
        }
    }

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint GetEffectiveUserId();
}
