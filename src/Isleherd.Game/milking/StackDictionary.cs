using System.Numerics;
using Isleherd.Engine;

/// <summary>One column of bottles on the herdsman's back, above its base, bottom bottle first.</summary>
public sealed class StackDictionary
{
    public int order;
    /// <summary>The column's base: bottles are placed relative to it and become its children.</summary>
    public Transform? stackStartTransform;
    public Vector3 offset;
    public List<GameObject> milks = new();
    public float maxCount = 20;

    public bool IsFull => maxCount <= milks.Count;
}
