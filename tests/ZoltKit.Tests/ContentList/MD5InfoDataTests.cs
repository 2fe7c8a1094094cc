/*
 * Checks that an MD5InfoData list survives SaveData and GetMD5Data, and pins the JSON in between:
 * member order, unescaped characters, line breaks and a single root member. Each test writes into
 * its own temporary folder, deleted afterwards. Errors must reach the caller rather than turn into
 * an empty list.
 */
using System.Text;
using System.Text.Json;

namespace ZoltKit.Tests.ContentList;

public sealed class MD5InfoDataTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("md5-test-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string PathOf(string name) => Path.Combine(folder, name);

    [Fact]
    public void Written_list_reads_back_in_order_with_Chinese_names_and_duplicates_kept()
    {
        var data = new MD5InfoData();
        data.md5Info.Add(new Md5Info("HotUpdate.dll.bytes", "a1"));
        data.md5Info.Add(new Md5Info("ab_场景", "b2"));
        data.md5Info.Add(new Md5Info("ab_场景", "c3"));
        data.md5Info.Add(new Md5Info("uiprefab", ""));
        string path = PathOf("md5.json");

        MD5InfoData.SaveData(path, data);
        var read = MD5InfoData.GetMD5Data(path);

        // The entries read back are new objects, so this holds only while Md5Info compares by
        // value. It also covers the repeated name and the empty hash.
        Assert.Equal(data.md5Info, read.md5Info);
        string text = File.ReadAllText(path, Encoding.UTF8);
        Assert.Contains("\"name\": \"ab_场景\"", text); // raw UTF-8, not escaped
        // The closing quote in the search keeps "md5Info", which stands earlier in the text, from
        // matching.
        Assert.True(text.IndexOf("\"name\"", StringComparison.Ordinal) < text.IndexOf("\"md5\"", StringComparison.Ordinal));
        Assert.Contains('\n', text);
        Assert.Equal(["md5Info"], JsonDocument.Parse(text).RootElement.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Empty_list_is_an_object_with_an_empty_array_and_saving_replaces_the_whole_file()
    {
        string path = PathOf("md5.json");
        // Longer than the JSON of an empty list, so any remainder of the old content would make
        // the parse below fail.
        File.WriteAllText(path, new string('x', 500));

        MD5InfoData.SaveData(path, new MD5InfoData());

        var root = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        Assert.Equal(0, root.GetProperty("md5Info").GetArrayLength());
        Assert.Empty(MD5InfoData.GetMD5Data(path).md5Info);
    }

    [Fact]
    public void Reader_takes_any_white_space_and_ignores_unknown_members()
    {
        string path = PathOf("md5.json");
        // Has no white space at all, unlike the saved form, and one unknown member at each level.
        File.WriteAllText(path, "{\"md5Info\":[{\"name\":\"ab_ui\",\"md5\":\"ff\",\"size\":3}],\"extra\":1}");

        Assert.Equal([new Md5Info("ab_ui", "ff")], MD5InfoData.GetMD5Data(path).md5Info);
    }

    [Fact]
    public void Missing_file_and_text_that_is_not_JSON_fail_to_the_caller()
    {
        Assert.Throws<FileNotFoundException>(() => MD5InfoData.GetMD5Data(PathOf("none.json")));
        File.WriteAllText(PathOf("bad.json"), "md5Info: nope");
        // ThrowsAny accepts derived types: the parser throws a subclass of JsonException, and a
        // missing folder gives a DirectoryNotFoundException, which is an IOException.
        Assert.ThrowsAny<JsonException>(() => MD5InfoData.GetMD5Data(PathOf("bad.json")));
        Assert.ThrowsAny<IOException>(() => MD5InfoData.SaveData(PathOf("no/such/folder/md5.json"), new MD5InfoData()));
    }
}
