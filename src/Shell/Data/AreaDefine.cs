namespace Assets.Script.Data;

/// <summary>One release area (regional edition).</summary>
public sealed class AreaDefine
{
    public AreaDefine(int version, string name, string shortName, string macro)
    {
        Version = version;
        Name = name;
        ShortName = shortName;
        Macro = macro;
    }

    /// <summary>The area number.</summary>
    public int Version { get; }

    public string Name { get; }

    /// <summary>Names the area folders of resource and script lookups.</summary>
    public string ShortName { get; }

    /// <summary>The build symbol of the area's edition.</summary>
    public string Macro { get; }
}
