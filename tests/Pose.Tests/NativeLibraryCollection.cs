namespace Pose.Tests;

/// <summary>The tests that use the native library, whose model is process-wide, run one after another.</summary>
[CollectionDefinition(nameof(NativeLibraryCollection), DisableParallelization = true)]
public sealed class NativeLibraryCollection
{
}
