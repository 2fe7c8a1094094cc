/*
 * Hosts two small web servers inside the test process and runs the built program against the
 * first, which redirects the code check to the second. The second records whatever arrives, and
 * the test then checks that record and the program's log. The phone number and the registration
 * reach the program through a settings file written before it starts.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tests;

/// <summary>
/// The built program's developer launcher against a test API server that sends its code check to another host
/// (another loopback address): the other host must receive nothing, neither the phone number and the code nor
/// the device registration, and the program's log names the redirect's target.
/// </summary>
public sealed class LauncherRedirectTests : IDisposable
{
    private const string Mobile = "13800000000";
    private const string Equipment = "0123456789abcdef012";

    private readonly string folder = Directory.CreateTempSubdirectory("launcher-redirect").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_code_check_redirected_to_another_host_is_refused_and_that_host_receives_nothing()
    {
        // Filled from the server's request threads and read by the test, hence a concurrent queue.
        // Any request at all makes it non-empty, even one without the phone number or the code.
        var elsewhere = new ConcurrentQueue<string>();
        await using var other = await StartAsync("127.0.0.2", async context =>
        {
            elsewhere.Enqueue(context.Request.Path + context.Request.QueryString + " " + string.Join(";", context.Request.Headers.Select(h => h.Key + "=" + h.Value)));
            await context.Response.WriteAsync("""{"resultData":{"token":"stolen"}}""");
        });
        // Urls holds the port really bound only once the server has started, so the other server
        // must be started before the API server that points to it.
        string target = other.Urls.First().TrimEnd('/') + "/api/codeCheck";
        await using var api = await StartAsync("127.0.0.1", async context =>
        {
            if (context.Request.Path == "/api/codeCheck")
            {
                // The query string is passed along, so a client that followed the redirect would
                // hand its parameters to the other host.
                context.Response.Redirect(target + context.Request.QueryString);
                return;
            }

            // Answers every other path. This text is where the program gets the code 5731, which
            // must not show up in its log.
            await context.Response.WriteAsync("""{"resultCode":"200","resultData":"验证码 5731"}""");
        });
        string config = Path.Combine(folder, "config", "zolt-lobby");
        Directory.CreateDirectory(config);
        // The program reads its settings from the zolt-lobby folder under XDG_CONFIG_HOME, so the
        // file has to be there before the run.
        File.WriteAllText(Path.Combine(config, "settings.json"), JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["launcher.testMobile"] = Mobile,
            ["launcher.registerEquipment"] = Equipment,
        }));
        var environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
        };

        var (_, log) = ProgramRunner.Run(environment, "--headless", "--frames", "300", "--fps", "60", "--launcher", api.Urls.First());

        Assert.Empty(elsewhere);
        // In the expected message a comma follows the target directly: the log names the address
        // but not the query string.
        Assert.Contains($"the server redirected to {target}, another scheme, host or port than {api.Urls.First().TrimEnd('/')}/api/codeCheck; the redirect is not followed", log);
        Assert.DoesNotContain(Equipment, log);
        Assert.DoesNotContain("5731", log);
    }

    private static async Task<WebApplication> StartAsync(string host, RequestDelegate answer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://" + host + ":0");
        var app = builder.Build();
        app.Run(answer);
        await app.StartAsync();
        return app;
    }
}
