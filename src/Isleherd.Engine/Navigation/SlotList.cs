namespace Isleherd.Engine.Navigation;

/// <summary>A member of an unordered list that knows its own index, so that removal is a swap with the last.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}

internal static class SlotList
{
    public static void Add<T>(List<T> list, T item) where T : ISlotted
    {
        if (item.Slot >= 0) return;
        item.Slot = list.Count;
        list.Add(item);
    }

    public static bool Remove<T>(List<T> list, T item) where T : ISlotted
    {
        var i = item.Slot;
        if (i < 0) return false;
        var last = list.Count - 1;
        list[i] = list[last];
        list[i].Slot = i;
        list.RemoveAt(last);
        item.Slot = -1;
        return true;
    }
}
