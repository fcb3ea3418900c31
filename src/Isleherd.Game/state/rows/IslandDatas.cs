/// <summary>The root object of the island file: the registry's records in the order they were added.</summary>
public sealed class IslandDatas
{
    public List<IslandData> datas = new();
}
