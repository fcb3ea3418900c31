using Isleherd.Engine;

namespace Isleherd.Engine.Tests;

/// <summary>Records the hooks it receives into a shared journal, as "name.Hook".</summary>
public class Recorder : Component, IUpdatable, ILateUpdatable, IFixedUpdatable
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    public bool RecordFrames { get; set; }

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    public void Update() { if (RecordFrames) Note("Update"); }
    public void LateUpdate() { if (RecordFrames) Note("LateUpdate"); }
    public void FixedUpdate() { if (RecordFrames) Note("FixedUpdate"); }
}

/// <summary>A component that only hosts tasks, delayed calls and asynchronous routines for tests.</summary>
public sealed class Host : Component { }

public static class SceneExtensions
{
    public static Recorder AddRecorder(this GameObject go, List<string> journal, string label)
    {
        // Journal first: on a live object the hooks run inside AddComponent.
        return go.AddComponent(new Recorder { Journal = journal, Label = label });
    }
}
