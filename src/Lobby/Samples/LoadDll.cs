using System.Collections;
using System.Globalization;
using Data;
using Engine;
using ZoltKit;

namespace Lobby;

/// <summary>
/// A self-contained loader of files packed in the read-only assets folder: at start it reads the bundle
/// "prefabs", the code module "HotUpdate.dll.bytes" and the metadata files one at a time, supplements the
/// metadata, loads the module and clones the template "Cube" from the bundle. A step that needs a file that
/// was not read logs an error at that name and ends the run.
/// </summary>
public class LoadDll : Component
{
    /// <summary>The load context the sample's code module goes into.</summary>
    public const string ModuleGroup = "LoadDll";

    /// <summary>The bytes of every file read, by name; process-wide, never cleared (only by the tests' reset).</summary>
    internal static readonly Dictionary<string, byte[]> s_assetDatas = new();

    public static List<string> AOTMetaAssemblyFiles { get; } = ["mscorlib.dll.bytes", "System.dll.bytes", "System.Core.dll.bytes"];

    /// <summary>The address of a file in the read-only assets folder.</summary>
    public string GetWebRequestPath(string asset)
    {
        string path = World.Folders.Assets + "/" + asset;
        return path.Contains("://", StringComparison.Ordinal) ? path : "file://" + path;
    }

    /// <summary>Reads every listed file, one request at a time, then runs <paramref name="onDownloadComplete"/>.</summary>
    public IEnumerator DownLoadAssets(Action onDownloadComplete)
    {
        foreach (var asset in new[] { "prefabs", "HotUpdate.dll.bytes" }.Concat(AOTMetaAssemblyFiles))
        {
            string address = GetWebRequestPath(asset);
            D.Log("start download asset:" + LogText.Escape(address));
            using var request = WebRequest.Get(address);
            yield return request.Send();
            if (!request.IsSuccess)
            {
                D.Log(LogText.Escape(request.Error));
                continue;
            }

            var bytes = request.Bytes;
            D.LogFormat("dll:{0}  size:{1}", asset, bytes.Length.ToString(CultureInfo.InvariantCulture));
            s_assetDatas[asset] = bytes;
        }

        onDownloadComplete();
    }

    /// <summary>The stored bytes of <paramref name="dllName"/>; a name that was not read fails.</summary>
    public static byte[] ReadBytesFromShippedAssets(string dllName) =>
        s_assetDatas.TryGetValue(dllName, out var bytes)
            ? bytes
            : throw new KeyNotFoundException("the file '" + dllName + "' was not read");

    /// <summary>Supplements the metadata from each metadata file; a failing result is only logged.</summary>
    public static void LoadMetadataForAOTAssemblies()
    {
        foreach (var name in AOTMetaAssemblyFiles)
        {
            var ret = AotMetadata.Supplement(ReadBytesFromShippedAssets(name));
            D.LogFormat("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, "SuperSet", ret);
        }
    }

    /// <summary>The metadata, the code module, then the template's clone.</summary>
    public void StartGame()
    {
        try
        {
            LoadMetadataForAOTAssemblies();
            World.CodeModules.Load(ModuleGroup, "HotUpdate.dll.bytes", ReadBytesFromShippedAssets("HotUpdate.dll.bytes"));
            Run_InstantiateComponentByAsset();
        }
        catch (Exception e) when (e is KeyNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            World.Log.Error("LoadDll: " + e.Message);
        }
    }

    /// <summary>Loads the bundle "prefabs" from its stored bytes and clones its template "Cube"; the bundle stays loaded.</summary>
    public static void Run_InstantiateComponentByAsset()
    {
        var bundle = AssetBundle.LoadFromMemory(ReadBytesFromShippedAssets("prefabs"));
        if (bundle.LoadAsset<ObjectTemplate>("Cube") is { } cube)
        {
            World.Current.Clone(cube);
        }
    }

    protected override void OnStart()
    {
        ResKit.Init();
        StartRoutine(DownLoadAssets(StartGame));
    }
}
