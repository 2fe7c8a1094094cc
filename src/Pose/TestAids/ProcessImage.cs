using Engine;

namespace Pose;

/// <summary>A test-scene aid: each frame runs <see cref="originalTexture"/> through
/// <see cref="imageProcessingShader"/> into the 1920 by 1080 <see cref="processedTexture"/> (set as
/// "_MainTex", then blitted). A frame without an input texture or without a shader does nothing.</summary>
public class ProcessImage : Component
{
    public Shader? imageProcessingShader;
    public Material? imageProcessingMaterial;
    public RenderTexture? processedTexture;
    public Texture? originalTexture;

    protected override void OnStart()
    {
        if (imageProcessingShader is not null)
        {
            imageProcessingMaterial = new Material(imageProcessingShader);
        }

        processedTexture = new RenderTexture(1920, 1080, 0);
    }

    protected override void OnFrame()
    {
        if (imageProcessingMaterial is null || processedTexture is null || originalTexture is null)
        {
            return;
        }

        imageProcessingMaterial.SetTexture("_MainTex", originalTexture);
        imageProcessingMaterial.Blit(originalTexture, processedTexture);
    }
}
