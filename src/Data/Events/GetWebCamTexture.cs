using Engine;

namespace Data;

/// <summary>Asks for the camera preview texture; the camera side passes it to <see cref="ac"/>.</summary>
public struct GetWebCamTexture
{
    public Action<Texture> ac;
}
