namespace Isleherd.Engine.Rendering;

/// <summary>A mesh renderer with blend-shape weights (0..100 each); a grass patch's shape 0 is how much of it is eaten.</summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    private float[] _weights = new float[1];

    public int BlendShapeCount => Mesh?.BlendShapes.Count ?? 0;

    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index < 0) return;
        if (index >= _weights.Length) Array.Resize(ref _weights, index + 1);
        _weights[index] = weight;
    }

    public ReadOnlySpan<float> Weights => _weights;
}
