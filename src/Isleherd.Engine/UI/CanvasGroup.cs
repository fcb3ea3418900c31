namespace Isleherd.Engine.UI;

/// <summary>Fades a whole user-interface subtree and can make it refuse pointer input.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Whether every enabled canvas group from <paramref name="t"/> up lets its elements take input.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && (!g.Interactable || !g.BlocksRaycasts)) return false;
        }
        return true;
    }

    /// <summary>The product of the alphas of the enabled canvas groups from <paramref name="t"/> up.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        var a = 1f;
        for (var p = t; p != null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled) a *= g.Alpha;
        }
        return a;
    }
}
