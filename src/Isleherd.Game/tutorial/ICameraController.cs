/// <summary>
/// What a herd needs of the camera rig: to hear that the herdsman entered or left the farmyard. The rig
/// sets <see cref="Instance"/> to itself when it is created and clears it when it goes; until then the
/// camera keeps its view.
/// </summary>
public interface ICameraController
{
    static ICameraController? Instance { get; set; }

    /// <summary>Re-chooses the camera from the herdsman's farmyard flag.</summary>
    void StaticStatusChanged();
}
