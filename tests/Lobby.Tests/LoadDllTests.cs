/*
 * Tests the LoadDll component, which reads its files from the world's assets folder, loads
 * metadata and the code module, and clones a Cube prefab. PackAssets must write the files before
 * the component is added; the tests then run frames and judge the outcome by counting log lines.
 */
using Engine;

namespace Lobby.Tests;

public sealed class LoadDllTests : IDisposable
{
    /// <summary>
    /// Compiled once, on first use, and shared by the tests. The same bytes are written for the
    /// code module and for each metadata file.
    /// </summary>
    private static readonly Lazy<byte[]> Module = new(() => FixtureGames.Compile("HotSampleModule", "namespace HotSample; public static class Marker { }"));

    private readonly LobbyWorld lobby = new();

    public void Dispose() => lobby.Dispose();

    private World World => lobby.World;

    /// <summary>
    /// Names in leftOut must equal the file names used as keys below; one that matches none is
    /// ignored and everything is written.
    /// </summary>
    private void PackAssets(params string[] leftOut)
    {
        string assets = World.Folders.Assets;
        string content = Path.Combine(lobby.Test.Root, "prefab-content");
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "Cube.template.json"), """{ "objects": [ { "name": "Cube" } ] }""");
        var files = new Dictionary<string, byte[]>
        {
            ["prefabs"] = BundlePacker.Pack(content, "prefabs"),
            ["HotUpdate.dll.bytes"] = Module.Value,
        };
        foreach (var name in LoadDll.AOTMetaAssemblyFiles)
        {
            files[name] = Module.Value;
        }

        Directory.CreateDirectory(assets);
        foreach (var (name, bytes) in files.Where(f => !leftOut.Contains(f.Key)))
        {
            File.WriteAllBytes(Path.Combine(assets, name), bytes);
        }
    }

    private int Count(string text) => lobby.Texts.Count(t => t.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Every_file_present_reads_all_supplements_three_and_clones_one_Cube()
    {
        PackAssets();
        World.CreateObject("Loader").AddComponent<LoadDll>();
        lobby.RunUntil(() => World.FindObject("Cube(Clone)") is not null);

        // Five files: the prefabs bundle, the code module and the three metadata assemblies.
        Assert.Equal(5, Count("start download asset:file://" + World.Folders.Assets + "/"));
        Assert.Equal(5, Count("  size:"));
        Assert.Contains(lobby.Texts, t => t.Contains("dll:prefabs  size:", StringComparison.Ordinal));
        Assert.Equal(3, Count("LoadMetadataForAOTAssembly:"));
        Assert.Contains(lobby.Texts, t => t.Contains("LoadMetadataForAOTAssembly:System.Core.dll.bytes. mode:SuperSet ret:", StringComparison.Ordinal));
        Assert.Equal(Module.Value, LoadDll.ReadBytesFromShippedAssets("HotUpdate.dll.bytes"));
        Assert.Contains(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "HotSampleModule");
    }

    [Fact]
    public void A_missing_metadata_file_is_logged_and_stops_the_start_at_its_name()
    {
        PackAssets("System.dll.bytes");
        World.CreateObject("Loader").AddComponent<LoadDll>();
        // Waits for the error that names the file, then runs two more frames so that a start that
        // wrongly went on would show.
        lobby.RunUntil(() => Count("System.dll.bytes' was not read") > 0);
        World.Frames(2);

        // The five reads are all started and four deliver a size. Metadata loading then stops at
        // the missing name after one success, so neither the remaining metadata nor the Cube
        // follows.
        Assert.Equal(5, Count("start download asset:"));
        Assert.Equal(4, Count("  size:"));
        Assert.Equal(1, Count("LoadMetadataForAOTAssembly:"));
        Assert.False(LoadDll.s_assetDatas.ContainsKey("System.dll.bytes"));
        Assert.Null(World.FindObject("Cube(Clone)"));
    }
}
