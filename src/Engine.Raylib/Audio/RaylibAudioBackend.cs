namespace Engine.Raylib;

/// <summary>
/// The audio back-end of the sound device. <see cref="OpenOrSilent"/> opens the device and gives this
/// back-end when the device is ready, or the silent back-end (with one warning) on a machine without one.
/// Disposing it closes the device.
/// </summary>
public sealed class RaylibAudioBackend : AudioBackend
{
    private RaylibAudioBackend()
    {
    }

    public override string Name => "sound device";

    public override bool IsSilent => false;

    /// <summary>Opens the sound device; without one, logs a warning and gives the silent back-end.</summary>
    public static AudioBackend OpenOrSilent(EngineLog log)
    {
        Raylib_cs.Raylib.InitAudioDevice();
        if (Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            return new RaylibAudioBackend();
        }

        log.Warning("no sound device could be opened: sounds play silently");
        return new SilentAudioBackend();
    }

    protected override AudioVoice NewVoice() => new RaylibVoice();

    protected override void OnDisposed() => Raylib_cs.Raylib.CloseAudioDevice();
}
