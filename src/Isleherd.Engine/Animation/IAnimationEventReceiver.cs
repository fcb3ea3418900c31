namespace Isleherd.Engine;

/// <summary>A component that reacts to the clip events of the animator on its own object.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}
