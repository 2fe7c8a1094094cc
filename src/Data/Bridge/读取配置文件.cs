using System.Collections;
using System.Text.Json;
using Engine;

namespace Data;

/// <summary>
/// The test-mode configuration reader, added by the user-information intake. Its creation does nothing;
/// its routine <see cref="下载"/> fetches the auxiliary configuration file with the platform's web request
/// (no time-out, no retry), keeps a copy in the persistent data folder and reads it into
/// <see cref="ServerData.配置文件字典"/>.
/// </summary>
public sealed class 读取配置文件 : Component
{
    public IEnumerator 下载()
    {
        var log = World.Log;
        string path = Path.Combine(World.Folders.Data, "辅佐配置文件.txt");
        using var request = WebRequest.Get(ServerData.Settings.AuxiliaryConfigAddress);
        yield return request.Send();
        if (!request.IsSuccess)
        {
            log.Error("下载文件失败: " + LogText.Escape(request.Error));
            yield break;
        }

        File.WriteAllText(path, request.Text);
        log.Info("文件下载并保存成功: " + LogText.Escape(path));
        yield return Wait.Seconds(0.6f);

        log.Info("读取配置文件:" + LogText.Escape(path));
        if (File.Exists(path))
        {
            string text = File.ReadAllText(path);
            log.Info("File content: " + LogText.Escape(text));
            ServerData.配置文件字典 = JsonSerializer.Deserialize<Dictionary<string, string>>(text) ?? new Dictionary<string, string>();
            D.Log("输出配置文件");
            foreach (var entry in ServerData.配置文件字典)
            {
                D.Log(LogText.Escape(entry.Key) + ":" + LogText.Escape(entry.Value));
            }
        }
    }
}
