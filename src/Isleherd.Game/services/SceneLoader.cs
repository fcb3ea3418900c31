using Isleherd.Engine;
using Isleherd.Engine.UI;

/// <summary>
/// Loads a scene in stages and shows on the splash's bar how much of it is built: the bar stands for
/// the real work, a stage per frame, not for a timer.
/// </summary>
public sealed class SceneLoader : Component, IUpdatable
{
    private const float Shown = 0.05f;

    public Image? Progress { get; set; }

    public SceneLoading? Loading { get; private set; }

    public void Load(int buildIndex)
    {
        Loading = Scene.Loop.LoadSceneInStages(buildIndex);
        if (Progress != null) Progress.FillAmount = Shown;
    }

    public void Update()
    {
        if (Loading != null && Progress != null) Progress.FillAmount = MathF.Max(Shown, Loading.Progress);
    }
}
