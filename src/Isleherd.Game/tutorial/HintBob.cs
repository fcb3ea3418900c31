using System.Numerics;
using Isleherd.Engine;

/// <summary>A hint arrow bobbing up and down and turning slowly, so that it catches the eye.</summary>
public sealed class HintBob : Component, IUpdatable
{
    public float height = 0.3f;
    public float speed = 3f;
    public float turn = 90f;

    private Vector3 _rest;

    protected override void Awake() => _rest = Transform.LocalPosition;

    public void Update()
    {
        Transform.LocalPosition = _rest + new Vector3(0f, height * MathF.Sin((float)Time.Time * speed), 0f);
        Transform.LocalEulerAngles = new Vector3(0f, (float)Time.Time * turn % 360f, 0f);
    }
}
