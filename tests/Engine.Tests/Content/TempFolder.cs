/*
 * Gives a test a uniquely named temporary folder that is filled through chained Write calls and
 * deleted with its contents on dispose.
 */
using System.Text;

namespace Tests.Content;

/// <summary>A folder of files for one test, removed again on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("bundle-test-").FullName;
    }

    public string Path { get; }

    /// <summary>
    /// GetBytes never emits a byte order mark; GetPreamble returns its three bytes when asked for
    /// and an empty array otherwise.
    /// </summary>
    public TempFolder Write(string relativePath, string text, bool byteOrderMark = false) =>
        Write(relativePath, new UTF8Encoding(byteOrderMark).GetPreamble().Concat(Encoding.UTF8.GetBytes(text)).ToArray());

    public TempFolder Write(string relativePath, byte[] bytes)
    {
        string full = System.IO.Path.Combine(Path, relativePath);
        // Creates subfolders such as "ui" for "ui/icon.png".
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
