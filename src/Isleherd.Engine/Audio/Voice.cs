namespace Isleherd.Engine.Audio;

/// <summary>
/// One sound the mixer sends to the output: its name, category, volume after the mixer (0..1), pan
/// (-1 left .. 1 right), playback pitch (1 = as made), the unscaled time it started and whether it came
/// from a place in the world.
/// </summary>
public readonly record struct Voice(string Sound, SoundCategory Category, float Volume, float Pan, float Pitch, double Time, bool InWorld);
