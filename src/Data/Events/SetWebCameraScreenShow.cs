namespace Data;

/// <summary>Shows or hides the camera picture of the preview view.</summary>
public struct SetWebCameraScreenShow
{
    public bool IsShowRawImage;
}
