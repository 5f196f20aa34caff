namespace Assets.Script.Fight.Object;

/// <summary>A 2D bind point of an object: its name and the adopted object that carries it.</summary>
public struct Z2dInfo
{
    public string Name;
    public ZObject? Object;
}
