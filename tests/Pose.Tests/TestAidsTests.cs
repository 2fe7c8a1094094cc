/*
 * Checks two components that work on images through the Mirror shader: TestPicMirror, whose
 * buttons switch mirroring on a material, and ProcessImage, which redraws an input into its own
 * texture. Each test sets the public fields first and then runs a frame, in which the component
 * sets itself up. After that, button clicks act at once, while image processing needs a further
 * frame for each result.
 */
using Engine;
using Pose;

namespace Pose.Tests;

[Collection(nameof(NativeLibraryCollection))]
public sealed class TestAidsTests
{
    /// <summary>
    /// The switches start as off without reading the material: _MirrorU is already 1, yet the first
    /// click writes 1 and the second 0. The other image sees the change because it holds the same
    /// material instance.
    /// </summary>
    [Fact]
    public void Mirror_buttons_flip_their_switches_on_the_shared_material_whatever_it_held_before()
    {
        using var world = new PoseWorld(withModel: false);
        var material = new Material(Shader.Get("Mirror"));
        material.SetFloat("_MirrorU", 1);
        var other = world.World.CreateObject("Other").AddComponent<Image>();
        other.Material = material;
        var aid = world.World.CreateObject("Mirror").AddComponent<TestPicMirror>();
        aid.U_Mirror = world.World.CreateObject("U").AddComponent<Button>();
        aid.V_Mirror = world.World.CreateObject("V").AddComponent<Button>();
        aid.SampleImage = world.World.CreateObject("Sample").AddComponent<Image>();
        aid.Mat_Mirror = material;
        world.World.Frame();

        Assert.Same(material, aid.SampleImage.Material);
        aid.U_Mirror.Clicked.Invoke();
        Assert.Equal(1f, material.GetFloat("_MirrorU"));
        aid.U_Mirror.Clicked.Invoke();
        Assert.Equal(0f, other.Material!.GetFloat("_MirrorU"));

        aid.V_Mirror.Clicked.Invoke();
        Assert.Equal(1, material.GetInt("_MirrorV"));
        aid.V_Mirror.Clicked.Invoke();
        Assert.Equal(0, material.GetInt("_MirrorV"));
    }

    /// <summary>
    /// The output is 1920 × 1080 whatever the input size, and its version stays put while no input
    /// is set.
    /// </summary>
    [Fact]
    public void ProcessImage_runs_the_input_through_its_shader_each_frame_and_waits_without_input()
    {
        using var world = new PoseWorld(withModel: false);
        var aid = world.World.CreateObject("Process").AddComponent<ProcessImage>();
        aid.imageProcessingShader = Shader.Get("Mirror");
        world.World.Frame();
        Assert.Equal((1920, 1080, 0), (aid.processedTexture!.Width, aid.processedTexture.Height, aid.processedTexture.DepthBits));
        Assert.Same(aid.imageProcessingShader, aid.imageProcessingMaterial!.Shader);
        int untouched = aid.processedTexture.Version;
        world.World.Frame();
        Assert.Equal(untouched, aid.processedTexture.Version);

        var input = new Texture(2, 1);
        input.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        input.SetPixel(1, 0, new Color32(0, 0, 255, 255));
        aid.originalTexture = input;
        // The component makes this material in its first frame, so the switch can only be set
        // afterwards.
        aid.imageProcessingMaterial.SetFloat("_MirrorU", 1);
        world.World.Frame();
        Assert.Same(input, aid.imageProcessingMaterial.GetTexture("_MainTex"));
        // Mirrored in U, the blue right-hand pixel lands in the left column and the red one in the
        // right.
        Assert.Equal(new Color32(0, 0, 255, 255), aid.processedTexture.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), aid.processedTexture.GetPixel(1919, 1079));

        // The same input object is changed in place; the next frame must pick that up without a
        // new assignment.
        input.SetPixel(0, 0, new Color32(0, 255, 0, 255));
        world.World.Frame();
        Assert.Equal(new Color32(0, 255, 0, 255), aid.processedTexture.GetPixel(1919, 0));
    }
}
