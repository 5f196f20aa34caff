/*
 * Builds live UI trees from one package description and fetches the resources those trees draw
 * with. CreateObject is the public way in: it hands a component definition to Instantiate, which
 * builds each child through CreateChild, and a child that names another component goes through
 * CreateInstance back into Instantiate one level deeper. Resources are requested on first use,
 * when an image receives its item or a font name is resolved, and the item's State stops a second
 * request. Release sets IsRemoved, after which CreateObject returns null and Load does nothing.
 */
using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// A loaded UI package: component definitions that make new objects by name, resources fetched
/// through the package's loaders, and translations per branch. Main thread only.
/// </summary>
public sealed class UiPackage
{
    private readonly Dictionary<string, UiComponentDefinition> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UiPackageItem> _items = new(StringComparer.Ordinal);
    /// <summary>
    /// Either loader may be null. Load prefers this one and tries the asynchronous one only when it
    /// is absent.
    /// </summary>
    private readonly UiSyncResourceLoader? _syncLoader;
    private readonly UiAsyncResourceLoader? _asyncLoader;

    internal UiPackage(string name, UiPackageDescription description, UiSyncResourceLoader? syncLoader, UiAsyncResourceLoader? asyncLoader)
    {
        Name = name;
        Description = description;
        _syncLoader = syncLoader;
        _asyncLoader = asyncLoader;
        // Indexer assignment lets a later entry replace an earlier one of the same name instead of
        // throwing. Components and resources have separate tables, so a name may be in both;
        // CreateObject then picks the component.
        foreach (var component in description.Components)
            _components[component.Name] = component;
        foreach (var resource in description.Resources)
            _items[resource.Name] = new UiPackageItem(this, resource);
    }

    public string Name { get; }

    public UiPackageDescription Description { get; }

    public IReadOnlyCollection<UiPackageItem> Items => _items.Values;

    /// <summary>The package was removed; it makes no more objects and its resources are released.</summary>
    public bool IsRemoved { get; private set; }

    /// <summary>The package has a component definition or a texture named <paramref name="name"/>.</summary>
    public bool Contains(string name) =>
        _components.ContainsKey(name) || (_items.TryGetValue(name, out var item) && item.Kind == UiResourceKind.Texture);

    public UiPackageItem? GetItem(string name) => _items.GetValueOrDefault(name);

    /// <summary>
    /// A new object from the definition named <paramref name="name"/> (a component, button or progress
    /// bar), or an image for a texture of that name; null when the package has neither or was removed.
    /// </summary>
    public UiElement? CreateObject(string name)
    {
        MainThread.Assert("Creating a UI object");
        if (IsRemoved || string.IsNullOrEmpty(name))
            return null;
        if (_components.TryGetValue(name, out var definition))
            return Instantiate(definition, 0);
        if (_items.TryGetValue(name, out var item) && item.Kind == UiResourceKind.Texture)
        {
            var image = new UiImage { Name = name, Package = this };
            // The size comes from the item before SetItem requests the texture, so layout does not
            // wait for the pixels.
            image.SetSize(item.Width, item.Height);
            image.SetItem(item);
            return image;
        }
        return null;
    }

    /// <summary>Loads a resource the first time something uses it: synchronously when there is a synchronous loader, else asynchronously.</summary>
    internal void Load(UiPackageItem item)
    {
        if (item.State != UiResourceState.NotLoaded || IsRemoved)
            return;
        if (_syncLoader != null)
        {
            byte[]? data;
            // Stands when the loader throws before it has written its out parameter.
            var method = UiDestroyMethod.None;
            try
            {
                data = _syncLoader(item.Asset, item.Extension, item.Kind, out method);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                data = null;
            }
            // A loader that threw ends here with null data, so its exception is logged and does
            // not reach the code that was building the UI.
            item.SetResource(data, method);
            return;
        }
        if (_asyncLoader != null)
        {
            // Set before the call: a loader may deliver or re-enter while it runs, and setting it
            // afterwards would overwrite the state that delivery left.
            item.State = UiResourceState.Loading;
            try
            {
                _asyncLoader(item.Asset, item.Extension, item.Kind, item);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
                item.SetResource(null, UiDestroyMethod.None);
            }
            return;
        }
        // With no loader at all the request is completed at once without data.
        item.SetResource(null, UiDestroyMethod.None);
    }

    /// <summary>The current branch's text for <paramref name="key"/>, or null when the branch has none.</summary>
    internal string? Translate(string key)
    {
        // An empty branch name means no translation, and a key missing from the current branch is
        // not looked up in another one.
        var branch = UiPackages.Branch;
        if (branch.Length == 0 || !Description.Translations.TryGetValue(branch, out var table))
            return null;
        return table.GetValueOrDefault(key);
    }

    /// <summary>A registered font of that name, else a font resource of this package; null when neither.</summary>
    internal UiFont? ResolveFont(string name)
    {
        // A registered font wins over a package resource of the same name. For an empty name the
        // registry's answer is final, even when it is null.
        var registered = UiFonts.Find(name);
        if (registered != null || name.Length == 0)
            return registered;
        if (!_items.TryGetValue(name, out var item) || item.Kind != UiResourceKind.Font)
            return null;
        // An asynchronous loader may not have delivered when Font is read on the next line, so the
        // result holds only for this moment.
        Load(item);
        return item.Font;
    }

    internal void Release()
    {
        // Set first, so nothing triggered while the items are released can start another load.
        IsRemoved = true;
        foreach (var item in _items.Values)
            item.Release();
    }

    /// <summary>
    /// The order of steps matters: controllers come before children, whose gears look them up, and
    /// children before transitions, which find their targets by name. The depth counts nested
    /// instances, starting at 0 for the object asked for.
    /// </summary>
    private UiComponent Instantiate(UiComponentDefinition definition, int depth)
    {
        UiComponent component = definition.Kind switch
        {
            UiComponentKind.Button => new UiButton(),
            UiComponentKind.ProgressBar => new UiProgressBar(),
            _ => new UiComponent(),
        };
        component.Name = definition.Name;
        component.Package = this;
        component.DefinitionName = definition.Name;
        component.SetSize(definition.Width, definition.Height);
        component.Opaque = definition.Opaque;
        component.Clip = definition.Clip;
        foreach (var controller in definition.Controllers)
            component.AddController(new UiController(component, controller.Name, controller.Pages, controller.Selected));
        foreach (var child in definition.Children)
        {
            var element = CreateChild(definition, child, depth);
            component.AddChild(element);
            if (child.VisibleOnController != null && component.GetController(child.VisibleOnController) is { } controller)
            {
                // One flag per controller page. With pages up, down, over and a child visible on
                // down, the array is false, true, false; page names the controller lacks are
                // skipped.
                var pages = new bool[controller.PageCount];
                foreach (var page in child.VisibleOnPages)
                {
                    var index = controller.GetPageIndex(page);
                    if (index >= 0)
                        pages[index] = true;
                }
                element.SetGear(controller, pages);
            }
        }
        foreach (var transition in definition.Transitions)
            component.AddTransition(CreateTransition(component, transition));

        // Setup runs once the children, gears and transitions are attached, so it can work on the
        // complete component.
        switch (component)
        {
            case UiButton button:
                button.Setup(definition.Title);
                break;
            case UiProgressBar bar:
                bar.Setup(definition.Value, definition.Max, definition.TitleFormat);
                break;
        }
        // A separate loop, so that no transition starts until Setup has finished.
        foreach (var transition in definition.Transitions)
        {
            if (transition.AutoPlay)
                component.GetTransition(transition.Name)?.Play(times: transition.AutoPlayTimes);
        }
        return component;
    }

    /// <summary>
    /// The switch makes the element and sets what is particular to its type; the code after it
    /// applies the placement and state that all types share.
    /// </summary>
    private UiElement CreateChild(UiComponentDefinition owner, UiElementDefinition child, int depth)
    {
        UiElement element;
        switch (child.Type)
        {
            case UiElementType.Text:
            {
                var text = new UiText
                {
                    FontName = child.Font,
                    FontSize = child.FontSize,
                    Color = child.Color,
                    Align = child.Align,
                    VerticalAlign = child.VerticalAlign,
                    AutoSize = child.AutoSize,
                    SingleLine = child.SingleLine,
                    LineSpacing = child.LineSpacing,
                    OutlineColor = child.OutlineColor,
                    OutlineWidth = child.OutlineWidth,
                    PackageText = child.Text,
                };
                text.SetSize(child.Width, child.Height);
                text.SetPackageText(child.Text);
                element = text;
                break;
            }
            case UiElementType.Image:
            {
                var image = new UiImage { Color = child.Color, Slice = child.Slice };
                image.SetSize(child.Width, child.Height);
                image.Package = this;
                // SetItem also requests the texture. An empty or unknown name gives a null item,
                // and the image draws nothing until code sets a texture.
                image.SetItem(child.Image.Length > 0 ? GetItem(child.Image) : null);
                element = image;
                break;
            }
            case UiElementType.Rect:
            {
                var rect = new UiRect { Color = child.Color, LineColor = child.LineColor, LineWidth = child.LineWidth };
                rect.SetSize(child.Width, child.Height);
                element = rect;
                break;
            }
            case UiElementType.List:
            {
                var list = new UiList(FindPackage(child), child.Component)
                {
                    Layout = child.Layout,
                    Columns = child.Columns,
                    LineGap = child.LineGap,
                    ColumnGap = child.ColumnGap,
                };
                // A list has no definition size to fall back on, so a negative size becomes 0.
                list.SetSize(Math.Max(0, child.Width), Math.Max(0, child.Height));
                list.Package = this;
                // Initial items are added without ItemRenderer, which runs only when NumItems is
                // set. If the item definition is missing, AddItem returns null and the list stays
                // empty.
                for (var i = 0; i < child.Count; i++)
                    list.AddItem();
                element = list;
                break;
            }
            default:
                element = CreateInstance(child, depth);
                break;
        }
        element.Name = child.Name;
        // An instance from another package already carries that package from Instantiate and must
        // keep it.
        element.Package ??= this;
        element.SetPosition(child.X, child.Y);
        element.SetScale(child.ScaleX, child.ScaleY);
        element.SetPivot(child.PivotX, child.PivotY);
        element.Rotation = child.Rotation;
        element.Alpha = child.Alpha;
        element.Visible = child.Visible;
        // Null keeps the element's own default; an image, for example, starts untouchable.
        if (child.Touchable is bool touchable)
            element.Touchable = touchable;
        element.AnchorX = child.AnchorX;
        element.AnchorY = child.AnchorY;
        if (child.Name.Length > 0 && child.Type is UiElementType.Text or UiElementType.Component)
        {
            // A child title in definition Menu gets the key Menu.title. The key uses the
            // definition's name, so all its instances share one translation, looked up in the
            // package that owns the definition.
            element.TranslationKey = owner.Name + "." + child.Name;
            element.TranslationPackage = this;
        }
        return element;
    }

    private UiComponent CreateInstance(UiElementDefinition child, int depth)
    {
        var package = FindPackage(child);
        var definition = package?._components.GetValueOrDefault(child.Component);
        UiComponent component;
        if (definition == null || depth + 1 >= UiPackageReader.MaxInstanceDepth)
        {
            EngineLog.Warning("UI component " + child.Component + " of package " + (child.Package.Length > 0 ? child.Package : Name)
                + (definition == null ? " is missing" : " is nested too deeply") + "; " + child.Name + " stays empty");
            component = new UiComponent();
            component.SetSize(Math.Max(0, child.Width), Math.Max(0, child.Height));
            return component;
        }
        // The package that owns the definition builds it, so names inside resolve there and not in
        // this package.
        component = package!.Instantiate(definition, depth + 1);
        // A negative side keeps the definition's: -1 × 40 on a 200 × 100 definition gives 200 ×
        // 40.
        if (child.Width >= 0 || child.Height >= 0)
            component.SetSize(child.Width >= 0 ? child.Width : component.Width, child.Height >= 0 ? child.Height : component.Height);
        switch (component)
        {
            case UiButton button:
                if (child.Title != null)
                    button.SetPackageTitle(child.Title);
                button.Enabled = child.Enabled;
                break;
            case UiProgressBar bar:
                // Max precedes Value so the value meets this instance's range, not the
                // definition's. A missing or non-positive Max leaves the definition's in place.
                if (child.Max is double max && max > 0)
                    bar.Max = max;
                if (child.Value is double value)
                    bar.Value = value;
                break;
        }
        return component;
    }

    /// <summary>
    /// The package's own name resolves without the registry. An unknown name may yield null, which
    /// callers must accept.
    /// </summary>
    private UiPackage? FindPackage(UiElementDefinition child) =>
        child.Package.Length == 0 || child.Package == Name ? this : UiPackages.GetByName(child.Package);

    private static UiTransition CreateTransition(UiComponent owner, UiTransitionDefinition definition)
    {
        var items = new List<UiTweenItem>(definition.Items.Count);
        foreach (var tween in definition.Items)
        {
            // An empty target means the component itself. A tween whose target is not found is
            // dropped, and the rest of the transition is kept.
            var target = tween.Target.Length == 0 ? owner : owner.GetChild(tween.Target);
            if (target != null)
                items.Add(new UiTweenItem(target, tween));
        }
        return new UiTransition(owner, definition.Name, items.ToArray());
    }

    public override string ToString() => Name;
}
