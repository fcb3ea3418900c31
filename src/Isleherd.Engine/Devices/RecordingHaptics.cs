namespace Isleherd.Engine.Devices;

/// <summary>Keeps every pattern asked for, in order, for tests.</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticPattern> _played = new();

    public IReadOnlyList<HapticPattern> Played => _played;

    public void Play(HapticPattern pattern) => _played.Add(pattern);

    public int Count(HapticPattern pattern) => _played.Count(p => p == pattern);

    public void Clear() => _played.Clear();
}
