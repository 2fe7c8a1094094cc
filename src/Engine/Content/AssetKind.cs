namespace Engine;

/// <summary>What an asset of a bundle is; the bundle's table stores it as one byte.</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes, loaded as a <see cref="TextData"/>.</summary>
    Bytes = 0,

    /// <summary>UTF-8 text, loaded as a <see cref="TextData"/>.</summary>
    Text = 1,

    /// <summary>PNG or JPEG bytes, decoded on load into a <see cref="Engine.Texture"/>.</summary>
    Texture = 2,

    /// <summary>WAV or OGG bytes, handed to the audio decoder registered in <see cref="AssetDecoders"/>.</summary>
    Audio = 3,

    /// <summary>An object template document, loaded as an <see cref="ObjectTemplate"/>.</summary>
    Template = 4,

    /// <summary>A scene document, found by the scene loader by the scene's name.</summary>
    Scene = 5,
}
