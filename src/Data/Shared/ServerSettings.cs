namespace Data;

/// <summary>
/// The built-in server settings behind <see cref="ServerData"/>'s roots. The defaults name placeholder
/// hosts; a deployment (the desktop program's options, for one) sets real ones. No credentials belong here.
/// </summary>
/// <param name="TestApiHost">Host of the test API server (its root is plain HTTP on <paramref name="TestApiPort"/>; the test
/// avatar server is port 8078 of the same host).</param>
/// <param name="ReleaseApiHost">Host of the release API server and avatar server (plain HTTP, default port).</param>
/// <param name="FileServerRoot">The object-storage file server's root, without a trailing "/"; "/test/" or
/// "/release/" follows it.</param>
/// <param name="AuxiliaryConfigAddress">Full address of the auxiliary configuration file "config.txt".</param>
/// <param name="TestApiPort">Port of the test API server's root (8036; a local stand-in may listen elsewhere).</param>
public sealed record ServerSettings(
    string TestApiHost,
    string ReleaseApiHost,
    string FileServerRoot,
    string AuxiliaryConfigAddress,
    int TestApiPort = 8036)
{
    /// <summary>How long a content download (version text, archive size, archive) or a developer launcher request
    /// may go without receiving a byte before it fails; a slow download that keeps moving is never cut.</summary>
    public TimeSpan DownloadStallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The largest uncompressed size of one entry of a game's archive (512 MiB); a larger entry is
    /// refused and the extraction stops, so that an archive cannot fill the disk.</summary>
    public long MaxArchiveEntryBytes { get; init; } = 512L << 20;

    /// <summary>The largest sum of the uncompressed sizes that the entries of a game's archive declare (2 GiB);
    /// a larger archive is refused before anything of it is written.</summary>
    public long MaxArchiveTotalBytes { get; init; } = 2L << 30;

    public static ServerSettings Default { get; } = new(
        TestApiHost: "api-test.zolt.example",
        ReleaseApiHost: "api.zolt.example",
        FileServerRoot: "https://files.zolt.example",
        AuxiliaryConfigAddress: "https://config.zolt.example/auxiliary/config.txt");
}
