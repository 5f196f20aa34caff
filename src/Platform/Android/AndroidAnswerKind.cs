namespace Platform.Android;

/// <summary>What a static method of the Android side answers.</summary>
public enum AndroidAnswerKind
{
    Nothing = 0,
    Integer = 1,
    Text = 2,
}
