using System.Numerics;

namespace Platform.Ui;

/// <summary>
/// What a click handler is told. A click goes first to the element that was pressed and released,
/// then to each of its parents up to the root, unless a handler stops it.
/// </summary>
public sealed class UiEventContext
{
    internal UiEventContext(UiElement initiator, Vector2 position)
    {
        Initiator = initiator;
        Sender = initiator;
        Position = position;
    }

    /// <summary>The element whose handler runs now.</summary>
    public UiElement Sender { get; internal set; }

    /// <summary>The element that was clicked.</summary>
    public UiElement Initiator { get; }

    /// <summary>A link click: the link's data; a list item click: null (the item is <see cref="Sender"/>'s child).</summary>
    public string? Data { get; internal set; }

    /// <summary>Where the pointer was released, in the root's design coordinates.</summary>
    public Vector2 Position { get; }

    public bool IsPropagationStopped { get; private set; }

    /// <summary>The click goes to no further parent.</summary>
    public void StopPropagation() => IsPropagationStopped = true;
}
