namespace Isleherd.Desktop.Animation;

/// <summary>What a model is doing, as read from its animator's state name (or its parameters when the name says nothing).</summary>
internal enum PoseKind { Unknown, Idle, Walk, Run, SitDown, Sitting, StandUp, Eat, Bell, Milk, Dig }
