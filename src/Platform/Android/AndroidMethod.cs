namespace Platform.Android;

/// <summary>
/// One entry of the Android side's closed registry: what the static method takes, what it answers, and
/// the code that answers. Exactly one of the three delegates is set, the one of <see cref="Answer"/>.
/// </summary>
internal sealed class AndroidMethod
{
    private AndroidMethod(AndroidParameter parameter, AndroidAnswerKind answer,
        Func<string?, int>? integer, Func<string?, string?>? text, Action<string?>? nothing)
    {
        Parameter = parameter;
        Answer = answer;
        IntegerBody = integer;
        TextBody = text;
        NothingBody = nothing;
    }

    public AndroidParameter Parameter { get; }

    public AndroidAnswerKind Answer { get; }

    public Func<string?, int>? IntegerBody { get; }

    public Func<string?, string?>? TextBody { get; }

    public Action<string?>? NothingBody { get; }

    public static AndroidMethod Integer(AndroidParameter parameter, Func<string?, int> body) =>
        new(parameter, AndroidAnswerKind.Integer, body, null, null);

    public static AndroidMethod Text(AndroidParameter parameter, Func<string?, string?> body) =>
        new(parameter, AndroidAnswerKind.Text, null, body, null);

    public static AndroidMethod Nothing(AndroidParameter parameter, Action<string?> body) =>
        new(parameter, AndroidAnswerKind.Nothing, null, null, body);

    /// <summary>A method without parameter that answers a text.</summary>
    public static AndroidMethod Fact(Func<string> body) => Text(AndroidParameter.None, _ => body());
}
