using Isleherd.Engine;
using Isleherd.Engine.Input;

/// <summary>
/// The overview camera on its button: pressed once it shows the islands from high above, pressed again
/// (or a press anywhere) it gives the view back.
/// </summary>
public sealed class BroadCam : Component, IUpdatable
{
    public const int OnPriority = 15, OffPriority = 1;

    public VirtualCamera? baseCam;
    public bool onCam;

    private readonly LogOnce _log = new();
    // The press that clicks the button itself also goes down on the pointer; that one must not close it again.
    private int _openedFrame = -1;

    public void ButtonSellect()
    {
        if (onCam) OffCam();
        else OnCam();
    }

    public void OnCam()
    {
        Log.Info("On Cam");
        onCam = true;
        _openedFrame = Time.FrameCount;
        if (baseCam == null) { _log.Warning("camera", "ZELK : the overview has no camera"); return; }
        baseCam.GameObject.SetActive(true);
        baseCam.Priority = OnPriority;
    }

    public void OffCam()
    {
        Log.Info("Off Cam");
        onCam = false;
        if (baseCam == null) { _log.Warning("camera", "ZELK : the overview has no camera"); return; }
        baseCam.GameObject.SetActive(false);
        baseCam.Priority = OffPriority;
    }

    public void Update()
    {
        if (!onCam) return;
        var pointer = Scene.GetSystem<InputState>().Pointer;
        if (pointer.WentDown && Time.FrameCount != _openedFrame && !PressHoldsButton()) OffCam();
    }

    // A press on the overview's own button toggles it through the click; closing here too would reopen it.
    private bool PressHoldsButton()
    {
        var pressed = Scene.GetSystem<InputState>().PressedButton;
        return pressed != null && pressed.GameObject == GameObject;
    }
}
