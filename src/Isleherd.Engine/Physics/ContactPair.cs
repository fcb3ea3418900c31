namespace Isleherd.Engine.Physics;

/// <summary>Two overlapping volumes, keyed by their contact ids (older registration in the high half).</summary>
internal struct ContactPair
{
    public long Key;
    public Collider A, B;

    public ContactPair(Collider a, Collider b)
    {
        if (a.ContactId > b.ContactId) (a, b) = (b, a);
        A = a;
        B = b;
        Key = ((long)a.ContactId << 32) | (uint)b.ContactId;
    }

    /// <summary>Both volumes are still registered under the ids this pair was made with.</summary>
    public readonly bool IsLive => A.ContactId == (int)(Key >> 32) && B.ContactId == (int)(Key & 0xFFFFFFFF);
}

/// <summary>The three kinds of contact event.</summary>
public enum ContactKind { Enter, Stay, Exit }
