using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The owner and mode of a file as the kernel's <c>statx</c> reports them, on Linux (its layout is the same
/// on every architecture), asked without opening the file, or of a file already open; and the stamp that
/// tells one version of a file from another.
/// </summary>
internal static partial class FileStatus
{
    /// <summary>The file-type bits of a mode (S_IFMT).</summary>
    public const uint TypeMask = 0xF000;

    /// <summary>The file type of a regular file (S_IFREG).</summary>
    public const uint RegularType = 0x8000;

    /// <summary>The file type of a folder (S_IFDIR).</summary>
    public const uint DirectoryType = 0x4000;

    private const int AtCurrentFolder = -100; // AT_FDCWD
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000; // the call is about the open file itself
    private const uint BasicStats = 0x7ff; // STATX_BASIC_STATS
    private const int Size = 256;
    private const int UidOffset = 20; // stx_uid, after mask, block size, attributes and links
    private const int ModeOffset = 28; // stx_mode, after the user and group
    private const int InodeOffset = 32; // stx_ino
    private const int SizeOffset = 40; // stx_size
    private const int ModifiedOffset = 112; // stx_mtime: seconds (64 bits), then nanoseconds (32 bits)
    private const int DeviceOffset = 136; // stx_dev_major, then stx_dev_minor

    /// <summary>Of <paramref name="path"/>: the file a symbolic link leads to when <paramref name="followLinks"/>,
    /// else the link itself. Null when the call fails (nothing there, a dangling link followed) or off Linux.</summary>
    public static (uint Owner, uint Mode)? OfPath(string path, bool followLinks) =>
        Read(AtCurrentFolder, path, followLinks ? 0 : AtSymlinkNoFollow);

    /// <summary>Of the open file <paramref name="fd"/>; null when the call fails or off Linux.</summary>
    public static (uint Owner, uint Mode)? OfOpenFile(int fd) => Read(fd, "", AtEmptyPath);

    /// <summary>Whether a status is that of a regular file.</summary>
    public static bool IsRegular((uint Owner, uint Mode)? status) => status is { } s && (s.Mode & TypeMask) == RegularType;

    /// <summary>
    /// What tells one version of the file at <paramref name="path"/> (a symbolic link followed) from another:
    /// the file's identity (device and inode), its size and its modification time. Null when the call fails
    /// or off Linux.
    /// </summary>
    public static FileStamp? StampOf(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        Span<byte> buffer = stackalloc byte[Size];
        if (Statx(AtCurrentFolder, path, 0, BasicStats, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            return null;
        }

        ulong device = ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(buffer[DeviceOffset..]) << 32) | BinaryPrimitives.ReadUInt32LittleEndian(buffer[(DeviceOffset + 4)..]);
        return new FileStamp(
            device,
            BinaryPrimitives.ReadUInt64LittleEndian(buffer[InodeOffset..]),
            BinaryPrimitives.ReadInt64LittleEndian(buffer[SizeOffset..]),
            BinaryPrimitives.ReadInt64LittleEndian(buffer[ModifiedOffset..]),
            BinaryPrimitives.ReadUInt32LittleEndian(buffer[(ModifiedOffset + 8)..]));
    }

    private static (uint Owner, uint Mode)? Read(int folder, string path, int flags)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        Span<byte> buffer = stackalloc byte[Size];
        if (Statx(folder, path, flags, BasicStats, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            return null;
        }

        return (BinaryPrimitives.ReadUInt32LittleEndian(buffer[UidOffset..]), BinaryPrimitives.ReadUInt16LittleEndian(buffer[ModeOffset..]));
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, ref byte buffer);
}
