namespace Engine;

/// <summary>
/// The back-end for machines without a sound device and for tests: voices keep their play position by
/// time, so a clip still plays for exactly its length, but nothing is heard.
/// </summary>
public sealed class SilentAudioBackend : AudioBackend
{
    public override string Name => "silent";

    public override bool IsSilent => true;

    protected override AudioVoice NewVoice() => new SilentVoice();

    private sealed class SilentVoice : AudioVoice
    {
    }
}
