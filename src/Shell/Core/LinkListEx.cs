namespace Core;

/// <summary>
/// An intrusive doubly linked list: the links live in the nodes, so pushing and removing allocate
/// nothing. A node is in at most one list at a time; pushing a node that is in a list, or removing a node
/// from a list it is not in, is a caller bug and throws without touching either list.
/// </summary>
public sealed class LinkListEx<T> where T : LinkListNode<T>
{
    // Both null when empty; otherwise _head.Prev and _tail.Next are null and every node between them
    // has Owner == this.
    private T? _head;
    private T? _tail;

    /// <summary>Appends the node at the tail.</summary>
    public void PushBack(T node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Owner != null)
            throw new InvalidOperationException("Node is already in a list");
        node.Owner = this;
        node.Next = null;
        node.Prev = _tail;
        if (_tail == null)
            _head = node;
        else
            _tail.Next = node;
        _tail = node;
    }

    /// <summary>Unlinks the node from head, tail or middle and clears its links.</summary>
    public void Remove(T node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Owner != this)
            throw new InvalidOperationException("Node is not in this list");
        Unlink(node);
    }

    /// <summary>Removes and returns the head with its links cleared, or null when the list is empty.</summary>
    public T? PopFront()
    {
        var node = _head;
        if (node != null)
            Unlink(node);
        return node;
    }

    public T? Head() => _head;

    public bool IsEmpty() => _head == null;

    /// <summary>
    /// Empties the list. Every node's links are cleared on the way, so each can be pushed again at once
    /// and none still claims to be in this list.
    /// </summary>
    public void Clear()
    {
        var node = _head;
        _head = null;
        _tail = null;
        while (node != null)
        {
            var next = node.Next;
            node.Next = null;
            node.Prev = null;
            node.Owner = null;
            node = next;
        }
    }

    private void Unlink(T node)
    {
        var prev = node.Prev;
        var next = node.Next;
        if (prev == null)
            _head = next;
        else
            prev.Next = next;
        if (next == null)
            _tail = prev;
        else
            next.Prev = prev;
        node.Next = null;
        node.Prev = null;
        node.Owner = null;
    }
}
