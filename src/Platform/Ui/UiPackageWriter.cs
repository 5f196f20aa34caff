/*
 * Serialises a package description to indented UTF-8 JSON in one forward pass. Write opens the
 * root object and walks the resources, components and translations; components lead on to their
 * elements and transitions. The helpers share one Utf8JsonWriter and append at its current
 * position, so the order of calls is the order of the output, and each object or array a helper
 * opens must be closed before it returns. A value equal to the default tested here leaves no trace
 * in the output, so these defaults must agree with what a reader assumes for a missing field.
 */
using System.Text.Json;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// Writes compiled UI package descriptions (FORMAT.md). Fields equal to their default are left out;
/// the same description always gives the same bytes.
/// </summary>
public static class UiPackageWriter
{
    /// <summary>
    /// Throws on a null description. Lists and tables are written in the order they enumerate,
    /// without sorting, so equal bytes depend on equal order as well as equal content.
    /// </summary>
    public static byte[] Write(UiPackageDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            // Name and version come from the reader's own constants, so both sides change
            // together.
            json.WriteString("format", UiPackageReader.FormatName);
            json.WriteNumber("version", UiPackageReader.FormatVersion);
            json.WriteString("name", description.Name);
            json.WriteStartArray("resources");
            foreach (var resource in description.Resources)
                WriteResource(json, resource);
            json.WriteEndArray();
            json.WriteStartArray("components");
            foreach (var component in description.Components)
                WriteComponent(json, component);
            json.WriteEndArray();
            json.WriteStartObject("translations");
            // One object per branch, mapping key to text. The translations object, like the two
            // arrays before it, is written even when empty.
            foreach (var (branch, table) in description.Translations)
            {
                json.WriteStartObject(branch);
                foreach (var (key, text) in table)
                    json.WriteString(key, text);
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return stream.ToArray();
    }

    private static void WriteResource(Utf8JsonWriter json, UiResourceDefinition resource)
    {
        json.WriteStartObject();
        json.WriteString("name", resource.Name);
        json.WriteString("kind", resource.Kind == UiResourceKind.Font ? "font" : "texture");
        json.WriteString("asset", resource.Asset);
        json.WriteString("extension", resource.Extension);
        // Width and height are tested separately, so a 64 by 0 resource writes its width alone.
        if (resource.Width != 0)
            json.WriteNumber("width", resource.Width);
        if (resource.Height != 0)
            json.WriteNumber("height", resource.Height);
        json.WriteEndObject();
    }

    private static void WriteComponent(Utf8JsonWriter json, UiComponentDefinition component)
    {
        json.WriteStartObject();
        json.WriteString("name", component.Name);
        // The plain component kind is left out, and a kind other than Button is written as
        // progress; a new kind needs its own word here.
        if (component.Kind != UiComponentKind.Component)
            json.WriteString("kind", component.Kind == UiComponentKind.Button ? "button" : "progress");
        json.WriteNumber("width", component.Width);
        json.WriteNumber("height", component.Height);
        // The default for opaque depends on the kind: true for a button, false otherwise. An
        // opaque button compares true with true and writes nothing, a button that is not opaque
        // writes false, and an opaque plain component writes true.
        if (component.Opaque != (component.Kind == UiComponentKind.Button))
            json.WriteBoolean("opaque", component.Opaque);
        if (component.Clip)
            json.WriteBoolean("clip", true);
        // Null means no title; an empty title is still written, unlike an element's empty text.
        if (component.Title != null)
            json.WriteString("title", component.Title);
        if (component.Value != 0)
            json.WriteNumber("value", component.Value);
        // The default maximum is 100, so a value of 30 out of 100 writes just the value.
        if (component.Max != 100)
            json.WriteNumber("max", component.Max);
        if (component.TitleFormat != null)
            json.WriteString("titleFormat", component.TitleFormat);
        if (component.Controllers.Count > 0)
        {
            json.WriteStartArray("controllers");
            foreach (var controller in component.Controllers)
            {
                json.WriteStartObject();
                json.WriteString("name", controller.Name);
                json.WriteStartArray("pages");
                foreach (var page in controller.Pages)
                    json.WriteStringValue(page);
                json.WriteEndArray();
                if (controller.Selected != 0)
                    json.WriteNumber("selected", controller.Selected);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        if (component.Children.Count > 0)
        {
            json.WriteStartArray("children");
            foreach (var child in component.Children)
                WriteElement(json, child);
            json.WriteEndArray();
        }
        if (component.Transitions.Count > 0)
        {
            json.WriteStartArray("transitions");
            foreach (var transition in component.Transitions)
                WriteTransition(json, transition);
            json.WriteEndArray();
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes the fields shared by all types first, then those of the element's own type. A field
    /// set on an element of another type is dropped: a font size on an image does not reach the
    /// output.
    /// </summary>
    private static void WriteElement(Utf8JsonWriter json, UiElementDefinition element)
    {
        json.WriteStartObject();
        // The last arm stands for List but also catches unknown types, so a new type needs an arm
        // here and a case in the switch below.
        json.WriteString("type", element.Type switch
        {
            UiElementType.Component => "component",
            UiElementType.Text => "text",
            UiElementType.Image => "image",
            UiElementType.Rect => "rect",
            _ => "list",
        });
        json.WriteString("name", element.Name);
        Number(json, "x", element.X, 0);
        Number(json, "y", element.Y, 0);
        // Here -1 is the value left out, so a width of 0 is written.
        Number(json, "width", element.Width, -1);
        Number(json, "height", element.Height, -1);
        Number(json, "scaleX", element.ScaleX, 1);
        Number(json, "scaleY", element.ScaleY, 1);
        Number(json, "pivotX", element.PivotX, 0);
        Number(json, "pivotY", element.PivotY, 0);
        Number(json, "rotation", element.Rotation, 0);
        Number(json, "alpha", element.Alpha, 1);
        if (!element.Visible)
            json.WriteBoolean("visible", false);
        // Three states: null writes nothing, while true and false are both written.
        if (element.Touchable is bool touchable)
            json.WriteBoolean("touchable", touchable);
        if (element.AnchorX != UiAnchor.Start)
            json.WriteString("anchorX", element.AnchorX switch { UiAnchor.Center => "center", UiAnchor.End => "right", _ => "stretch" });
        // The same enum has different words per axis: End is right on X but bottom on Y, and
        // Center is center on X but middle on Y.
        if (element.AnchorY != UiAnchor.Start)
            json.WriteString("anchorY", element.AnchorY switch { UiAnchor.Center => "middle", UiAnchor.End => "bottom", _ => "stretch" });
        // The controller name decides whether the block exists. Pages without a controller are not
        // written, while a controller without pages gives an empty array.
        if (element.VisibleOnController != null)
        {
            json.WriteStartObject("visibleOn");
            json.WriteString("controller", element.VisibleOnController);
            json.WriteStartArray("pages");
            foreach (var page in element.VisibleOnPages)
                json.WriteStringValue(page);
            json.WriteEndArray();
            json.WriteEndObject();
        }

        switch (element.Type)
        {
            case UiElementType.Text:
                if (element.Text.Length > 0)
                    json.WriteString("text", element.Text);
                if (element.Font.Length > 0)
                    json.WriteString("font", element.Font);
                Number(json, "fontSize", element.FontSize, 24);
                ColorValue(json, "color", element.Color, UiElementDefinition.DefaultTextColor);
                if (element.Align != UiTextAlign.Left)
                    json.WriteString("align", element.Align == UiTextAlign.Center ? "center" : "right");
                if (element.VerticalAlign != UiVerticalAlign.Top)
                    json.WriteString("verticalAlign", element.VerticalAlign == UiVerticalAlign.Middle ? "middle" : "bottom");
                if (element.AutoSize != UiAutoSize.None)
                    json.WriteString("autoSize", element.AutoSize == UiAutoSize.Height ? "height" : "both");
                if (element.SingleLine)
                    json.WriteBoolean("singleLine", true);
                Number(json, "lineSpacing", element.LineSpacing, 0);
                // Outline colour and width are tested independently, so a red outline of width 0
                // still writes its colour.
                ColorValue(json, "outlineColor", element.OutlineColor, Color32.Black);
                Number(json, "outlineWidth", element.OutlineWidth, 0);
                break;
            case UiElementType.Image:
                if (element.Image.Length > 0)
                    json.WriteString("image", element.Image);
                ColorValue(json, "color", element.Color, UiElementDefinition.DefaultTextColor);
                // Null leaves slice out; otherwise the borders are written in array order,
                // whatever their number.
                if (element.Slice != null)
                {
                    json.WriteStartArray("slice");
                    foreach (var border in element.Slice)
                        json.WriteNumberValue(border);
                    json.WriteEndArray();
                }
                break;
            case UiElementType.Rect:
                ColorValue(json, "color", element.Color, UiElementDefinition.DefaultTextColor);
                ColorValue(json, "lineColor", element.LineColor, Color32.Transparent);
                Number(json, "lineWidth", element.LineWidth, 0);
                break;
            case UiElementType.Component:
                WriteInstance(json, element);
                if (element.Title != null)
                    json.WriteString("title", element.Title);
                if (!element.Enabled)
                    json.WriteBoolean("enabled", false);
                // Null is the unset state for an instance, so 0 is written here, although
                // WriteComponent leaves out a value of 0.
                if (element.Value is double value)
                    json.WriteNumber("value", value);
                if (element.Max is double max)
                    json.WriteNumber("max", max);
                break;
            case UiElementType.List:
                WriteInstance(json, element);
                if (element.Layout != UiListLayout.Column)
                    json.WriteString("layout", element.Layout == UiListLayout.Row ? "row" : "grid");
                if (element.Columns != 1)
                    json.WriteNumber("columns", element.Columns);
                Number(json, "lineGap", element.LineGap, 0);
                Number(json, "columnGap", element.ColumnGap, 0);
                if (element.Count != 0)
                    json.WriteNumber("count", element.Count);
                break;
        }
        json.WriteEndObject();
    }

    /// <summary>
    /// Shared by component and list elements. The component name is written unconditionally, the
    /// package just when it is not empty.
    /// </summary>
    private static void WriteInstance(Utf8JsonWriter json, UiElementDefinition element)
    {
        json.WriteString("component", element.Component);
        if (element.Package.Length > 0)
            json.WriteString("package", element.Package);
    }

    private static void WriteTransition(Utf8JsonWriter json, UiTransitionDefinition transition)
    {
        json.WriteStartObject();
        json.WriteString("name", transition.Name);
        if (transition.AutoPlay)
            json.WriteBoolean("autoPlay", true);
        // One play is the default and is left out; 0 is written. It does not depend on autoPlay
        // being set.
        if (transition.AutoPlayTimes != 1)
            json.WriteNumber("autoPlayTimes", transition.AutoPlayTimes);
        json.WriteStartArray("items");
        foreach (var tween in transition.Items)
        {
            json.WriteStartObject();
            if (tween.Target.Length > 0)
                json.WriteString("target", tween.Target);
            json.WriteString("property", tween.Property switch
            {
                UiTweenProperty.X => "x",
                UiTweenProperty.Y => "y",
                UiTweenProperty.Position => "position",
                UiTweenProperty.Scale => "scale",
                UiTweenProperty.Alpha => "alpha",
                _ => "rotation",
            });
            Number(json, "time", tween.Time, 0);
            Number(json, "duration", tween.Duration, 0);
            // A missing start value is left out, but the end value is required: a null To would
            // fail inside Values.
            if (tween.From != null)
                Values(json, "from", tween.From);
            Values(json, "to", tween.To);
            // The word is the enum member's name with its first letter lowered, so a member called
            // QuadOut would give quadOut. Renaming a member therefore changes the output.
            if (tween.Ease != UiEase.Linear)
                json.WriteString("ease", char.ToLowerInvariant(tween.Ease.ToString()[0]) + tween.Ease.ToString()[1..]);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// One value becomes a plain number, other lengths an array: { 0.5 } gives 0.5, { 10, 20 }
    /// gives [10, 20], and an empty array gives [].
    /// </summary>
    private static void Values(Utf8JsonWriter json, string name, float[] values)
    {
        if (values.Length == 1)
        {
            json.WriteNumber(name, values[0]);
            return;
        }
        json.WriteStartArray(name);
        foreach (var value in values)
            json.WriteNumberValue(value);
        json.WriteEndArray();
    }

    /// <summary>
    /// The comparison is exact, so a scale of 0.9999 is written against a fallback of 1. NaN
    /// differs from every fallback and reaches WriteNumber, which throws for it as for infinity.
    /// </summary>
    private static void Number(Utf8JsonWriter json, string name, float value, float fallback)
    {
        if (value != fallback)
            json.WriteNumber(name, value);
    }

    /// <summary>
    /// Compares the colour itself and formats it to text just when it differs from the fallback the
    /// caller passes.
    /// </summary>
    private static void ColorValue(Utf8JsonWriter json, string name, Color32 value, Color32 fallback)
    {
        if (value != fallback)
            json.WriteString(name, UiColors.Format(value));
    }
}
