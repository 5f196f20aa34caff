namespace Platform.Android;

/// <summary>
/// The one string parameter a static method of the Android side may take. A call whose argument does not
/// fit is refused like a method of another signature would be on the phone.
/// </summary>
public enum AndroidParameter
{
    /// <summary>No parameter: the call must pass no argument (null).</summary>
    None = 0,

    /// <summary>One text parameter that may be left out (null).</summary>
    Optional = 1,

    /// <summary>One text parameter that must be given (the empty text counts as given).</summary>
    Required = 2,
}
