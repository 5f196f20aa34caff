using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// A component whose children are items made from one component definition and placed one after the
/// other (a column, a row or a grid). Removed items go to a pool and come back from it. A click on an
/// item raises <see cref="ItemClicked"/> with the item as <see cref="UiEventContext.Sender"/>.
/// </summary>
public sealed class UiList : UiComponent
{
    private readonly Stack<UiElement> _pool = new();
    private readonly UiPackage? _itemPackage;
    private readonly string _itemDefinition;
    private bool _layoutDirty = true;

    internal UiList(UiPackage? itemPackage, string itemDefinition)
    {
        _itemPackage = itemPackage;
        _itemDefinition = itemDefinition;
    }

    public UiListLayout Layout { get; set; }

    /// <summary>Columns of a grid.</summary>
    public int Columns { get; set; } = 1;

    /// <summary>Space between rows (between items of a column).</summary>
    public float LineGap { get; set; }

    /// <summary>Space between columns (between items of a row).</summary>
    public float ColumnGap { get; set; }

    /// <summary>Called for each item when <see cref="NumItems"/> is set, with the item's index.</summary>
    public Action<int, UiElement>? ItemRenderer { get; set; }

    public event Action<UiEventContext>? ItemClicked;

    /// <summary>Items the list holds; setting it adds items (from the pool first) or returns the extra ones to the pool, then renders every item.</summary>
    public int NumItems
    {
        get => ChildCount;
        set
        {
            if (value < 0 || value > UiPackageReader.MaxListItems * 10)
                throw new ArgumentOutOfRangeException(nameof(value), value, "no such item count");
            while (ChildCount > value)
                RemoveItemToPool(GetChildAt(ChildCount - 1)!);
            while (ChildCount < value)
            {
                if (AddItem() == null)
                    break;
            }
            var renderer = ItemRenderer;
            if (renderer == null)
                return;
            for (var i = 0; i < ChildCount; i++)
            {
                try
                {
                    renderer(i, GetChildAt(i)!);
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
    }

    /// <summary>Adds an item at the end, from the pool when it has one; null when the item definition is missing.</summary>
    public UiElement? AddItem()
    {
        UiElement? item = _pool.Count > 0 ? _pool.Pop() : _itemPackage?.CreateObject(_itemDefinition);
        if (item == null)
            return null;
        AddChild(item);
        return item;
    }

    public void RemoveItemToPool(UiElement item)
    {
        if (item.Parent != this)
            return;
        RemoveChild(item);
        _pool.Push(item);
    }

    public void RemoveItemsToPool()
    {
        while (ChildCount > 0)
            RemoveItemToPool(GetChildAt(ChildCount - 1)!);
    }

    /// <summary>Places the items now rather than before the next draw or touch.</summary>
    public void EnsureLayout()
    {
        if (!_layoutDirty)
            return;
        _layoutDirty = false;
        float x = 0, y = 0, rowHeight = 0;
        var column = 0;
        var columns = Math.Max(1, Columns);
        for (var i = 0; i < ChildCount; i++)
        {
            var item = GetChildAt(i)!;
            switch (Layout)
            {
                case UiListLayout.Column:
                    item.SetPosition(0, y);
                    y += item.Height + LineGap;
                    break;
                case UiListLayout.Row:
                    item.SetPosition(x, 0);
                    x += item.Width + ColumnGap;
                    break;
                default:
                    item.SetPosition(x, y);
                    rowHeight = Math.Max(rowHeight, item.Height);
                    x += item.Width + ColumnGap;
                    if (++column == columns)
                    {
                        column = 0;
                        x = 0;
                        y += rowHeight + LineGap;
                        rowHeight = 0;
                    }
                    break;
            }
        }
    }

    /// <summary>Items may have changed size since the last pass, so they are placed again before every draw and touch.</summary>
    internal override void PrepareChildren()
    {
        _layoutDirty = true;
        EnsureLayout();
    }

    internal override void OnChildrenChanged() => _layoutDirty = true;

    internal void RaiseItemClicked(UiElement item, UiEventContext context)
    {
        var handlers = ItemClicked;
        if (handlers == null)
            return;
        context.Sender = item;
        try
        {
            handlers(context);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    protected override void OnDisposed()
    {
        base.OnDisposed();
        while (_pool.Count > 0)
            _pool.Pop().Dispose();
    }
}
