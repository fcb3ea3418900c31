namespace Isleherd.Engine.Audio;

/// <summary>
/// One sound the game can name: its category, its loudness before the mixer (0..1), how long it rings
/// in seconds, how many copies may ring at once, and whether the music makes room for it.
/// </summary>
public sealed record SoundInfo(string Name, SoundCategory Category, float Volume, float Length, int MaxVoices, bool Ducks = false);
