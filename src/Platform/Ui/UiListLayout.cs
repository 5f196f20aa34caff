namespace Platform.Ui;

public enum UiListLayout
{
    /// <summary>Items top to bottom.</summary>
    Column,

    /// <summary>Items left to right.</summary>
    Row,

    /// <summary>Rows of a fixed number of columns, left to right, then top to bottom.</summary>
    Grid,
}
