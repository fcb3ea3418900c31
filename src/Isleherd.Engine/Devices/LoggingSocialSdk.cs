namespace Isleherd.Engine.Devices;

/// <summary>A social-network layer with no network: it logs what a real one would send and completes at once.</summary>
public sealed class LoggingSocialSdk : ISocialSdk
{
    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Initialize(Action onComplete)
    {
        if (!IsInitialized)
        {
            IsInitialized = true;
            Log.Info("Social SDK initialised");
        }
        try { onComplete(); }
        catch (Exception e) { Log.Exception(e, "Social SDK initialisation callback"); }
    }

    public void ActivateApp()
    {
        Activations++;
        Log.Info("Social SDK: app activated");
    }
}
