using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Data;
using Engine;
using ZoltKit;

namespace Lobby;

/// <summary>The content loading of the loader: content list, file reads, digest check, modules, scene entry.</summary>
public partial class HotUpdateAB
{
    /// <summary>The bytes of every code module and metadata file read in the process, by listed name.</summary>
    internal static readonly Dictionary<string, byte[]> s_assetDatas = new();

    private static readonly JsonSerializerOptions ListOptions = new() { IncludeFields = true };

    /// <summary>Ahead-of-time metadata files, in content-list order.</summary>
    public List<string> AOTAssemblieList = new();

    /// <summary>The game's code modules, in content-list order, each once.</summary>
    public List<string> UpdateAssemblyList = new();

    /// <summary>The asset-bundle files, in content-list order.</summary>
    public List<string> AssetBundleList = new();

    /// <summary>Whether a code module of that simple name is loaded in the process.</summary>
    public static bool IsAssemblyLoaded(string assemblyName) =>
        AppDomain.CurrentDomain.GetAssemblies().Any(a => a.GetName().Name == assemblyName);

    /// <summary>The stored bytes of a listed file; a name that is not stored fails.</summary>
    public static byte[] ReadBytesAssets(string dllName)
    {
        bool stored = s_assetDatas.ContainsKey(dllName);
        D.Log(LogText.Escape(dllName) + (stored ? "有存在" : "不存在") + (stored ? "True" : "False"));
        return s_assetDatas.TryGetValue(dllName, out var bytes)
            ? bytes
            : throw new KeyNotFoundException("the content file '" + dllName + "' was not read");
    }

    /// <summary>On <see cref="DownEnd"/>: reads the game's content list and loads what it names.</summary>
    public void DownEndFC(DownEnd end) =>
        StartRoutine(ReadFileFromPersistentDataPath(DownAB.LocalPath + "md5.json", LoadHotUpdateAssembly, error =>
        {
            D.LogError(LogText.Escape(error));
            LaunchFailure.End("the content list md5.json cannot be read: " + LogText.Escape(error));
        }));

    /// <summary>Reads a text file under the persistent data folder (or at an absolute path) through a request.</summary>
    public IEnumerator ReadFileFromPersistentDataPath(string fileName, Action<string>? onSuccess, Action<string>? onError)
    {
        string data = World.Folders.Data;
        string path = Path.IsPathRooted(fileName) ? fileName : ZipUtility.PathJoin(data, fileName);
        D.Log("filePath:" + LogText.Escape(path));
        D.Log("filePath:" + LogText.Escape(data));
        string address = new Uri(path).AbsoluteUri;
        using var request = WebRequest.Get(address);
        yield return request.Send();
        if (request.Result == WebRequestResult.ConnectionError)
        {
            D.Log("发生错误，没有找到文件：" + LogText.Escape(address));
            onError?.Invoke(request.Error ?? "");
            yield break;
        }

        D.Log("读取到文件内容：" + LogText.Escape(request.Text));
        onSuccess?.Invoke(request.Text);
    }

    public void LoadHotUpdateAssembly(string config) => StartRoutine(LoadAssemblyIE(config));

    /// <summary>
    /// Sorts the listed names, reads every code module, metadata file and bundle (one request at a time) and
    /// checks each against its digest in the list; only when all match are they stored and the game started.
    /// A list that does not parse, names a folder or "..", lists a file that cannot be read or lies about a
    /// file ends the launch with exit code 4 and makes the next launch download the content again.
    /// </summary>
    public IEnumerator LoadAssemblyIE(string config)
    {
        D.Log("config:" + LogText.Escape(config));
        var list = ParseContentList(config, out string? problem);
        if (list is null)
        {
            LaunchFailure.End("the content list md5.json is unusable: " + problem);
            yield break;
        }

        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in list)
        {
            digests[entry.name] = entry.md5 ?? "";
            Sort(entry.name);
            D.Log("当前的ab包名称" + LogText.Escape(entry.name));
        }

        var modules = new List<(string Name, byte[] Bytes)>();
        var bundles = new List<(string Name, byte[] Bytes)>();
        var failed = new List<string>();
        foreach (var name in UpdateAssemblyList.Concat(AOTAssemblieList))
        {
            if (failed.Count == 0)
            {
                yield return ReadListed(name, digests, modules, failed);
            }
        }

        foreach (var name in AssetBundleList)
        {
            if (failed.Count == 0)
            {
                D.Log("加载的ab包" + LogText.Escape(name));
                yield return ReadListed(name, digests, bundles, failed);
            }
        }

        if (failed.Count > 0)
        {
            // ReadListed has ended the launch.
            yield break;
        }

        foreach (var (name, bytes) in modules)
        {
            s_assetDatas[name] = bytes;
        }

        foreach (var (name, bytes) in bundles)
        {
            ResManager.AssetBundleDic[name] = bytes;
        }

        StartGame();
    }

    /// <summary>The request address of a listed file.</summary>
    public string GetWebRequestPath(string asset)
    {
        string folder = asset.StartsWith("ab_", StringComparison.Ordinal) || asset.StartsWith("asset_bundle_config", StringComparison.Ordinal) || asset == "uiprefab"
            ? "AssetBundles/"
            : asset.EndsWith(".bytes", StringComparison.Ordinal) ? "HotUpdate/" : "";
        string path = World.Folders.Data + "/" + HotPath + "/" + folder + asset;
        return path.Contains("://", StringComparison.Ordinal) ? path : new Uri(path).AbsoluteUri;
    }

    /// <summary>The resource manager, the metadata, the code modules (once per game and process), then the scene.
    /// A metadata file or module that cannot be loaded ends the launch (exit code 4).</summary>
    public void StartGame()
    {
        D.Log("wq=========StartGame");
        ResKit.Init();
        D.Log("wq=========LoadMetadataForAOTAssemblies");
        try
        {
            LoadMetadataForAOTAssemblies();
            D.Log("wq=========Assembly.Load");
            string game = LaunchedGame;
            if (!ServerData.BosteredGame.Contains(game))
            {
                foreach (var name in UpdateAssemblyList)
                {
                    D.Log("加载的热更程序集:" + LogText.Escape(name));
                }

                foreach (var name in UpdateAssemblyList)
                {
                    World.CodeModules.Load(game, name, ReadBytesAssets(name));
                }
            }
        }
        catch (Exception e)
        {
            LaunchFailure.End("the game cannot start: " + e.Message);
            return;
        }

        Run_InstantiateComponentByAsset();
    }

    /// <summary>Supplements the metadata from every file of <see cref="AOTAssemblieList"/>; a failing result is only logged.</summary>
    public void LoadMetadataForAOTAssemblies()
    {
        foreach (var name in AOTAssemblieList)
        {
            var ret = AotMetadata.Supplement(ReadBytesAssets(name));
            D.LogFormat("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", LogText.Escape(name), "SuperSet", ret);
        }
    }

    /// <summary>Records the game as loaded and enters its scene, at once or after the progress animation.</summary>
    public void Run_InstantiateComponentByAsset()
    {
        string game = LaunchedGame;
        if (!ServerData.BosteredGame.Contains(game))
        {
            ServerData.BosteredGame.Add(game);
        }

        if (ServerData.isDownAB)
        {
            SceneEntry.Load(game + "Scene");
        }
        else
        {
            TypeEventSystem.Global.Send(new SetSlider { startValue = 0, endValue = 1, duration = 3 });
        }
    }

    /// <summary>The game of this loader's launch; the user record's game when no launch was taken (a record that
    /// names another game later does not turn the launch).</summary>
    private string LaunchedGame => LaunchGame ?? ServerData.userInfo?.gameName ?? "";

    /// <summary>Exit code 3 for the lobby scene's controls.</summary>
    public void exitUpdate() => BridgeExit.ExitGame(3);

    public void LoadHotAssemblyMissData()
    {
    }

    /// <summary>The entries of a content list, or null with the reason when it does not parse, has no
    /// "md5Info" list, or names a file with a folder part or "..".</summary>
    internal static List<Md5Info>? ParseContentList(string config, out string? problem)
    {
        MD5InfoData? data;
        try
        {
            data = JsonSerializer.Deserialize<MD5InfoData>(config, ListOptions);
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }

        if (data?.md5Info is null)
        {
            problem = "it holds no \"md5Info\" list";
            return null;
        }

        foreach (var entry in data.md5Info)
        {
            if (string.IsNullOrEmpty(entry.name) || entry.name.Contains('/') || entry.name.Contains('\\') || entry.name.Contains("..", StringComparison.Ordinal))
            {
                problem = "the name " + GameKey.Quote(entry.name) + " is not a plain file name";
                return null;
            }
        }

        problem = null;
        return data.md5Info;
    }

    internal void Sort(string name)
    {
        if (name.StartsWith("AOTAssemblie", StringComparison.Ordinal))
        {
            AOTAssemblieList.Add(name);
        }
        else if (name.EndsWith(".bytes", StringComparison.Ordinal) && name.StartsWith("Hot", StringComparison.Ordinal))
        {
            if (!UpdateAssemblyList.Contains(name))
            {
                UpdateAssemblyList.Add(name);
            }
        }
        else if ((name.StartsWith("ab", StringComparison.Ordinal) && !name.EndsWith("manifest", StringComparison.Ordinal)) || name == "uiprefab")
        {
            AssetBundleList.Add(name);
        }
        else if (name.EndsWith(".dll.bytes", StringComparison.Ordinal))
        {
            AOTAssemblieList.Add(name);
        }
    }

    /// <summary>Reads one listed file and adds it to <paramref name="into"/> when its digest matches. A file that
    /// cannot be read or does not match goes to <paramref name="failed"/> and ends the launch, its name on screen.</summary>
    private IEnumerator ReadListed(string name, Dictionary<string, string> digests, List<(string, byte[])> into, List<string> failed)
    {
        string address = GetWebRequestPath(name);
        D.Log("start download asset:" + LogText.Escape(address));
        using var request = WebRequest.Get(address);
        yield return request.Send();
        if (!request.IsSuccess)
        {
            D.Log(LogText.Escape(request.Error));
            failed.Add(name);
            LaunchFailure.End("the content file " + LogText.Escape(name) + " listed in md5.json cannot be read: " + LogText.Escape(request.Error) + "; nothing is loaded", LaunchFailure.ScreenText + ":" + name);
            yield break;
        }

        var bytes = request.Bytes;
        D.LogFormat("dll:{0}  size:{1}", LogText.Escape(name), bytes.Length.ToString(CultureInfo.InvariantCulture));
        string actual = Convert.ToHexString(MD5.HashData(bytes));
        if (!string.Equals(actual, digests[name], StringComparison.OrdinalIgnoreCase))
        {
            failed.Add(name);
            LaunchFailure.End("the content file " + LogText.Escape(name) + " has the digest " + actual.ToLowerInvariant() + ", md5.json lists " + GameKey.Quote(digests[name]) + "; nothing is loaded", "游戏文件校验失败:" + name);
            yield break;
        }

        into.Add((name, bytes));
    }
}
