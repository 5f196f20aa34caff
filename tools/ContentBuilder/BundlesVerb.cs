/*
 * Runs the bundle build on its own from the command line. Run turns the arguments into a build
 * context, hands that to a new BundlesStep and maps the step's outcome to an exit code; the verb
 * holds no state and does no building itself.
 */
namespace ContentBuilder;

/// <summary>Builds the content's bundles, the build manifest and the package's bundle list (the build verb's bundles step alone).</summary>
public sealed class BundlesVerb : IVerb
{

    public string Name => "bundles";

    public string Summary => "build the bundles of content/bundles/bundles.json, manifest.dat and md5_res.dat";

    /// <summary>
    /// Written by hand, so a change to the options' defaults or to the bundles.json format has to
    /// be repeated in this text.
    /// </summary>
    public string Usage =>
        "usage: bundles [--content DIR] [--out DIR]\n"
        + "  --content DIR  the content sources (default: content); the list is DIR/bundles/bundles.json\n"
        + "  --out DIR      the output root (default: build): package bundles into DIR/package/assets/pack/android/bundle,\n"
        + "                 split bundles into DIR/cdn/res/VERSION/android/bundle, patch bundles into\n"
        + "                 DIR/cdn/PATCH/pack/android/bundle; manifest.dat and md5_res.dat into the package data folder\n"
        + "\n"
        + "bundles.json: { \"bundles\": [ { \"name\", \"file\" (default: the name), \"position\": \"package\" | \"split\" | \"patch\",\n"
        + "  \"cache\" (copied to the device on first start; package bundles whose file is their name), \"group\", \"type\",\n"
        + "  \"depend\": [names], \"uiPackage\": a UI package folder below the content folder (its description and resources\n"
        + "  join the assets; the group defaults to its name in lower case), \"assets\": [ { \"name\", \"kind\" (Texture, Sprite,\n"
        + "  Mesh, Material, Font, AudioClip, Text, ObjectTemplate, Scene), \"metadata\": {texts}, and one of: \"source\" (a\n"
        + "  file below the content folder), \"system\" (absolute build-machine paths tried in order; not committed),\n"
        + "  \"json\" (a JSON kind's payload in place), \"text\", \"generate\" (textures: pattern solid|checker|gradient|frame,\n"
        + "  width, height, colors, cell, border; meshes: shape cube|quad, size; audio: tone, seconds, sampleRate, volume) } ] } ] }";

    public int Run(IReadOnlyList<string> args)
    {
        var context = BuildContext.FromArguments(this, args, out var exitCode);
        // Without a context there is nothing to build, and the exit code already set by
        // FromArguments becomes the verb's result.
        if (context == null)
            return exitCode;
        // The step returns null on success; otherwise it returns a failure, which Program.Failure
        // turns into the exit code for this verb.
        var failure = new BundlesStep().Run(context);
        return failure == null ? ExitCodes.Ok : Program.Failure(this, failure);
    }
}
