/*
 * Tests a doubly linked list whose links live in the nodes themselves, so a node can be in one
 * list at most. ListOf builds a list from a string, one node per letter, and Contents reads it
 * back as a string while checking the links, so expected states are written as plain text. Misuse
 * must throw InvalidOperationException and leave the lists involved as they were.
 */
using Core;

namespace Shell.Tests.Core;

public sealed class LinkListExTests
{
    public sealed class Node(string name) : LinkListNode<Node>
    {
        public string Name { get; } = name;
    }

    /// <summary>
    /// The nodes are returned in letter order beside the list, so a test can still reach a node by
    /// index after it has been unlinked.
    /// </summary>
    private static (LinkListEx<Node> List, Node[] Nodes) ListOf(string names)
    {
        var list = new LinkListEx<Node>();
        var nodes = names.Select(c => new Node(c.ToString())).ToArray();
        foreach (var node in nodes)
            list.PushBack(node);
        return (list, nodes);
    }

    // Reads the list forward, and checks on the way that every back link mirrors its forward link.
    private static string Contents(LinkListEx<Node> list)
    {
        var text = string.Empty;
        Node? previous = null;
        // The previous node starts as null, so the head must have no back link. A wrong forward
        // link shows in the text, a wrong back link in the assertion.
        for (var node = list.Head(); node != null; node = node.Next)
        {
            Assert.Same(previous, node.Prev);
            Assert.True(node.IsInList);
            text += node.Name;
            previous = node;
        }
        Assert.Equal(text.Length == 0, list.IsEmpty());
        return text;
    }

    /// <summary>
    /// A node out of any list has neither neighbour; a leftover link would keep other nodes
    /// reachable.
    /// </summary>
    private static void AssertUnlinked(Node node)
    {
        Assert.False(node.IsInList);
        Assert.Null(node.Next);
        Assert.Null(node.Prev);
    }

    [Theory]
    [InlineData("abc", 0, "bc")]
    [InlineData("abc", 1, "ac")]
    [InlineData("abc", 2, "ab")]
    [InlineData("a", 0, "")]
    public void Remove_unlinks_head_middle_or_tail_and_clears_the_nodes_links(string names, int index, string expected)
    {
        var (list, nodes) = ListOf(names);

        list.Remove(nodes[index]);

        Assert.Equal(expected, Contents(list));
        AssertUnlinked(nodes[index]);
        // The tail is still right: a push lands after the last remaining node.
        list.PushBack(new Node("z"));
        // Needed because a stale tail is not visible when reading forward: after removing "c" from
        // "abc", a push onto the old tail would lose "z".
        Assert.Equal(expected + "z", Contents(list));
    }

    [Fact]
    public void PopFront_returns_nodes_in_push_order_then_null()
    {
        var (list, nodes) = ListOf("ab");

        Assert.Same(nodes[0], list.PopFront());
        AssertUnlinked(nodes[0]);
        Assert.Same(nodes[1], list.PopFront());
        Assert.Null(list.PopFront());
        Assert.True(list.IsEmpty());
        Assert.Null(list.Head());
    }

    [Fact]
    public void Clear_empties_the_list_and_frees_every_node_for_another_list()
    {
        var (list, nodes) = ListOf("abc");

        list.Clear();

        Assert.Equal(string.Empty, Contents(list));
        foreach (var node in nodes)
            AssertUnlinked(node);
        var other = new LinkListEx<Node>();
        other.PushBack(nodes[2]);
        other.PushBack(nodes[0]);
        Assert.Equal("ca", Contents(other));
        // The node now belongs to the other list, so the first list must refuse it although it
        // once held it.
        Assert.Throws<InvalidOperationException>(() => list.Remove(nodes[0]));
        Assert.Equal("ca", Contents(other));
    }

    [Fact]
    public void A_node_already_in_a_list_cannot_be_pushed_again()
    {
        var (list, nodes) = ListOf("ab");
        var other = new LinkListEx<Node>();

        // Tried on the node's own list and on a different one; both must refuse before they touch
        // a link.
        Assert.Throws<InvalidOperationException>(() => list.PushBack(nodes[0]));
        Assert.Throws<InvalidOperationException>(() => other.PushBack(nodes[1]));

        Assert.Equal("ab", Contents(list));
        Assert.True(other.IsEmpty());
    }

    [Fact]
    public void Removing_a_node_of_another_list_or_of_none_is_refused_and_changes_nothing()
    {
        var (list, _) = ListOf("ab");
        var (other, otherNodes) = ListOf("xy");
        var loose = new Node("q");

        Assert.Throws<InvalidOperationException>(() => list.Remove(otherNodes[0]));
        Assert.Throws<InvalidOperationException>(() => list.Remove(loose));

        Assert.Equal("ab", Contents(list));
        Assert.Equal("xy", Contents(other));
        AssertUnlinked(loose);
    }

    [Fact]
    public void ClearLink_is_refused_while_the_list_still_reaches_the_node()
    {
        var (list, nodes) = ListOf("abc");

        // Tried on the middle node: clearing its links here would cut "c" off from the list.
        Assert.Throws<InvalidOperationException>(() => nodes[1].ClearLink());
        Assert.Equal("abc", Contents(list));

        list.Remove(nodes[1]);
        nodes[1].ClearLink();
        AssertUnlinked(nodes[1]);
    }

    [Fact]
    public void Push_remove_and_pop_allocate_nothing()
    {
        var (list, nodes) = ListOf("abcd");
        // One round before measuring, so that one-time costs of the first calls are not counted.
        Churn(list, nodes);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 100; round++)
            Churn(list, nodes);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static void Churn(LinkListEx<Node> list, Node[] nodes)
    {
        // Covers a removal by node, a pop and two pushes, and always ends with the same four
        // nodes, so it can be repeated: "abcd" becomes "acdb" and then "cdba"; the next round
        // gives "dabc".
        list.Remove(nodes[1]);
        list.PushBack(nodes[1]);
        var head = list.PopFront()!;
        list.PushBack(head);
    }
}
