using Engine;

namespace Pose;

/// <summary>A test-scene aid: shows <see cref="Mat_Mirror"/> on <see cref="SampleImage"/>; each click on
/// <see cref="U_Mirror"/> or <see cref="V_Mirror"/> flips its switch and writes it (1 or 0) to the material's
/// "_MirrorU" (float) or "_MirrorV" (integer).</summary>
public class TestPicMirror : Component
{
    public Button? U_Mirror;
    public Button? V_Mirror;
    public Material? Mat_Mirror;
    public Image? SampleImage;

    private bool isMirrorU;
    private bool isMirrorV;

    protected override void OnStart()
    {
        if (SampleImage is not null)
        {
            SampleImage.Material = Mat_Mirror;
        }

        U_Mirror?.Clicked.AddListener(() =>
        {
            isMirrorU = !isMirrorU;
            Mat_Mirror?.SetFloat("_MirrorU", isMirrorU ? 1 : 0);
        });
        V_Mirror?.Clicked.AddListener(() =>
        {
            isMirrorV = !isMirrorV;
            Mat_Mirror?.SetInt("_MirrorV", isMirrorV ? 1 : 0);
        });
    }
}
