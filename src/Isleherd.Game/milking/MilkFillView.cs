using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;

/// <summary>
/// Shows how far a milk material is filled: its part moves from <see cref="empty"/> to <see cref="full"/>
/// (local places) as the fill goes from 0 to 1, and is hidden while the fill lies outside (0, 1].
/// </summary>
public sealed class MilkFillView : Component, ILateUpdatable
{
    public Material? material;
    public GameObject? part;
    public Vector3 empty, full;

    private float _shown = float.NaN;

    public void LateUpdate()
    {
        if (material == null || part == null) return;
        var fill = material.GetFloat(MilkmanStaff.FillProperty);
        if (fill == _shown) return;
        _shown = fill;
        var visible = fill > 0.001f && fill <= 1f;
        if (part.ActiveSelf != visible) part.SetActive(visible);
        if (visible) part.Transform.LocalPosition = Vector3.Lerp(empty, full, fill);
    }
}
