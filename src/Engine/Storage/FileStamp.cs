namespace Engine;

/// <summary>What tells one version of a file from another: its identity (device and inode), its size and its
/// modification time.</summary>
internal readonly record struct FileStamp(ulong Device, ulong Inode, long Size, long ModifiedSeconds, uint ModifiedNanoseconds);
