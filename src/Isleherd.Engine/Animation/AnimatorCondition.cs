namespace Isleherd.Engine;

/// <summary>One test of a transition on a named parameter; Greater, Less, Equals and NotEquals compare with <see cref="Threshold"/>.</summary>
public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
