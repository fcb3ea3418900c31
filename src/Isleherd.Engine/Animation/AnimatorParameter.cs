namespace Isleherd.Engine;

/// <summary>One named parameter of a controller with its starting value (a bool or trigger starts true when the value is not 0).</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterKind Kind, float DefaultValue = 0f);
