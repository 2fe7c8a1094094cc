using System.Numerics;
using Engine;

namespace ZoltKit;

/// <summary>
/// The one root canvas of the kit's panels: the component on the root of the built-in template
/// "ZoltKitUIRoot", packed into this assembly. It holds the UI camera, the canvas with its scaler and the four
/// layer objects that panels are placed in by their <see cref="UILevel"/> (drawn in the template's order: Bg,
/// Common, PopUI, CanvasPanel). Pointer input reaches the panels through the canvas (its
/// <see cref="Engine.Canvas.ReceivesPointer"/>). On first use it is found in the loaded scenes or cloned from
/// its template; a cloned root stays across scene loads for the rest of the process. Main thread only.
/// </summary>
public class ZoltKitUIRoot : Component
{
    public const string TemplateName = "ZoltKitUIRoot";

    public RenderCamera UICamera = null!;
    public Canvas Canvas = null!;
    public UiScaler CanvasScaler = null!;

    /// <summary>What takes the UI pointer input of the canvas: here the canvas itself, which routes the pointer
    /// to its elements (<see cref="Engine.Canvas.ReceivesPointer"/> switches that off). Held for callers; nothing
    /// here uses it.</summary>
    public Canvas GraphicRaycaster = null!;

    public UiRect Bg = null!;
    public UiRect Common = null!;
    public UiRect PopUI = null!;
    public UiRect CanvasPanel = null!;

    /// <summary>The remembered root (process-wide; tests forget it through <see cref="ProcessState.ResetForTests"/>).</summary>
    private static ZoltKitUIRoot? mInstance;

    /// <summary>
    /// The root: the remembered one, else the one in the loaded scenes, else a clone of the built-in template,
    /// kept across scene loads. Every read also makes sure the resource manager exists (<see cref="ResKit.Init"/>).
    /// Null only when the template carries no root component; a missing template throws.
    /// </summary>
    public static ZoltKitUIRoot? Instance
    {
        get
        {
            var world = World.Current;
            var log = world.Log;
            if (mInstance is null || mInstance.IsDestroyed)
            {
                log.Info("执行这边?");
                mInstance = world.FindComponent<ZoltKitUIRoot>();
                if (mInstance is null)
                {
                    var template = BuiltInResources.LoadTemplate(world, TemplateName)
                                   ?? throw new InvalidOperationException("the built-in template \"" + TemplateName + "\" is missing");
                    var obj = world.Clone(template);
                    log.Info("(Clone)" + obj.Name);
                    obj.Name = obj.Name.Replace("(Clone)", "").Replace("(clone)", "");
                    mInstance = obj.GetComponent<ZoltKitUIRoot>();
                    world.KeepAcrossLoads(obj);
                }
            }

            ResKit.Init();
            log.Info("执行这边3?" + (mInstance is null ? "True" : "False"));
            return mInstance;
        }
    }

    /// <summary>The UI camera.</summary>
    public RenderCamera Camera => UICamera;

    /// <summary>The layer of the level, or null for a level without one.</summary>
    public Transform? GetParent(UILevel canvasLevel) => canvasLevel switch
    {
        UILevel.Bg => Bg,
        UILevel.Common => Common,
        UILevel.PopUI => PopUI,
        UILevel.CanvasPanel => CanvasPanel,
        _ => null,
    };

    /// <summary>The scaler's reference resolution and its width-or-height match (0 the width, 1 the height).</summary>
    public void SetResolution(int width, int height, float matchOnWidthOrHeight)
    {
        CanvasScaler.ReferenceResolution = new Vector2(width, height);
        CanvasScaler.MatchWidthOrHeight = matchOnWidthOrHeight;
    }

    public Vector2 GetResolution() => CanvasScaler.ReferenceResolution;

    public float GetMatchOrWidthOrHeight() => CanvasScaler.MatchWidthOrHeight;

    /// <summary>The canvas is drawn over everything; the UI camera's object is deactivated.</summary>
    public void ScreenSpaceOverlayRenderMode()
    {
        Canvas.Mode = CanvasMode.ScreenOverlay;
        UICamera.SceneObject.SetActive(false);
    }

    /// <summary>The canvas is drawn by the UI camera, whose object is activated.</summary>
    public void ScreenSpaceCameraRenderMode()
    {
        Canvas.Mode = CanvasMode.Camera;
        UICamera.SceneObject.SetActive(true);
        Canvas.Camera = UICamera;
    }

    internal static void ResetForTests() => mInstance = null;
}
