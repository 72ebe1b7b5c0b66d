using System.Collections;
using Avalonia.Controls;

namespace Engine.UI;

/// <summary>
/// A virtualizing list whose rows the owner makes and binds through callbacks. Rows are made only for the
/// items in view and are recycled as the list scrolls: a row is bound again each time it shows another item.
/// </summary>
public class ListView : ListBox
{
    private readonly Dictionary<Control, Control> _rows = [];
    private IList? _source;

    protected override Type StyleKeyOverride => typeof(ListBox);

    /// <summary>Makes a new, unbound row.</summary>
    public Func<Control>? MakeItem { get; set; }

    /// <summary>Fills a row with the item at an index of <see cref="Source"/>.</summary>
    public Action<Control, int>? BindItem { get; set; }

    /// <summary>The items the rows show; row indices refer to it.</summary>
    public IList? Source
    {
        get => _source;
        set
        {
            _source = value;
            RefreshItems();
        }
    }

    /// <summary>Rows made so far: one per row container, however often the items change.</summary>
    public int RowCount => _rows.Count;

    /// <summary>Binds every row in view again, for instance after the items changed.</summary>
    public void RefreshItems()
    {
        // New slots make every recycled row see a new item, even at the index it showed before.
        var count = _source?.Count ?? 0;
        var slots = new RowSlot[count];
        for (var i = 0; i < count; i++)
        {
            slots[i] = new RowSlot(i);
        }

        ItemsSource = slots;
    }

    /// <summary>Drops the rows and makes them again.</summary>
    public void Rebuild()
    {
        ItemsSource = null;
        _rows.Clear();
        RefreshItems();
    }

    public void ScrollToItem(int index)
    {
        if (index >= 0 && index < (_source?.Count ?? 0))
        {
            ScrollIntoView(index);
        }
    }

    // Each row container keeps the row made for it: a recycled container binds its own row to the next item
    // instead of making a new one, so rows are made only for the containers in view.
    protected override void PrepareContainerForItemOverride(Control container, object? item, int index)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (container is ContentControl box && item is RowSlot slot)
        {
            if (!_rows.TryGetValue(container, out var row))
            {
                row = MakeItem?.Invoke() ?? new Panel();
                _rows[container] = row;
            }

            box.Content = row;
            base.PrepareContainerForItemOverride(container, item, index);
            if (slot.Index < (_source?.Count ?? 0))
            {
                BindItem?.Invoke(row, slot.Index);
            }

            return;
        }

        base.PrepareContainerForItemOverride(container, item, index);
    }

    // Compared by reference: a slot of the same index after a refresh is still a new item for its row.
    private sealed class RowSlot(int index)
    {
        public int Index { get; } = index;
    }
}
