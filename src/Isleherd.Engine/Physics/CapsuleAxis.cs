namespace Isleherd.Engine.Physics;

/// <summary>The local axis along which a capsule stands.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }
