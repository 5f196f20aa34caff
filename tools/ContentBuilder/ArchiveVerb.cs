/*
 * Implements the command that packs a folder into one archive. Run checks the arguments first,
 * then the folder, and leaves collecting and writing to DataArchiveWriter. Bad arguments end in
 * Program.UsageError, while a missing folder or a failed write ends in Program.Failure.
 */
using Platform.Compression;

namespace ContentBuilder;

/// <summary>Packs the files of a folder into one data archive (".a").</summary>
public sealed class ArchiveVerb : IVerb
{
    private const string PresetOption = "--preset";

    public string Name => "archive";

    public string Summary => "pack the files of a folder into a data archive (.a)";

    public string Usage =>
        "usage: archive FOLDER ARCHIVE [--preset N]\n"
        + "  FOLDER       the files to pack; each is named by its path below FOLDER, \"/\" separated\n"
        + "  ARCHIVE      the archive to write (replaced when complete)\n"
        + "  --preset N   LZMA preset 0 to 9 (default " + LzmaEncoder.DefaultPreset + ")";

    public int Run(IReadOnlyList<string> args)
    {
        var parsed = VerbArguments.Parse(args, [PresetOption], [], out var error);
        if (parsed == null)
            return Program.UsageError(this, error!);
        if (parsed.Positionals.Count != 2)
            return Program.UsageError(this, "give FOLDER and ARCHIVE");
        var presetText = parsed.Option(PresetOption, LzmaEncoder.DefaultPreset.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // NumberStyles.None admits digits only, so "-1", "+5" and " 5" already fail to parse and
        // just the upper bound is left to check.
        if (!int.TryParse(presetText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var preset)
            || preset > LzmaEncoder.MaxPreset)
            return Program.UsageError(this, "--preset must be 0 to " + LzmaEncoder.MaxPreset);

        var folder = parsed.Positionals[0];
        var archive = parsed.Positionals[1];
        if (!Directory.Exists(folder))
            return Program.Failure(this, "folder not found: " + folder);
        try
        {
            var entries = DataArchiveWriter.Write(archive, DataArchiveWriter.CollectFolder(folder), preset);
            // Summed as long, since the unpacked total can exceed what an int holds.
            long size = 0;
            foreach (var entry in entries)
                size += entry.Size;
            Console.Out.WriteLine("wrote " + archive + ": " + entries.Count + " entries, " + size + " bytes packed into " + new FileInfo(archive).Length);
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Bad data and file access errors become a one-line failure; other exceptions pass
            // through.
            return Program.Failure(this, e.Message);
        }
    }
}
