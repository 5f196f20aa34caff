namespace ContentBuilder;

/// <summary>One output format of the build; steps run in the order of <see cref="BuildVerb.Steps"/>.</summary>
public interface IBuildStep
{
    string Name { get; }

    /// <summary>Writes the step's outputs; returns null on success or the reason it failed.</summary>
    string? Run(BuildContext context);
}
