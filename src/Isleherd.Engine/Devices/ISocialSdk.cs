namespace Isleherd.Engine.Devices;

/// <summary>The social network's start-up: initialise once with a completion callback, then report app activation.</summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    void Initialize(Action onComplete);
    void ActivateApp();
}
