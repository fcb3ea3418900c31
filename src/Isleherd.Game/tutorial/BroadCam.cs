using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.UI;

/// <summary>
/// The overview camera on its button: pressed once it shows the islands from high above, pressed again
/// (or a press anywhere) it gives the view back. It frames every bought island and the gate on sale
/// (<see cref="OverviewFraming"/>), again whenever an island is bought while it shows.
/// </summary>
public sealed class BroadCam : Component, IUpdatable
{
    public const int OnPriority = 15, OffPriority = 1;

    public VirtualCamera? baseCam;
    public bool onCam;

    private readonly LogOnce _log = new();
    // The press that clicks the button itself also goes down on the pointer; that one must not close it again.
    private int _openedFrame = -1;
    private readonly List<System.Numerics.Vector3> _framed = new();
    private int _framedIslands = -1;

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
        _framedIslands = -1;
        FrameAll();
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
        FrameAll();
        var pointer = Scene.GetSystem<InputState>().Pointer;
        if (pointer.WentDown && Time.FrameCount != _openedFrame && !PressHoldsButton()) OffCam();
    }

    // The framing is worked out again when the count of bought islands or the window's shape changes.
    private void FrameAll()
    {
        if (baseCam == null) return;
        var owned = Owned();
        var screen = Scene.GetSystem<UiSystem>().ScreenSize;
        var aspect = screen.Y > 0 ? screen.X / screen.Y : 16f / 9f;
        if (owned != _framedIslands || aspect != _framedAspect || Time.FrameCount % RefreshFrames == 0)
        {
            _framedIslands = owned;
            _framedAspect = aspect;
            OverviewFraming.Collect(Scene, _framed);
        }
        if (_framed.Count == 0) return;
        baseCam.Follow = null;
        baseCam.Transform.Position = OverviewFraming.Frame(_framed, baseCam.Transform.Rotation, baseCam.FieldOfView, aspect);
    }

    private float _framedAspect;
    // Gates show a moment after their island has risen: the framing looks again now and then.
    private const int RefreshFrames = 30;

    private static int Owned()
    {
        var registry = IslandManager.instance;
        if (registry == null) return 0;
        var n = 0;
        foreach (var island in registry.islandController) if (island.newData.isActivated) n++;
        return n;
    }

    // A press on the overview's own button toggles it through the click; closing here too would reopen it.
    private bool PressHoldsButton()
    {
        var pressed = Scene.GetSystem<InputState>().PressedButton;
        return pressed != null && pressed.GameObject == GameObject;
    }
}
