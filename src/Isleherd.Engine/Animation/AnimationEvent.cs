namespace Isleherd.Engine;

/// <summary>A named call at a normalised time of a clip (0 its start, 1 its end), delivered to <see cref="IAnimationEventReceiver"/>s.</summary>
public readonly record struct AnimationEvent(float NormalizedTime, string Name);
