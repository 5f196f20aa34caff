namespace Core;

/// <summary>
/// Links that let an object sit in one <see cref="LinkListEx{T}"/> at a time without any allocation.
/// Only the list changes them.
/// </summary>
public class LinkListNode<T> where T : LinkListNode<T>
{
    public T? Next { get; internal set; }

    public T? Prev { get; internal set; }

    /// <summary>True from a push until the node is removed, popped, or its list is cleared.</summary>
    public bool IsInList => Owner != null;

    // The list the node is in; lets a list refuse nodes of other lists.
    internal LinkListEx<T>? Owner { get; set; }

    /// <summary>
    /// Forgets the node's links. Refused while the node is in a list: the list would still reach it, so
    /// remove it through the list instead.
    /// </summary>
    public void ClearLink()
    {
        if (Owner != null)
            throw new InvalidOperationException("Node is still in a list; remove it through the list");
        Next = null;
        Prev = null;
    }
}
