namespace Data;

/// <summary>Told when <see cref="ServerData.cameraStatus"/> changes: 1 starts the camera, 0 stops it.</summary>
public interface ICameraStatusObserver
{
    void OnCameraStatusChanged(int newStatus);
}
