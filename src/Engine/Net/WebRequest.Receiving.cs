/*
 * Turns an opened answer or a local file into an Outcome, with the body in memory or in a file.
 * ReceiveAsync and ReadFileAsync each record headers and expected length, then hand their stream
 * to ReceiveToFileAsync or ReceiveToMemoryAsync. Both of those copy through PumpAsync, which
 * enforces maxBodyBytes and adds to downloaded. Expected I/O failures come back as Outcome values,
 * while cancellation leaves as an exception. The numeric progress fields are written through
 * Interlocked or Volatile, so other threads can watch a transfer under way.
 */
using System.Buffers;
using System.Text;

namespace Engine;

/// <summary>Receiving: the final answer's status and headers, and its body to memory or to a file; local
/// file reads.</summary>
public sealed partial class WebRequest
{
    /// <summary>Takes the final answer: its status, headers and body. A status of 300 or more fails (a 3xx comes
    /// here only when it is not followed), and its body, the server's page, goes to memory.</summary>
    private async Task<Outcome> ReceiveAsync(HttpResponseMessage response, CancellationToken token)
    {
        // This method owns the response and disposes it on every path, so the caller must not use
        // it afterwards.
        using (response)
        {
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            {
                headers[name] = string.Join(", ", values);
            }

            // Published only once filled, so a reader of the field never meets a half-built
            // dictionary.
            responseHeaders = headers;
            int code = (int)response.StatusCode;
            Volatile.Write(ref responseCode, code);
            bool failed = code >= 300;
            // A 404 with reason "Not Found" gives "HTTP 404 Not Found"; TrimEnd drops the space
            // left by an empty reason. Only codes 300 to 399 get the text from WhyNotFollowed.
            string? statusError = failed ? $"HTTP {code} {response.ReasonPhrase}".TrimEnd() + (code < 400 ? WhyNotFollowed(response) : "") : null;
            if (Method == WebRequestMethod.Head)
            {
                // An answer to HEAD may declare a Content-Length for a body that does not follow,
                // so nothing is expected whatever the header says.
                Interlocked.Exchange(ref expected, 0);
                return failed ? Outcome.Failed(WebRequestResult.ProtocolError, statusError!) : Outcome.Succeeded(Array.Empty<byte>());
            }

            // -1 stands for a length the server did not declare.
            long length = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref expected, length);
            var source = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (source.ConfigureAwait(false))
            {
                // An error page goes to memory even when a download path is set, so it cannot
                // replace the target file.
                var outcome = downloadPath is not null && !failed
                    ? await ReceiveToFileAsync(source, downloadPath, token).ConfigureAwait(false)
                    : await ReceiveToMemoryAsync(source, length, token).ConfigureAwait(false);
                // A fully received error page still ends as ProtocolError and keeps its body. If
                // receiving it failed too, that failure wins: a 500 whose page is cut off reports
                // ConnectionError.
                return failed && outcome.Result == WebRequestResult.Success
                    ? new Outcome(WebRequestResult.ProtocolError, statusError, outcome.Body)
                    : outcome;
            }
        }
    }

    /// <summary>The local path that an address names, or null when it names no local file.</summary>
    internal static string? LocalPathOf(string address)
    {
        // Plain paths are taken before any URI parsing, so a % or # in a file name stays literal.
        // A relative path names no local file here and ends as null.
        if (Path.IsPathFullyQualified(address))
        {
            return address;
        }

        if (!address.StartsWith("file:", StringComparison.OrdinalIgnoreCase)
            || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile)
        {
            return null;
        }

        if (uri.IsUnc && !OperatingSystem.IsWindows())
        {
            // file://localhost/path is the local /path; another host has no meaning off Windows.
            return string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase)
                ? Uri.UnescapeDataString(uri.AbsolutePath)
                : null;
        }

        return uri.LocalPath;
    }

    /// <summary>
    /// Reads a local file by the same route as a server's body; a file that cannot be opened counts
    /// as ConnectionError.
    /// </summary>
    private async Task<Outcome> ReadFileAsync(string path, CancellationToken token)
    {
        FileStream source;
        try
        {
            // The wide sharing lets the file be opened while another process writes to it. The
            // length taken below is therefore only a snapshot; the copy runs to the end of the
            // stream, not to that length.
            source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, BufferSize,
                FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, $"no such file: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, $"the file {path} cannot be read: {e.Message}");
        }

        await using (source.ConfigureAwait(false))
        {
            long length = source.Length;
            responseHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
            {
                ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture),
            };
            if (Method == WebRequestMethod.Head)
            {
                Interlocked.Exchange(ref expected, 0);
                return Outcome.Succeeded(Array.Empty<byte>());
            }

            Interlocked.Exchange(ref expected, length);
            return downloadPath is not null
                ? await ReceiveToFileAsync(source, downloadPath, token).ConfigureAwait(false)
                : await ReceiveToMemoryAsync(source, length, token).ConfigureAwait(false);
        }
    }

    private async Task<Outcome> ReceiveToMemoryAsync(Stream source, long length, CancellationToken token)
    {
        long limit = maxBodyBytes ?? long.MaxValue;
        // The declared length is only a hint. A huge one reserves no more than MaxPresize or the
        // body limit, and the stream grows as bytes arrive.
        using var memory = new MemoryStream(length > 0 ? (int)Math.Min(Math.Min(length, MaxPresize), limit) : 0);
        var failure = await PumpAsync(source, memory, token).ConfigureAwait(false);
        if (failure is not null)
        {
            // A body that broke the limit or could not be stored keeps what was gathered; one cut
            // off by the connection is returned without it.
            return failure.Value.Result == WebRequestResult.DataError && memory.Length > 0
                ? failure.Value with { Body = memory.ToArray() }
                : failure.Value;
        }

        // Hands out the stream's own array when it is exactly full: 500 bytes reserved and 500
        // received need no copy, but 300 received are copied to an array of 300.
        byte[] bytes = memory.TryGetBuffer(out var buffer) && buffer.Offset == 0 && buffer.Count == buffer.Array!.Length
            ? buffer.Array
            : memory.ToArray();
        return Outcome.Succeeded(bytes);
    }

    /// <summary>
    /// Writes to a uniquely named file beside the target and renames it at the end, so an existing
    /// target stays intact until the whole body is there.
    /// </summary>
    private async Task<Outcome> ReceiveToFileAsync(Stream source, string target, CancellationToken token)
    {
        string temporary = $"{target}.{Guid.NewGuid():N}{PartialSuffix}";
        bool kept = false;
        try
        {
            FileStream file;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, FileOptions.Asynchronous);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Outcome.Failed(WebRequestResult.DataError, $"the file {target} cannot be written: {e.Message}");
            }

            await using (file.ConfigureAwait(false))
            {
                var failure = await PumpAsync(source, file, token).ConfigureAwait(false);
                if (failure is not null)
                {
                    return failure.Value;
                }
            }

            // The file is already closed here, which the move needs because it was opened without
            // sharing. This is the last point where cancelling leaves the target untouched.
            token.ThrowIfCancellationRequested();
            try
            {
                File.Move(temporary, target, overwrite: true);
                kept = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Outcome.Failed(WebRequestResult.DataError, $"the file {target} cannot be written: {e.Message}");
            }

            return Outcome.Succeeded(Array.Empty<byte>());
        }
        finally
        {
            // Covers failures and cancellation alike: only a completed move sets kept.
            if (!kept)
            {
                try
                {
                    File.Delete(temporary);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A stray partial file does no harm to the target.
                }
            }
        }
    }

    /// <summary>Copies the body, counting what arrives; null when it all arrived, else the failure.</summary>
    private async Task<Outcome?> PumpAsync(Stream source, Stream target, CancellationToken token)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            while (true)
            {
                int read;
                try
                {
                    read = await source.ReadAsync(buffer.AsMemory(), token).ConfigureAwait(false);
                }
                catch (Exception e) when ((e is IOException or HttpRequestException) && !token.IsCancellationRequested)
                {
                    // Read errors after cancellation skip this handler and reach the caller as
                    // exceptions.
                    return Outcome.Failed(WebRequestResult.ConnectionError, $"the body was cut off after {DownloadedBytes} bytes: {e.Message}");
                }

                if (read == 0)
                {
                    return null;
                }

                long room = (maxBodyBytes ?? long.MaxValue) - DownloadedBytes;
                // With a limit of 100 and 90 bytes counted, a read of 30 stores 10 more and then
                // fails. A body of exactly 100 passes.
                if (read > room)
                {
                    if (room > 0)
                    {
                        await target.WriteAsync(buffer.AsMemory(0, (int)room), token).ConfigureAwait(false);
                    }

                    return Outcome.Failed(WebRequestResult.DataError, $"the body is longer than {maxBodyBytes} bytes");
                }

                try
                {
                    await target.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                }
                catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && !token.IsCancellationRequested)
                {
                    return Outcome.Failed(WebRequestResult.DataError, $"the body cannot be stored: {e.Message}");
                }

                // Counted after the write, so progress covers only bytes the target has accepted.
                Interlocked.Add(ref downloaded, read);
                Progressed();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Decodes UTF-8 without its three-byte order mark, which GetString would keep as a character.
    /// Malformed bytes become replacement characters instead of throwing.
    /// </summary>
    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
