/*
 * Parses the JSON of a UI package description into a UiPackageDescription, or gives null and a
 * reason. Two phases run in turn: ReadPackage walks the tree from resources and components down to
 * single tweens, checking types and filling defaults, then Validate checks what needs several
 * parts at once, such as unique names, references and cycles. Failures travel as text: a null
 * reason means success, and outer methods put the place of the problem in front as the text comes
 * back up. The source flag selects the authored or the compiled form of the format.
 */
using System.Globalization;
using System.Text.Json;
using Platform.IO;
using Platform.Rendering;

namespace Platform.Ui;

/// <summary>
/// Reads UI package descriptions (the format of FORMAT.md beside this file). A description that breaks
/// any rule is refused as a whole with the reason; nothing of it is used.
/// </summary>
public static class UiPackageReader
{
    /// <summary>
    /// ReadPackage compares this exactly, including case, and only for compiled descriptions.
    /// </summary>
    public const string FormatName = "ui-package";
    /// <summary>
    /// Only this exact number is accepted, so raising it makes descriptions compiled with the
    /// earlier number unreadable.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>Largest description accepted, in bytes.</summary>
    public const int MaxDescriptionBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The count limits are tested before an entry is added, so 4096 entries pass and the 4097th
    /// refuses the description.
    /// </summary>
    public const int MaxComponents = 4096;
    public const int MaxChildrenPerComponent = 4096;
    public const int MaxResources = 4096;
    /// <summary>
    /// Upper bound, inclusive, for the "count" of a list element; ValidateComponent applies it.
    /// </summary>
    public const int MaxListItems = 1000;
    /// <summary>
    /// Goes into the reader options shared by the syntax check and the parse, so both stop at the
    /// same depth.
    /// </summary>
    public const int MaxJsonDepth = 64;

    /// <summary>Nesting of component instances inside each other, across packages too.</summary>
    public const int MaxInstanceDepth = 32;

    /// <summary>Reads compiled description bytes; null with a reason when they break a rule.</summary>
    public static UiPackageDescription? Read(ReadOnlySpan<byte> bytes, out string? reason) => Read(bytes, source: false, out reason);

    /// <summary>
    /// Reads a description; a source description (a package folder's "package.json") has no format
    /// fields, names its resources by file (asset, extension and texture size are filled by the compiler)
    /// and keeps its translations in separate files.
    /// </summary>
    public static UiPackageDescription? Read(ReadOnlySpan<byte> bytes, bool source, out string? reason)
    {
        // Tested before any JSON work, so an oversized input costs nothing but this comparison.
        if (bytes.Length > MaxDescriptionBytes)
        {
            reason = "the description is larger than " + MaxDescriptionBytes + " bytes";
            return null;
        }
        // The check covers the syntax as well, under the same options, so the parse below cannot fail.
        var options = new JsonReaderOptions { MaxDepth = MaxJsonDepth, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = source };
        // Comments in the JSON are skipped in both forms, while trailing commas are accepted only
        // in source form, where people write the file by hand.
        reason = JsonText.Check(bytes, options);
        if (reason != null)
            return null;
        // The document is disposed when this method returns, so the readers below copy strings and
        // numbers out and keep no JsonElement in the description.
        var reader = new Utf8JsonReader(bytes, options);
        using var document = JsonDocument.ParseValue(ref reader);
        var description = new UiPackageDescription();
        // Validate runs only if ReadPackage returned null, so it can count on every value having
        // the right type. On failure the half-filled description is dropped here.
        reason = ReadPackage(document.RootElement, source, description) ?? Validate(description, source);
        return reason == null ? description : null;
    }

    /// <summary>
    /// Fills the description as it goes and stops at the first problem, so after a failure it holds
    /// whatever was read before that point.
    /// </summary>
    private static string? ReadPackage(JsonElement root, bool source, UiPackageDescription description)
    {
        if (root.ValueKind != JsonValueKind.Object)
            return "the description is not a JSON object";
        if (!source)
        {
            // The kind is tested before GetString, which throws on a value such as a number or an
            // object.
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != FormatName)
                return "format is not \"" + FormatName + "\"";
            // TryGetInt32 turns down fractions and numbers too large for an int, so a version of
            // 1.5 ends in this message rather than an exception.
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var number) || number != FormatVersion)
                return "version is not " + FormatVersion;
        }
        string? reason;
        // A missing name is not an error and stays empty; UiPackageCompiler then puts the folder's
        // name in its place.
        description.Name = String(root, "name", "", out reason);
        if (reason != null)
            return reason;

        if (root.TryGetProperty("resources", out var resources))
        {
            if (resources.ValueKind != JsonValueKind.Array)
                return "resources is not an array";
            foreach (var item in resources.EnumerateArray())
            {
                if (description.Resources.Count >= MaxResources)
                    return "more than " + MaxResources + " resources";
                var resource = new UiResourceDefinition();
                reason = ReadResource(item, source, resource);
                // The resource is not in the list yet, so Count is its zero-based index: a fault
                // in the third entry reads "resource 2: ...".
                if (reason != null)
                    return "resource " + description.Resources.Count + ": " + reason;
                description.Resources.Add(resource);
            }
        }

        if (root.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array)
                return "components is not an array";
            foreach (var item in components.EnumerateArray())
            {
                if (description.Components.Count >= MaxComponents)
                    return "more than " + MaxComponents + " components";
                var component = new UiComponentDefinition();
                reason = ReadComponent(item, component);
                // ReadComponent reads the name first, so most messages can use it; the index
                // stands in when the name is empty or could not be read.
                if (reason != null)
                    return "component " + (component.Name.Length > 0 ? component.Name : description.Components.Count.ToString(CultureInfo.InvariantCulture)) + ": " + reason;
                description.Components.Add(component);
            }
        }

        // Read in either form. In a source description these tables become the base onto which the
        // compiler merges the translation files.
        if (root.TryGetProperty("translations", out var translations))
        {
            reason = ReadTranslations(translations, description);
            if (reason != null)
                return reason;
        }
        return null;
    }

    /// <summary>Reads one branch's table ({ key: text }) into <paramref name="into"/>.</summary>
    public static string? ReadTranslationTable(JsonElement table, SortedDictionary<string, string> into)
    {
        // The compiler calls this too, passing a table that may already hold entries, so nothing
        // is cleared here.
        if (table.ValueKind != JsonValueKind.Object)
            return "a translation table is not an object";
        foreach (var entry in table.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.String)
                return "translation " + entry.Name + " is not a string";
            // Assigning through the indexer lets a later entry replace an earlier one with the
            // same key, where Add would throw. Entries stored before a bad one stay in the table,
            // so a caller must give up on a returned reason.
            into[entry.Name] = entry.Value.GetString()!;
        }
        return null;
    }

    /// <summary>
    /// Builds a fresh table for each branch and stores it only once it has been read completely.
    /// </summary>
    private static string? ReadTranslations(JsonElement translations, UiPackageDescription description)
    {
        if (translations.ValueKind != JsonValueKind.Object)
            return "translations is not an object";
        foreach (var branch in translations.EnumerateObject())
        {
            if (branch.Name.Length == 0)
                return "a translation branch has an empty name";
            var table = new SortedDictionary<string, string>(StringComparer.Ordinal);
            var reason = ReadTranslationTable(branch.Value, table);
            if (reason != null)
                return "branch " + branch.Name + ": " + reason;
            description.Translations[branch.Name] = table;
        }
        return null;
    }

    /// <summary>
    /// Checks each field by itself; whether the name is empty or used twice is left to Validate.
    /// </summary>
    private static string? ReadResource(JsonElement item, bool source, UiResourceDefinition resource)
    {
        if (item.ValueKind != JsonValueKind.Object)
            return "not an object";
        string? reason;
        resource.Name = String(item, "name", "", out reason);
        if (reason != null)
            return reason;
        var kind = String(item, "kind", "", out reason);
        if (reason != null)
            return reason;
        // A missing kind arrives as an empty string and falls to the default case, so kind is in
        // effect required.
        switch (kind)
        {
            case "texture": resource.Kind = UiResourceKind.Texture; break;
            case "font": resource.Kind = UiResourceKind.Font; break;
            default: return "kind is not \"texture\" or \"font\"";
        }
        // The file name matters only to the compiler, so a compiled description may carry "file"
        // and it is ignored.
        if (source)
        {
            resource.SourceFile = String(item, "file", "", out reason);
            if (reason != null)
                return reason;
            if (resource.SourceFile.Length == 0)
                return "file is missing";
        }
        // From here on, missing values are let through as empty or 0 in both forms. Validate
        // refuses a missing asset name or texture size, but only in compiled form.
        resource.Asset = String(item, "asset", "", out reason);
        if (reason != null)
            return reason;
        resource.Extension = String(item, "extension", "", out reason);
        if (reason != null)
            return reason;
        resource.Width = Int(item, "width", 0, out reason);
        if (reason != null)
            return reason;
        resource.Height = Int(item, "height", 0, out reason);
        return reason;
    }

    /// <summary>
    /// The name is read before anything else that can fail, so that the caller can use it in the
    /// message.
    /// </summary>
    private static string? ReadComponent(JsonElement item, UiComponentDefinition component)
    {
        if (item.ValueKind != JsonValueKind.Object)
            return "not an object";
        string? reason;
        component.Name = String(item, "name", "", out reason);
        if (reason != null)
            return reason;
        var kind = String(item, "kind", "component", out reason);
        if (reason != null)
            return reason;
        // Missing means "component" here, while an empty or unknown word is refused.
        switch (kind)
        {
            case "component": component.Kind = UiComponentKind.Component; break;
            case "button": component.Kind = UiComponentKind.Button; break;
            case "progress": component.Kind = UiComponentKind.ProgressBar; break;
            default: return "kind is not \"component\", \"button\" or \"progress\"";
        }
        component.Width = Float(item, "width", 0, out reason);
        if (reason != null)
            return reason;
        component.Height = Float(item, "height", 0, out reason);
        if (reason != null)
            return reason;
        // The default depends on the kind read above: a button is opaque unless it says otherwise,
        // other kinds are not. Kind must therefore be read before this line.
        component.Opaque = Bool(item, "opaque", component.Kind == UiComponentKind.Button, out reason);
        if (reason != null)
            return reason;
        component.Clip = Bool(item, "clip", false, out reason);
        if (reason != null)
            return reason;
        // Stays null when missing or written as null, which keeps "no title" apart from an empty
        // title.
        component.Title = OptionalString(item, "title", out reason);
        if (reason != null)
            return reason;
        component.Value = Double(item, "value", 0, out reason);
        if (reason != null)
            return reason;
        // Read for every kind of component, but Validate requires it to be above 0 only for a
        // progress bar. The default of 100 meets that rule.
        component.Max = Double(item, "max", 100, out reason);
        if (reason != null)
            return reason;
        component.TitleFormat = OptionalString(item, "titleFormat", out reason);
        if (reason != null)
            return reason;

        // Children may name controllers, but nothing is looked up while reading. ValidateComponent
        // does that later, so the order of these members in the JSON does not matter.
        if (item.TryGetProperty("controllers", out var controllers))
        {
            if (controllers.ValueKind != JsonValueKind.Array)
                return "controllers is not an array";
            foreach (var entry in controllers.EnumerateArray())
            {
                var controller = new UiControllerDefinition();
                reason = ReadController(entry, controller);
                // The message uses the controller's zero-based index, since it is added only after
                // it has been read.
                if (reason != null)
                    return "controller " + component.Controllers.Count + ": " + reason;
                component.Controllers.Add(controller);
            }
        }
        if (item.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
                return "children is not an array";
            foreach (var entry in children.EnumerateArray())
            {
                if (component.Children.Count >= MaxChildrenPerComponent)
                    return "more than " + MaxChildrenPerComponent + " children";
                var child = new UiElementDefinition();
                reason = ReadElement(entry, child);
                // ReadElement reads the type before the name, so a child with an unknown type is
                // reported by index even if it has a name.
                if (reason != null)
                    return "child " + (child.Name.Length > 0 ? child.Name : component.Children.Count.ToString(CultureInfo.InvariantCulture)) + ": " + reason;
                component.Children.Add(child);
            }
        }
        // A transition is read without checking that its targets exist; that waits until all
        // children are known.
        if (item.TryGetProperty("transitions", out var transitions))
        {
            if (transitions.ValueKind != JsonValueKind.Array)
                return "transitions is not an array";
            foreach (var entry in transitions.EnumerateArray())
            {
                var transition = new UiTransitionDefinition();
                reason = ReadTransition(entry, transition);
                if (reason != null)
                    return "transition " + (transition.Name.Length > 0 ? transition.Name : component.Transitions.Count.ToString(CultureInfo.InvariantCulture)) + ": " + reason;
                component.Transitions.Add(transition);
            }
        }
        return null;
    }

    /// <summary>
    /// Only the types are checked here. A controller without pages, or with a selected page out of
    /// range, gets through and is refused by ValidateComponent.
    /// </summary>
    private static string? ReadController(JsonElement item, UiControllerDefinition controller)
    {
        if (item.ValueKind != JsonValueKind.Object)
            return "not an object";
        controller.Name = String(item, "name", "", out var reason);
        if (reason != null)
            return reason;
        // Pages are appended to the definition's own list, and a missing "pages" simply leaves
        // that list empty.
        reason = StringList(item, "pages", controller.Pages);
        if (reason != null)
            return reason;
        controller.Selected = Int(item, "selected", 0, out reason);
        return reason;
    }

    /// <summary>
    /// Reads every property whatever the type of the element, so a "rect" whose "fontSize" is a
    /// string is refused even though it shows no text. Each helper call overwrites reason, so it
    /// must be tested before the next call or an earlier failure would be lost.
    /// </summary>
    private static string? ReadElement(JsonElement item, UiElementDefinition element)
    {
        if (item.ValueKind != JsonValueKind.Object)
            return "not an object";
        string? reason;
        var type = String(item, "type", "", out reason);
        if (reason != null)
            return reason;
        switch (type)
        {
            case "component": element.Type = UiElementType.Component; break;
            case "text": element.Type = UiElementType.Text; break;
            case "image": element.Type = UiElementType.Image; break;
            case "rect": element.Type = UiElementType.Rect; break;
            case "list": element.Type = UiElementType.List; break;
            default: return "type is not \"component\", \"text\", \"image\", \"rect\" or \"list\"";
        }
        element.Name = String(item, "name", "", out reason); if (reason != null) return reason;
        element.X = Float(item, "x", 0, out reason); if (reason != null) return reason;
        element.Y = Float(item, "y", 0, out reason); if (reason != null) return reason;
        // A missing size becomes -1. ValidateComponent refuses that for text, image and rect, and
        // lets it through for component and list.
        element.Width = Float(item, "width", -1, out reason); if (reason != null) return reason;
        element.Height = Float(item, "height", -1, out reason); if (reason != null) return reason;
        // Scale and alpha default to 1 rather than 0, so an element that leaves them out is shown
        // at full size and fully opaque.
        element.ScaleX = Float(item, "scaleX", 1, out reason); if (reason != null) return reason;
        element.ScaleY = Float(item, "scaleY", 1, out reason); if (reason != null) return reason;
        element.PivotX = Float(item, "pivotX", 0, out reason); if (reason != null) return reason;
        element.PivotY = Float(item, "pivotY", 0, out reason); if (reason != null) return reason;
        element.Rotation = Float(item, "rotation", 0, out reason); if (reason != null) return reason;
        element.Alpha = Float(item, "alpha", 1, out reason); if (reason != null) return reason;
        element.Visible = Bool(item, "visible", true, out reason); if (reason != null) return reason;
        // Set only when present, so without it the definition keeps its initial value. A JSON null
        // counts as present and is refused.
        if (item.TryGetProperty("touchable", out var touchable))
        {
            if (touchable.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return "touchable is not true or false";
            element.Touchable = touchable.GetBoolean();
        }
        // Each axis has its own words, with the first as the default: "top" is refused for anchorX
        // and "left" for anchorY.
        element.AnchorX = Anchor(item, "anchorX", "left", "center", "right", out reason); if (reason != null) return reason;
        element.AnchorY = Anchor(item, "anchorY", "top", "middle", "bottom", out reason); if (reason != null) return reason;
        if (item.TryGetProperty("visibleOn", out var visibleOn))
        {
            if (visibleOn.ValueKind != JsonValueKind.Object)
                return "visibleOn is not an object";
            // With "visibleOn" present but no "controller", this becomes an empty string, not
            // null. ValidateComponent then looks for a controller with an empty name, finds none
            // and refuses the child.
            element.VisibleOnController = String(visibleOn, "controller", "", out reason);
            if (reason != null)
                return reason;
            reason = StringList(visibleOn, "pages", element.VisibleOnPages);
            if (reason != null)
                return "visibleOn: " + reason;
        }

        element.Text = String(item, "text", "", out reason); if (reason != null) return reason;
        element.Font = String(item, "font", "", out reason); if (reason != null) return reason;
        // The default of 24 also lies inside the range that ValidateComponent applies to children
        // of every type, so an image without a font size passes.
        element.FontSize = Float(item, "fontSize", 24, out reason); if (reason != null) return reason;
        element.Color = Color(item, "color", UiElementDefinition.DefaultTextColor, out reason); if (reason != null) return reason;
        var align = String(item, "align", "left", out reason); if (reason != null) return reason;
        // The words are matched exactly, so "Left" is refused; a missing value has already become
        // "left".
        switch (align)
        {
            case "left": element.Align = UiTextAlign.Left; break;
            case "center": element.Align = UiTextAlign.Center; break;
            case "right": element.Align = UiTextAlign.Right; break;
            default: return "align is not \"left\", \"center\" or \"right\"";
        }
        var verticalAlign = String(item, "verticalAlign", "top", out reason); if (reason != null) return reason;
        switch (verticalAlign)
        {
            case "top": element.VerticalAlign = UiVerticalAlign.Top; break;
            case "middle": element.VerticalAlign = UiVerticalAlign.Middle; break;
            case "bottom": element.VerticalAlign = UiVerticalAlign.Bottom; break;
            default: return "verticalAlign is not \"top\", \"middle\" or \"bottom\"";
        }
        // As with the alignments, an unknown word refuses the description instead of falling back
        // to "none".
        var autoSize = String(item, "autoSize", "none", out reason); if (reason != null) return reason;
        switch (autoSize)
        {
            case "none": element.AutoSize = UiAutoSize.None; break;
            case "height": element.AutoSize = UiAutoSize.Height; break;
            case "both": element.AutoSize = UiAutoSize.Both; break;
            default: return "autoSize is not \"none\", \"height\" or \"both\"";
        }
        element.SingleLine = Bool(item, "singleLine", false, out reason); if (reason != null) return reason;
        element.LineSpacing = Float(item, "lineSpacing", 0, out reason); if (reason != null) return reason;
        element.OutlineColor = Color(item, "outlineColor", Color32.Black, out reason); if (reason != null) return reason;
        element.OutlineWidth = Float(item, "outlineWidth", 0, out reason); if (reason != null) return reason;

        element.Image = String(item, "image", "", out reason); if (reason != null) return reason;
        if (item.TryGetProperty("slice", out var slice))
        {
            // Fixing the length at four here is what keeps the index below inside the array.
            if (slice.ValueKind != JsonValueKind.Array || slice.GetArrayLength() != 4)
                return "slice is not an array of four numbers";
            var borders = new int[4];
            var i = 0;
            foreach (var value in slice.EnumerateArray())
            {
                // The number is parsed straight into its slot and then tested there: 12 passes,
                // while -1, 1.5 and "12" are refused. The kind test comes first because
                // TryGetInt32 throws on a value that is not a number.
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out borders[i]) || borders[i] < 0)
                    return "slice holds a value that is not a whole number of 0 or more";
                i++;
            }
            // Assigned only after all four values have passed; without "slice" the definition
            // keeps its initial value.
            element.Slice = borders;
        }
        element.LineColor = Color(item, "lineColor", Color32.Transparent, out reason); if (reason != null) return reason;
        element.LineWidth = Float(item, "lineWidth", 0, out reason); if (reason != null) return reason;

        element.Component = String(item, "component", "", out reason); if (reason != null) return reason;
        element.Package = String(item, "package", "", out reason); if (reason != null) return reason;
        element.Title = OptionalString(item, "title", out reason); if (reason != null) return reason;
        element.Enabled = Bool(item, "enabled", true, out reason); if (reason != null) return reason;
        // The presence test keeps "not given" apart from a given 0, because without the property
        // the definition's initial value stays. The fallback of 0 is returned only together with a
        // reason, so it never survives.
        if (item.TryGetProperty("value", out _))
        {
            element.Value = Double(item, "value", 0, out reason);
            if (reason != null)
                return reason;
        }
        // Handled like value above: a max written on the element is stored, and a missing one does
        // not turn into 100.
        if (item.TryGetProperty("max", out _))
        {
            element.Max = Double(item, "max", 100, out reason);
            if (reason != null)
                return reason;
        }
        var layout = String(item, "layout", "column", out reason); if (reason != null) return reason;
        switch (layout)
        {
            case "column": element.Layout = UiListLayout.Column; break;
            case "row": element.Layout = UiListLayout.Row; break;
            case "grid": element.Layout = UiListLayout.Grid; break;
            default: return "layout is not \"column\", \"row\" or \"grid\"";
        }
        // The defaults for columns and count, 1 and 0, lie inside the ranges ValidateComponent
        // sets for lists, so a list may leave both out.
        element.Columns = Int(item, "columns", 1, out reason); if (reason != null) return reason;
        element.LineGap = Float(item, "lineGap", 0, out reason); if (reason != null) return reason;
        element.ColumnGap = Float(item, "columnGap", 0, out reason); if (reason != null) return reason;
        element.Count = Int(item, "count", 0, out reason); if (reason != null) return reason;
        return null;
    }

    /// <summary>
    /// The name comes first so that ReadComponent can use it in the message for anything that fails
    /// after it.
    /// </summary>
    private static string? ReadTransition(JsonElement item, UiTransitionDefinition transition)
    {
        if (item.ValueKind != JsonValueKind.Object)
            return "not an object";
        string? reason;
        transition.Name = String(item, "name", "", out reason); if (reason != null) return reason;
        transition.AutoPlay = Bool(item, "autoPlay", false, out reason); if (reason != null) return reason;
        // One play is the default. ValidateComponent also accepts -1, but not 0 or anything below
        // -1.
        transition.AutoPlayTimes = Int(item, "autoPlayTimes", 1, out reason); if (reason != null) return reason;
        // A transition without "items" is accepted and simply has an empty list.
        if (!item.TryGetProperty("items", out var items))
            return null;
        if (items.ValueKind != JsonValueKind.Array)
            return "items is not an array";
        foreach (var entry in items.EnumerateArray())
        {
            // Checked here because ReadTween goes straight to property lookups, which throw on a
            // value that is not an object.
            if (entry.ValueKind != JsonValueKind.Object)
                return "item " + transition.Items.Count + " is not an object";
            var tween = new UiTweenDefinition();
            reason = ReadTween(entry, tween);
            if (reason != null)
                return "item " + transition.Items.Count + ": " + reason;
            transition.Items.Add(tween);
        }
        return null;
    }

    /// <summary>
    /// Expects a JSON object. How many values "from" and "to" need depends on the property, and
    /// ValidateComponent checks that later.
    /// </summary>
    private static string? ReadTween(JsonElement item, UiTweenDefinition tween)
    {
        string? reason;
        tween.Target = String(item, "target", "", out reason); if (reason != null) return reason;
        var property = String(item, "property", "", out reason); if (reason != null) return reason;
        // There is no default property: a missing one arrives as an empty string and is refused.
        switch (property)
        {
            case "x": tween.Property = UiTweenProperty.X; break;
            case "y": tween.Property = UiTweenProperty.Y; break;
            case "position": tween.Property = UiTweenProperty.Position; break;
            case "scale": tween.Property = UiTweenProperty.Scale; break;
            case "alpha": tween.Property = UiTweenProperty.Alpha; break;
            case "rotation": tween.Property = UiTweenProperty.Rotation; break;
            default: return "property is not \"x\", \"y\", \"position\", \"scale\", \"alpha\" or \"rotation\"";
        }
        tween.Time = Float(item, "time", 0, out reason); if (reason != null) return reason;
        tween.Duration = Float(item, "duration", 0, out reason); if (reason != null) return reason;
        var ease = String(item, "ease", "linear", out reason); if (reason != null) return reason;
        // A switch expression has to produce a value, so an unknown name becomes -1, a marker that
        // the test below turns into a refusal.
        tween.Ease = ease switch
        {
            "linear" => UiEase.Linear,
            "quadIn" => UiEase.QuadIn,
            "quadOut" => UiEase.QuadOut,
            "quadInOut" => UiEase.QuadInOut,
            "cubicOut" => UiEase.CubicOut,
            "backOut" => UiEase.BackOut,
            "sineInOut" => UiEase.SineInOut,
            _ => (UiEase)(-1),
        };
        // This relies on the real UiEase members not being negative; a member given a negative
        // value would be refused here.
        if (tween.Ease < 0)
            return "ease is not one of linear, quadIn, quadOut, quadInOut, cubicOut, backOut, sineInOut";
        // From is optional and is left unset when missing, which ValidateComponent accepts; "to"
        // below is required.
        if (item.TryGetProperty("from", out var from))
        {
            tween.From = Values(from, out reason);
            if (reason != null)
                return "from: " + reason;
        }
        if (!item.TryGetProperty("to", out var to))
            return "to is missing";
        // Values can return null on failure, and the empty array keeps To from being null even
        // then. The reason still decides the outcome on the next line.
        tween.To = Values(to, out reason) ?? Array.Empty<float>();
        return reason == null ? null : "to: " + reason;
    }

    /// <summary>
    /// Accepts a bare number as well as an array, so 5 and [5] both give one value and [3, 4] gives
    /// two.
    /// </summary>
    private static float[]? Values(JsonElement value, out string? reason)
    {
        reason = null;
        if (value.ValueKind == JsonValueKind.Number)
        {
            // The finite test comes after the narrowing to float because a number such as 1e300
            // fits a double but becomes infinity as a float.
            var single = (float)value.GetDouble();
            if (!float.IsFinite(single))
                reason = "not a finite number";
            return new[] { single };
        }
        // The order of the two tests matters, since GetArrayLength throws when the value is not an
        // array.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is < 1 or > 2)
        {
            reason = "not a number or an array of one or two numbers";
            return null;
        }
        var values = new float[value.GetArrayLength()];
        var i = 0;
        foreach (var entry in value.EnumerateArray())
        {
            // The condition also stores the value: the slot is assigned inside the call to
            // IsFinite. The kind test before it prevents GetDouble from throwing on a string or
            // null.
            if (entry.ValueKind != JsonValueKind.Number || !float.IsFinite(values[i] = (float)entry.GetDouble()))
            {
                reason = "holds a value that is not a finite number";
                return null;
            }
            i++;
        }
        return values;
    }

    /// <summary>Rules that span several parts of the description.</summary>
    private static string? Validate(UiPackageDescription description, bool source)
    {
        // Names are compared by ordinal, so "Icon" and "icon" count as two different resources.
        var resourceNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var resource in description.Resources)
        {
            if (resource.Name.Length == 0)
                return "a resource has an empty name";
            if (!resourceNames.Add(resource.Name))
                return "resource " + resource.Name + " is listed twice";
            // Asset names and sizes are still missing in source form. The compiler fills them in
            // and reads its result again in compiled form, which brings these checks into play.
            if (source)
                continue;
            if (resource.Asset.Length == 0)
                return "resource " + resource.Name + " has no asset name";
            // Only textures need a size; a font passes with width and height at 0.
            if (resource.Kind == UiResourceKind.Texture && (resource.Width <= 0 || resource.Height <= 0))
                return "texture " + resource.Name + " has no size";
        }

        var componentNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var component in description.Components)
        {
            if (component.Name.Length == 0)
                return "a component has an empty name";
            if (!componentNames.Add(component.Name))
                return "component " + component.Name + " is listed twice";
            if (component.Width < 0 || component.Height < 0)
                return "component " + component.Name + " has a negative size";
            // Written as a negated comparison so that NaN, for which every comparison is false,
            // would fail as well as 0 and negative numbers.
            if (component.Kind == UiComponentKind.ProgressBar && !(component.Max > 0))
                return "progress bar " + component.Name + " has a maximum that is not above 0";
        }

        // A second pass, so that components are looked up by name only after all names are known
        // to be present and unique. A component may therefore use one that is listed after it.
        foreach (var component in description.Components)
        {
            var reason = ValidateComponent(description, component);
            if (reason != null)
                return "component " + component.Name + ": " + reason;
        }
        // Runs last, when each reference within the package is known to lead to an existing
        // component.
        return FindCycle(description);
    }

    /// <summary>
    /// Checks one component against itself and the package. Controllers come first because children
    /// refer to them, and children come before transitions because tweens refer to children.
    /// </summary>
    private static string? ValidateComponent(UiPackageDescription description, UiComponentDefinition component)
    {
        var controllerNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var controller in component.Controllers)
        {
            if (controller.Name.Length == 0)
                return "a controller has an empty name";
            if (!controllerNames.Add(controller.Name))
                return "controller " + controller.Name + " is listed twice";
            // Without this rule no selected index could be valid, not even the default of 0.
            if (controller.Pages.Count == 0)
                return "controller " + controller.Name + " has no pages";
            // Selected is a zero-based index: with two pages, 0 and 1 pass and 2 is refused.
            if (controller.Selected < 0 || controller.Selected >= controller.Pages.Count)
                return "controller " + controller.Name + " selects a page it does not have";
        }

        // Collects the names tweens may target. Unlike controllers, children may share a name or
        // have none, so the result of Add is not looked at.
        var childNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in component.Children)
        {
            var label = "child " + (child.Name.Length > 0 ? child.Name : "(unnamed)");
            if (child.Name.Length > 0)
                childNames.Add(child.Name);
            if (!float.IsFinite(child.X) || !float.IsFinite(child.Y))
                return label + " has no finite position";
            // Both ends are allowed, so 0 and 1 pass.
            if (child.Alpha < 0 || child.Alpha > 1)
                return label + " has an alpha outside 0 to 1";
            // The lower end is excluded and the upper one included: 0 is refused and 1000 passes.
            if (child.FontSize <= 0 || child.FontSize > 1000)
                return label + " has a font size outside 0 to 1000";
            if (child.LineWidth < 0 || child.OutlineWidth < 0)
                return label + " has a negative line or outline width";
            // A size of 0 passes; what this catches is a negative size, including the -1 that
            // stands for a missing width or height.
            if ((child.Type is UiElementType.Text or UiElementType.Image or UiElementType.Rect) && (child.Width < 0 || child.Height < 0))
                return label + " has no size";
            // Null means the child has no "visibleOn". Otherwise the controller must belong to
            // this same component, not to a parent or to the child's own component.
            if (child.VisibleOnController != null)
            {
                var controller = component.Controllers.Find(c => c.Name == child.VisibleOnController);
                if (controller == null)
                    return label + " shows on controller " + child.VisibleOnController + ", which the component does not have";
                // An empty page list passes, because the loop then has nothing to check.
                foreach (var page in child.VisibleOnPages)
                {
                    if (!controller.Pages.Contains(page))
                        return label + " shows on page " + page + ", which controller " + controller.Name + " does not have";
                }
            }
            switch (child.Type)
            {
                case UiElementType.Image:
                    // An image without a name is allowed. A name must lead to a texture, so naming
                    // a font resource is refused too.
                    if (child.Image.Length > 0)
                    {
                        var resource = description.FindResource(child.Image);
                        if (resource == null || resource.Kind != UiResourceKind.Texture)
                            return label + " shows " + child.Image + ", which is not a texture of the package";
                    }
                    break;
                case UiElementType.Component:
                case UiElementType.List:
                    if (child.Component.Length == 0)
                        return label + " names no component";
                    // A child that names another package can't be looked up here, since only this
                    // description is at hand, so only its component name is required.
                    if (child.Package.Length == 0 && description.FindComponent(child.Component) == null)
                        return label + " instances " + child.Component + ", which the package does not have";
                    // Count may be anything from 0 to 1000, both included. Columns must be at
                    // least 1 in every layout, not just in a grid.
                    if (child.Type == UiElementType.List && (child.Count < 0 || child.Count > MaxListItems || child.Columns < 1))
                        return label + " has an item count outside 0 to " + MaxListItems + " or fewer than one column";
                    break;
            }
        }

        foreach (var transition in component.Transitions)
        {
            if (transition.Name.Length == 0)
                return "a transition has an empty name";
            // Allows -1 and everything from 1 up, so 0 and -2 are refused.
            if (transition.AutoPlayTimes == 0 || transition.AutoPlayTimes < -1)
                return "transition " + transition.Name + " plays a number of times that is not -1 or above 0";
            foreach (var tween in transition.Items)
            {
                // An empty target is accepted without a lookup; any other must match the name of a
                // child in this component exactly.
                if (tween.Target.Length > 0 && !childNames.Contains(tween.Target))
                    return "transition " + transition.Name + " animates " + tween.Target + ", which is not a child";
                // The negated comparisons refuse NaN along with negative numbers. The sum is
                // tested because two finite floats can overflow together: a time of 3e38 plus a
                // duration of 3e38 is infinity.
                if (!(tween.Time >= 0) || !(tween.Duration >= 0) || !float.IsFinite(tween.Time + tween.Duration))
                    return "transition " + transition.Name + " has an item with a negative or endless time";
                // Position and scale take two values, the rest one. So "to": 5 suits x but is
                // refused for position, which needs something like [5, 6].
                var arity = tween.Property is UiTweenProperty.Position or UiTweenProperty.Scale ? 2 : 1;
                if (tween.To.Length != arity || (tween.From != null && tween.From.Length != arity))
                    return "transition " + transition.Name + " has an item with " + (arity == 2 ? "other than two values" : "other than one value");
            }
        }
        return null;
    }

    /// <summary>A component that instances itself, directly or through others of the same package, would never finish.</summary>
    private static string? FindCycle(UiPackageDescription description)
    {
        // Holds a mark for each component reached: no entry (read as 0) is not visited, 1 is on
        // the path being walked, 2 is finished with everything below it.
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        // A depth-first walk with its own stack instead of recursion, so a long chain of nested
        // components can't exhaust the call stack. Each entry holds a component and the index of
        // the child to look at next.
        var stack = new Stack<(UiComponentDefinition Component, int Child)>();
        foreach (var start in description.Components)
        {
            // Already reached from an earlier start, and by now finished, since the inner loop
            // runs until the stack is empty.
            if (state.ContainsKey(start.Name))
                continue;
            state[start.Name] = 1;
            stack.Push((start, 0));
            while (stack.Count > 0)
            {
                var (component, index) = stack.Pop();
                // All children are done, so the component leaves the path. From now on, meeting it
                // again is reuse, not a cycle.
                if (index >= component.Children.Count)
                {
                    state[component.Name] = 2;
                    continue;
                }
                // Put back with the next index before going down, so the walk resumes at the
                // following child once the nested component is finished.
                stack.Push((component, index + 1));
                var child = component.Children[index];
                // Only components and lists instance something, and those from another package
                // can't be followed in this description.
                if (child.Type is not (UiElementType.Component or UiElementType.List) || child.Package.Length > 0)
                    continue;
                var next = description.FindComponent(child.Component);
                if (next == null)
                    continue;
                state.TryGetValue(next.Name, out var seen);
                // Reaching a component still on the path closes a loop. If A holds B and B holds
                // A, both are marked 1 when B's child leads back to A, and the message names A.
                if (seen == 1)
                    return "component " + next.Name + " contains itself";
                // A component marked 2 is not walked again, which keeps shared parts legal and
                // cheap: A may hold B and C, which both hold D.
                if (seen == 0)
                {
                    state[next.Name] = 1;
                    stack.Push((next, 0));
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Returns the fallback when the property is missing, and the fallback with a reason when it
    /// has the wrong type, so only the reason tells the two apart. A JSON null counts as a wrong
    /// type here.
    /// </summary>
    private static string String(JsonElement item, string name, string fallback, out string? reason)
    {
        reason = null;
        if (!item.TryGetProperty(name, out var value))
            return fallback;
        if (value.ValueKind != JsonValueKind.String)
        {
            reason = name + " is not a string";
            return fallback;
        }
        return value.GetString()!;
    }

    /// <summary>
    /// Unlike String, treats a JSON null like a missing property. An empty string is returned as it
    /// is, not as null.
    /// </summary>
    private static string? OptionalString(JsonElement item, string name, out string? reason)
    {
        reason = null;
        if (!item.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
        {
            reason = name + " is not a string";
            return null;
        }
        return value.GetString();
    }

    /// <summary>
    /// Returns the reason directly, as its result goes into the caller's list. Strings before a bad
    /// entry have already been added by then.
    /// </summary>
    private static string? StringList(JsonElement item, string name, List<string> into)
    {
        if (!item.TryGetProperty(name, out var value))
            return null;
        if (value.ValueKind != JsonValueKind.Array)
            return name + " is not an array";
        foreach (var entry in value.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.String)
                return name + " holds a value that is not a string";
            into.Add(entry.GetString()!);
        }
        return null;
    }

    /// <summary>
    /// Takes only the JSON literals true and false; 0, 1 and "true" are refused.
    /// </summary>
    private static bool Bool(JsonElement item, string name, bool fallback, out string? reason)
    {
        reason = null;
        if (!item.TryGetProperty(name, out var value))
            return fallback;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
            return value.GetBoolean();
        reason = name + " is not true or false";
        return fallback;
    }

    /// <summary>
    /// Refuses fractions and values outside the int range, so 1.5 and 3000000000 both give the
    /// reason instead of being rounded or wrapped.
    /// </summary>
    private static int Int(JsonElement item, string name, int fallback, out string? reason)
    {
        reason = null;
        if (!item.TryGetProperty(name, out var value))
            return fallback;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number))
            return number;
        reason = name + " is not a whole number";
        return fallback;
    }

    /// <summary>
    /// The number is read as a double, narrowed and then tested, so 1e39, too large for a float, is
    /// refused rather than stored as infinity.
    /// </summary>
    private static float Float(JsonElement item, string name, float fallback, out string? reason)
    {
        reason = null;
        if (!item.TryGetProperty(name, out var value))
            return fallback;
        if (value.ValueKind == JsonValueKind.Number)
        {
            var number = (float)value.GetDouble();
            if (float.IsFinite(number))
                return number;
        }
        reason = name + " is not a finite number";
        return fallback;
    }

    /// <summary>
    /// Keeps the full double, so 1e39, which Float refuses, is accepted here.
    /// </summary>
    private static double Double(JsonElement item, string name, double fallback, out string? reason)
    {
        reason = null;
        if (!item.TryGetProperty(name, out var value))
            return fallback;
        if (value.ValueKind == JsonValueKind.Number)
        {
            var number = value.GetDouble();
            if (double.IsFinite(number))
                return number;
        }
        reason = name + " is not a finite number";
        return fallback;
    }

    /// <summary>
    /// The caller passes the axis's own words, and start doubles as the default for a missing
    /// property. "stretch" is shared by both axes.
    /// </summary>
    private static UiAnchor Anchor(JsonElement item, string name, string start, string center, string end, out string? reason)
    {
        var text = String(item, name, start, out reason);
        if (reason != null)
            return UiAnchor.Start;
        if (text == start)
            return UiAnchor.Start;
        if (text == center)
            return UiAnchor.Center;
        if (text == end)
            return UiAnchor.End;
        if (text == "stretch")
            return UiAnchor.Stretch;
        reason = name + " is not \"" + start + "\", \"" + center + "\", \"" + end + "\" or \"stretch\"";
        return UiAnchor.Start;
    }

    private static Color32 Color(JsonElement item, string name, Color32 fallback, out string? reason)
    {
        // The empty fallback lets a missing property and an empty string take the same way out:
        // both give the caller's colour without a reason.
        var text = String(item, name, "", out reason);
        if (reason != null || text.Length == 0)
            return fallback;
        if (UiColors.TryParse(text, out var color))
            return color;
        // Text that is present but can't be parsed is an error; the fallback returned with it is
        // dropped along with the description.
        reason = name + " is not a colour written #rrggbb or #rrggbbaa";
        return fallback;
    }
}
