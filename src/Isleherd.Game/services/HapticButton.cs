/*
 * Flips the stored haptics preference on a click and redraws the two looks from it. The button
 * keeps no state of its own: Start and Click both end in ShowState, which rereads the preference
 * to choose the visible child.
 */
using Isleherd.Engine;
using Isleherd.Engine.UI;

namespace ZelkGames;

/// <summary>The on-screen haptics switch: child 0 is its "off" look, child 1 its "on" look.</summary>
public sealed class HapticButton : Component
{
    protected override void Start()
    {
        GetComponent<Button>()?.AddListener(Click);
        ShowState();
    }

    public void Click()
    {
        SaveAndLoadManager.Haptic = !SaveAndLoadManager.Haptic;
        ShowState();
    }

    private void ShowState()
    {
        if (Transform.ChildCount < 2)
        {
            Log.Warning("ZELK : the haptics button needs its off and on looks as children");
            return;
        }
        var on = SaveAndLoadManager.Haptic;
        Transform.GetChild(0).GameObject.SetActive(!on);
        Transform.GetChild(1).GameObject.SetActive(on);
    }
}
