namespace ModelManagers;

/// <summary>How both product managers take a refreshed list.</summary>
internal static class ProductListUpdate
{
    /// <summary>
    /// Empties <paramref name="held"/> (the same list object), appends a copy of each received record in order
    /// and raises <paramref name="onDataUpdated"/>. A null entry can't be copied and is skipped.
    /// </summary>
    public static void Refill<T>(List<T> held, List<T> received, Func<T, T> copy, Action? onDataUpdated)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(received);
        held.Clear();
        foreach (var record in received)
        {
            if (record is not null)
            {
                held.Add(copy(record));
            }
        }

        onDataUpdated?.Invoke();
    }
}
