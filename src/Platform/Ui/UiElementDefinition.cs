using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// One child of a component definition. The common placement fields apply to every type; the other
/// groups apply to the type they are named after and are ignored otherwise.
/// </summary>
public sealed class UiElementDefinition
{
    public static readonly Color32 DefaultTextColor = new(255, 255, 255, 255);

    public UiElementType Type { get; set; }

    public string Name { get; set; } = "";

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Size; negative on a component or list instance means the definition's own size.</summary>
    public float Width { get; set; } = -1;

    public float Height { get; set; } = -1;

    public float ScaleX { get; set; } = 1;

    public float ScaleY { get; set; } = 1;

    /// <summary>The point scale and rotation turn about, as a fraction of the size (0 = left/top).</summary>
    public float PivotX { get; set; }

    public float PivotY { get; set; }

    /// <summary>Degrees, clockwise.</summary>
    public float Rotation { get; set; }

    public float Alpha { get; set; } = 1;

    public bool Visible { get; set; } = true;

    /// <summary>Null takes the type's default (rectangles and components touchable; images and texts not, except text links).</summary>
    public bool? Touchable { get; set; }

    public UiAnchor AnchorX { get; set; }

    public UiAnchor AnchorY { get; set; }

    /// <summary>A controller of the same component whose page decides whether this child shows; null always shows.</summary>
    public string? VisibleOnController { get; set; }

    /// <summary>Pages of <see cref="VisibleOnController"/> on which the child shows.</summary>
    public List<string> VisibleOnPages { get; } = new();

    // Text.
    public string Text { get; set; } = "";

    /// <summary>Font name or alias; empty uses the default font.</summary>
    public string Font { get; set; } = "";

    public float FontSize { get; set; } = 24;

    /// <summary>Text colour, image tint or rectangle fill.</summary>
    public Color32 Color { get; set; } = DefaultTextColor;

    public UiTextAlign Align { get; set; }

    public UiVerticalAlign VerticalAlign { get; set; }

    public UiAutoSize AutoSize { get; set; }

    public bool SingleLine { get; set; }

    /// <summary>Extra space between lines, in design units.</summary>
    public float LineSpacing { get; set; }

    public Color32 OutlineColor { get; set; } = Color32.Black;

    /// <summary>Outline thickness in design units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    // Image.
    /// <summary>Name of a texture resource of the package.</summary>
    public string Image { get; set; } = "";

    /// <summary>Nine-slice borders in texture pixels (left, top, right, bottom); null stretches the whole image.</summary>
    public int[]? Slice { get; set; }

    // Rect.
    public Color32 LineColor { get; set; } = Color32.Transparent;

    public float LineWidth { get; set; }

    // Component and list.
    /// <summary>Component definition to instance (the item of a list).</summary>
    public string Component { get; set; } = "";

    /// <summary>Package holding <see cref="Component"/>; empty for the same package.</summary>
    public string Package { get; set; } = "";

    /// <summary>Button title for this instance; null keeps the definition's.</summary>
    public string? Title { get; set; }

    /// <summary>Button enabled state for this instance.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Progress bar value and maximum for this instance; null keeps the definition's.</summary>
    public double? Value { get; set; }

    public double? Max { get; set; }

    // List.
    public UiListLayout Layout { get; set; }

    /// <summary>Columns of a grid list.</summary>
    public int Columns { get; set; } = 1;

    public float LineGap { get; set; }

    public float ColumnGap { get; set; }

    /// <summary>Items a list starts with.</summary>
    public int Count { get; set; }
}
