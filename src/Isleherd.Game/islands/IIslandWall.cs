/// <summary>A wall segment along an island's edge that steps out of its parent while the island rises; the wall component implements it when walls get behaviour.</summary>
public interface IIslandWall
{
    /// <summary>True: remember the parent and move to the scene root; false: go back under the remembered parent.</summary>
    void ChangeParent(bool toNull);
}
