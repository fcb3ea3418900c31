namespace Isleherd.Engine;

/// <summary>Anything with named float properties that a tween can drive, such as a material's shader values.</summary>
public interface IFloatProperties
{
    float GetFloat(string name);
    void SetFloat(string name, float value);
}
