using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

/// <summary>
/// A game's content list, the file "md5.json": an object whose only member "md5Info" holds the entries in list
/// order, each with "name" before "md5". Written as indented UTF-8 with Chinese and other letters unescaped;
/// names listed twice stay twice.
/// </summary>
public class MD5InfoData
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public List<Md5Info> md5Info;

    public MD5InfoData()
    {
        md5Info = new List<Md5Info>();
    }

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>, replacing the whole file. File errors
    /// reach the caller.</summary>
    public static void SaveData(string path, MD5InfoData data) =>
        File.WriteAllText(path, JsonSerializer.Serialize(data, Options));

    /// <summary>Reads the list in <paramref name="path"/>. A missing file and text that is not JSON fail with the
    /// file or JSON error.</summary>
    public static MD5InfoData GetMD5Data(string path) =>
        JsonSerializer.Deserialize<MD5InfoData>(File.ReadAllText(path), Options)
        ?? throw new JsonException("the content list " + path + " holds null, not an object");
}
