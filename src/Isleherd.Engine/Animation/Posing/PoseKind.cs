namespace Isleherd.Engine;

/// <summary>What a posed model is doing: its animator state's pose, or what the parameters tell when the state says nothing more than idle.</summary>
public enum PoseKind { Unknown, Idle, Walk, Run, SitDown, Sitting, StandUp, Eat, Bell, Milk, Dig }

/// <summary>The pose chosen for one animator in the last frame: its kind, idle variant, stride and whether the walker carries or leads.</summary>
public readonly record struct PoseChoice(PoseKind Kind, int IdleVariant, float Stride, bool Laden);
