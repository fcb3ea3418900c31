namespace Isleherd.Engine;

/// <summary>
/// The animator's side of one pose: the kind, the normalised time in it (a gait's stride cycle is one
/// unit; a sit or stand is done at 1), how far the legs swing (0..~1.2), the idle variant, whether the
/// walker leads cows or carries a load, and a clock in seconds for the small motions that run on
/// whatever the state.
/// </summary>
internal readonly record struct PoseInput(PoseKind Kind, float Time, float Stride = 1f, int IdleVariant = 0, bool HasCow = false, float Clock = 0f);
