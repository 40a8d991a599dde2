namespace Tavro.Engine;

/// <summary>
/// Removal from the engine's lists of objects by reference. List.Remove makes the default comparer for the element
/// type the first time it searches such a list, which for some lists first happens in the middle of play (the first
/// shape taken off a body, the first component destroyed on its own).
/// </summary>
public static class ReferenceList
{
    /// <summary>Removes the first entry that is <paramref name="item"/> itself; returns whether there was one.</summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return true; }
        return false;
    }
}
