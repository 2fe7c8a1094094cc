/*
 * Checks what a material does to pixels, both in a direct Blit into a render texture and on images
 * drawn by the UI. Corners gives a source whose four pixels all differ, so a wrong flip or sample
 * shows as a wrong colour. Wrong shader names throw, while wrong parameters are read back as
 * messages from the world's Texts.
 */
using Engine;

namespace Tests.Graphics;

public class MaterialTests
{
    [Theory]
    [InlineData(0f, 0, 0, 0)]
    [InlineData(1f, 0, 1, 0)]
    [InlineData(0f, 1, 0, 1)]
    [InlineData(1f, 1, 1, 1)]
    public void The_mirror_shader_flips_along_u_and_v_by_its_parameters(float mirrorU, int mirrorV, int expectX, int expectY)
    {
        using var world = new TestWorld();
        var source = Corners();
        var material = new Material("Mirror");
        material.SetFloat("_MirrorU", mirrorU);
        material.SetInt("_MirrorV", mirrorV);
        var target = new RenderTexture(2, 2);
        // Taken before the blit, so that the test can see the blit raise it.
        int version = target.Version;

        material.Blit(source, target);

        // With _MirrorU at 1, for example, the red pixel at (0, 0) must land at (1, 0); with both
        // at 1 it lands at (1, 1).
        Assert.Equal(source.GetPixel(0, 0), target.GetPixel(expectX, expectY));
        Assert.True(target.Version > version);
    }

    [Fact]
    public void A_blit_scales_the_source_to_the_target_and_applies_the_tint()
    {
        using var world = new TestWorld();
        var source = Corners();
        var material = new Material("Plain") { Color = new Color(1, 0.5f, 1, 1) };
        var target = new RenderTexture(4, 4);

        material.Blit(source, target);

        // Each source pixel covers 2 x 2 target pixels, so (1, 1) still shows source (0, 0). The
        // tint halves green alone: 255 * 0.5 = 127.5 becomes 128 in the next line.
        Assert.Equal(new Color32(255, 0, 0), target.GetPixel(1, 1));
        Assert.Equal(new Color32(0, 128, 0), target.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 255), target.GetPixel(3, 3));
    }

    [Fact]
    public void The_grayscale_shader_gives_luminance()
    {
        using var world = new TestWorld();
        var source = new Texture(1, 1);
        source.SetPixel(0, 0, new Color32(255, 0, 0));
        var target = new RenderTexture(1, 1);

        new Material("Grayscale").Blit(source, target);

        // Pure red gives 76 in each channel, about 0.3 of 255.
        Assert.Equal(new Color32(76, 76, 76), target.GetPixel(0, 0));
    }

    [Fact]
    public void An_unknown_shader_or_parameter_is_reported_by_name()
    {
        using var world = new TestWorld();
        var e = Assert.Throws<ArgumentException>(() => new Material("Blur"));
        Assert.Contains("'Blur'", e.Message);
        Assert.Contains("Mirror", e.Message);

        var material = new Material("Mirror", "mirror test");
        // Set twice on purpose: the list below holds one message for it, so a repeat is not
        // reported again.
        material.SetFloat("_Mirror", 1);
        material.SetFloat("_Mirror", 1);
        // The wrong type is reported and the value stays at 0.
        material.SetColor("_MirrorU", Color.Red);
        Assert.Equal(0, material.GetFloat("_MirrorU"));

        Assert.Equal(
            [
                "material 'mirror test': shader 'Mirror' has no parameter '_Mirror' (it has _MainTex, _Color, _MirrorU, _MirrorV)",
                "material 'mirror test': parameter '_MirrorU' of shader 'Mirror' is a Float, not a Color",
            ],
            world.Texts);
    }

    [Fact]
    public void An_image_shows_its_material_flipped_or_processed()
    {
        using var ui = new UiScene();
        var source = Corners();
        var flipped = ui.Add<Image>(ui.Box("flipped", 0, 0, 10, 10));
        flipped.Sprite = new Sprite(source);
        flipped.Material = new Material("Mirror");
        flipped.Material.SetFloat("_MirrorU", 1);
        var grey = ui.Add<RawImage>(ui.Box("grey", 20, 0, 10, 10));
        grey.Texture = source;
        grey.Material = new Material("Grayscale");

        ui.Frame();
        var commands = ui.Backend.LastFrame.ToArray();
        var flippedQuad = commands.Single(c => c.Source == flipped);
        var greyQuad = commands.Single(c => c.Source == grey);

        Assert.Same(source, flippedQuad.Texture);
        // A rectangle that starts at 1 and is -1 wide reads the texture from right to left, so the
        // flip needs no second texture.
        Assert.Equal(new Rect(1, 0, -1, 1), flippedQuad.Uv);
        // Grey pixels cannot come from changed coordinates, so this quad must show another texture
        // than the source.
        Assert.NotSame(source, greyQuad.Texture);
        var shown = greyQuad.Texture!.GetPixel(0, 0);
        Assert.True(shown.R == shown.G && shown.G == shown.B);

        // The processed texture must follow its source: once the new pixel is applied, the next
        // frame shows it, and white stays white in grayscale.
        source.SetPixel(0, 0, Color.White.ToColor32());
        source.Apply();
        ui.Frame();
        Assert.Equal(new Color32(255, 255, 255), ui.Backend.LastFrame.ToArray().Single(c => c.Source == grey).Texture!.GetPixel(0, 0));
    }

    /// <summary>2 x 2: red bottom-left, green bottom-right, blue top-right, white top-left.</summary>
    private static Texture Corners()
    {
        var t = new Texture(2, 2, "corners");
        t.SetPixel(0, 0, new Color32(255, 0, 0));
        t.SetPixel(1, 0, new Color32(0, 255, 0));
        t.SetPixel(1, 1, new Color32(0, 0, 255));
        t.SetPixel(0, 1, new Color32(255, 255, 255));
        t.Apply();
        return t;
    }
}
