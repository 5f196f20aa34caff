using Platform.Engine;

namespace Platform.Ui;

/// <summary>
/// A resource of a package (a texture or a font), loaded through the package's resource loaders the
/// first time something uses it, and released when the package is removed.
/// </summary>
public sealed class UiPackageItem
{
    internal UiPackageItem(UiPackage package, UiResourceDefinition definition)
    {
        Package = package;
        Name = definition.Name;
        Kind = definition.Kind;
        Asset = definition.Asset;
        Extension = definition.Extension;
        Width = definition.Width;
        Height = definition.Height;
    }

    public UiPackage Package { get; }

    public string Name { get; }

    public UiResourceKind Kind { get; }

    /// <summary>The asset name the loaders are asked for.</summary>
    public string Asset { get; }

    public string Extension { get; }

    /// <summary>Texture size given by the description.</summary>
    public int Width { get; }

    public int Height { get; }

    public UiResourceState State { get; internal set; }

    /// <summary>How the loader said its asset is released.</summary>
    public UiDestroyMethod DestroyMethod { get; private set; }

    /// <summary>The decoded texture once loaded (texture items).</summary>
    public UiTexture? Texture { get; private set; }

    /// <summary>The font once loaded (font items).</summary>
    public UiFont? Font { get; private set; }

    /// <summary>
    /// Gives the item its bytes: the answer of an asynchronous loader (or of code that loads the item
    /// itself). Null bytes, or bytes that do not decode, leave the item missing; the reason is logged.
    /// An answer for a removed package, or a second answer, is ignored.
    /// </summary>
    public void SetResource(byte[]? data, UiDestroyMethod destroyMethod)
    {
        MainThread.Assert("Answering a UI resource load");
        if (State is UiResourceState.Loaded or UiResourceState.Missing || Package.IsRemoved)
            return;
        DestroyMethod = destroyMethod;
        if (data == null)
        {
            State = UiResourceState.Missing;
            EngineLog.Warning("UI resource " + Asset + " of package " + Package.Name + " was not found");
            return;
        }
        string? reason;
        if (Kind == UiResourceKind.Texture)
        {
            if (UiTexture.TryDecode(Asset, data, out var texture, out reason))
            {
                Texture = texture;
                State = UiResourceState.Loaded;
                return;
            }
        }
        else if (UiFont.TryLoad(Asset, data, out var font, out reason))
        {
            Font = font;
            State = UiResourceState.Loaded;
            UiFonts.NoteLoaded();
            return;
        }
        State = UiResourceState.Missing;
        EngineLog.Warning("UI resource " + Asset + " of package " + Package.Name + " cannot be used: " + reason);
    }

    internal void Release()
    {
        Texture?.Dispose();
        Texture = null;
        Font = null;
        if (State == UiResourceState.Loading)
            State = UiResourceState.Missing;
    }

    public override string ToString() => Package.Name + "/" + Name;
}
