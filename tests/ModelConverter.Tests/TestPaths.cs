using System.Reflection;

namespace ModelConverter.Tests;

/// <summary>Where the tests find the repo's files, the converted models and the fetched source models (the same
/// places the build's pose model targets use).</summary>
public static class TestPaths
{
    public static string RepoRoot { get; } = typeof(TestPaths).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepoRoot").Value!;

    public static string ConvertedModels => Path.Combine(RepoRoot, "native", "build", "models");

    public static string Photos => Path.Combine(RepoRoot, "assets", "photos");

    public static string PoseModelTargets => Path.Combine(RepoRoot, "build", "PoseModels.targets");

    public static string Fixtures => Path.Combine(AppContext.BaseDirectory, "Fixtures");

    public static string SourceModels
    {
        get
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache))
            {
                cache = Path.Combine(Environment.GetEnvironmentVariable("HOME") ?? "", ".cache");
            }
            return Path.Combine(cache, "zolt-lobby", "human-models-3.0.4");
        }
    }

    /// <summary>A file the build makes; a clear failure when it is missing (the build needs npm for it).</summary>
    public static string Required(string path) =>
        File.Exists(path) ? path : throw new FileNotFoundException($"{path} is missing: build the solution on a machine with npm first", path);
}
