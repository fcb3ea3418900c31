using System.Numerics;
using Isleherd.Engine;

/// <summary>A hint that moves so that it catches the eye: an arrow bobbing up and down and turning, a ring breathing in and out.</summary>
public sealed class HintBob : Component, IUpdatable
{
    public float height = 0.3f;
    public float speed = 3f;
    public float turn = 90f;
    /// <summary>How much it grows and shrinks, as a share of its size.</summary>
    public float pulse;

    private Vector3 _rest, _size;

    protected override void Awake()
    {
        _rest = Transform.LocalPosition;
        _size = Transform.LocalScale;
    }

    public void Update()
    {
        var wave = MathF.Sin((float)Time.Time * speed);
        Transform.LocalPosition = _rest + new Vector3(0f, height * wave, 0f);
        if (turn != 0f) Transform.LocalEulerAngles = new Vector3(0f, (float)Time.Time * turn % 360f, 0f);
        if (pulse != 0f) Transform.LocalScale = _size * (1f + pulse * wave);
    }
}
