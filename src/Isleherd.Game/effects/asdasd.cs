using Isleherd.Engine;
using Isleherd.Engine.Navigation;

#pragma warning disable CS8981 // the scene's tool keeps its authored name
/// <summary>A tool for a button: rebuilds the navigation of the listed surfaces.</summary>
public sealed class asdasd : Component
#pragma warning restore CS8981
{
    public NavMeshSurface?[] surfaces = [];

    public void Click()
    {
        foreach (var surface in surfaces) surface?.BuildNavMesh();
    }
}
