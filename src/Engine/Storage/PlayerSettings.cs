using System.Text.Json;

namespace Engine;

/// <summary>
/// The user's settings: string values under string keys, kept in a JSON file (one object of strings) in
/// the user's configuration folder (<see cref="DefaultFilePath"/>) or in a file given to the constructor.
/// The file is read once, at creation, and written after every change and on <see cref="Save"/>: to a
/// temporary file in the same folder, then renamed over the old one, so a crash leaves the old file or the
/// new one, never half of one. A damaged file is logged as a warning, kept aside as
/// <c>settings.json.bad</c>, and the settings start empty. A file that cannot be written is logged as a
/// warning; the values stay in memory. Safe to use from any thread.
/// </summary>
public sealed class PlayerSettings
{
    /// <summary>The settings file's name.</summary>
    public const string FileName = "settings.json";

    /// <summary>Added to the file's name for the copy of a damaged file.</summary>
    public const string DamagedSuffix = ".bad";

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    private readonly object gate = new();
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly EngineLog? log;

    /// <param name="filePath">The settings file; null for <see cref="DefaultFilePath"/>.</param>
    /// <param name="log">Where warnings go; null for the current world's log (or standard error).</param>
    public PlayerSettings(string? filePath = null, EngineLog? log = null)
    {
        FilePath = Path.GetFullPath(filePath ?? DefaultFilePath());
        this.log = log;
        Load();
    }

    /// <summary>The settings file (it exists once something was written).</summary>
    public string FilePath { get; }

    /// <summary>The keys, in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate)
            {
                return values.Keys.ToArray();
            }
        }
    }

    /// <summary><c>$XDG_CONFIG_HOME/zolt-lobby/settings.json</c>, or <c>~/.config/zolt-lobby/settings.json</c>.</summary>
    public static string DefaultFilePath() =>
        Path.Combine(UserFolders.ConfigHome(), UserFolders.ApplicationFolder, FileName);

    /// <summary>The value of <paramref name="key"/>, or "" when there is none.</summary>
    public string GetString(string key) => GetString(key, "");

    /// <summary>The value of <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    /// <summary>Sets the value of <paramref name="key"/> and writes the file.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            values[key] = value;
            Write();
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    /// <summary>Removes <paramref name="key"/> and its value, and writes the file when there was one.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.Remove(key))
            {
                Write();
            }
        }
    }

    /// <summary>Removes every key and writes the (empty) file.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            Write();
        }
    }

    /// <summary>Writes the file now (every change already does).</summary>
    public void Save()
    {
        lock (gate)
        {
            Write();
        }
    }

    private void Load()
    {
        byte[] content;
        try
        {
            if (!File.Exists(FilePath))
            {
                return;
            }

            content = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"the settings file {FilePath} could not be read ({e.Message}); starting with no settings");
            return;
        }

        Dictionary<string, string>? read = null;
        string? problem = null;
        try
        {
            ReadOnlySpan<byte> json = content;
            if (json.StartsWith("\uFEFF"u8))
            {
                json = json[3..]; // a byte order mark, as some editors write
            }

            read = JsonSerializer.Deserialize<Dictionary<string, string>>(json);
            if (read is null)
            {
                problem = "it holds no object";
            }
            else if (read.Values.Any(v => v is null))
            {
                problem = "a value is null";
            }
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }

        if (problem is not null || read is null)
        {
            string aside = FilePath + DamagedSuffix;
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                aside = $"(not kept: {e.Message})";
            }

            Warn($"the settings file {FilePath} is damaged ({problem}); it was kept as {aside} and the settings start empty");
            return;
        }

        foreach (var (key, value) in read)
        {
            values[key] = value;
        }
    }

    /// <summary>Writes the values; the caller holds the lock.</summary>
    private void Write()
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        string temporary = Path.Combine(folder, $".{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            var sorted = new SortedDictionary<string, string>(values, StringComparer.Ordinal);
            byte[] json = JsonSerializer.SerializeToUtf8Bytes(sorted, WriteOptions);
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(json);
                stream.Write("\n"u8);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temporary);
            Warn($"the settings file {FilePath} could not be written: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: a stray temporary file does no harm.
        }
    }

    /// <summary>Writes <paramref name="text"/> (which names the settings file and may carry the system's
    /// reason) as one warning line, its control characters written out.</summary>
    private void Warn(string text)
    {
        text = LogText.Escape(text);
        var target = log ?? (World.HasCurrent ? World.Current.Log : null);
        if (target is not null)
        {
            target.Warning(text);
        }
        else
        {
            Console.Error.WriteLine($"[Warning] {text}");
        }
    }
}
