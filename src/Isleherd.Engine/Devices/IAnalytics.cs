namespace Isleherd.Engine.Devices;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The game's analytics: a start-up call, level progression reports and named design numbers.</summary>
public interface IAnalytics
{
    bool IsInitialized { get; }
    void Initialize();
    void ProgressionEvent(string name, ProgressionStatus status);
    void DesignEvent(string name, float value);
}
