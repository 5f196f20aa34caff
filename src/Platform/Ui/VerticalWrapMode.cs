namespace Platform.Ui;

/// <summary>Whether lines below the rectangle are dropped or kept.</summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}
