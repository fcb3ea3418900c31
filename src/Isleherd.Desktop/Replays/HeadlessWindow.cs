using Isleherd.Engine;

namespace Isleherd.Desktop.Replays;

/// <summary>
/// The settings pages' window in a headless replay: there is no window to change, but a new farm started
/// from the menu is started again, as the recorded session did.
/// </summary>
internal sealed class HeadlessWindow(FrameLoop loop) : IWindowControl
{
    public IReadOnlyList<(int Width, int Height)> Sizes() => MonitorModes.Offered(null, 0, 0);

    public void ApplyWindow() { }

    public void StartNewFarm() => NewFarm.Start(loop, DateTime.Now);
}
