using System.Diagnostics;

namespace Tests;

/// <summary>
/// Makes a file impossible to remove until disposed: for the superuser, whom permission bits do not stop, with
/// the file system's immutable attribute (<c>chattr +i</c>); for anyone else by taking the write permission
/// from the file's folder. Dispose gives both back, so the test's folder can be deleted.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class UnremovableFile : IDisposable
{
    private readonly string file;
    private readonly bool immutable;

    public UnremovableFile(string file)
    {
        this.file = file;
        immutable = Environment.IsPrivilegedProcess;
        if (immutable)
        {
            Chattr("+i");
        }
        else
        {
            File.SetUnixFileMode(Path.GetDirectoryName(file)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
    }

    public void Dispose()
    {
        if (immutable)
        {
            Chattr("-i");
        }
        else
        {
            File.SetUnixFileMode(Path.GetDirectoryName(file)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private void Chattr(string change)
    {
        var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(change);
        start.ArgumentList.Add(file);
        using var process = Process.Start(start)!;
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"chattr {change} {file} failed: {error}");
    }
}
