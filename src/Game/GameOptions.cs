/*
 * Turns the command-line arguments into one options object in a single left-to-right pass. Parse
 * starts from the property defaults, overwrites what the arguments name, and stops at the first
 * one it can't accept, returning null with a reason. Scripts, presses and gallery requests go to
 * their own parsers, whose results are stored here. The setters are private, so after Parse the
 * object is only read, mainly by GameHost.Configure, which hands the values to the services. A
 * repeated option replaces its earlier value, except --press, which adds to a list.
 */
using System.Globalization;
using Platform.Engine;
using Platform.Input;

namespace Game;

/// <summary>The executable's command line.</summary>
internal sealed class GameOptions
{
    /// <summary>
    /// Printed text kept by hand beside Parse: a new option needs its case there and its lines
    /// here, and the defaults named here (540, 960, build/package) repeat the property
    /// initializers. The column of the closing quotes sets how much indentation is cut from the
    /// lines, so a line starting left of it doesn't compile.
    /// </summary>
    public const string Usage =
        """
        Usage: Game [options]
          --data-dir DIR     persistent data folder (default: $XDG_DATA_HOME/action-shell)
          --package DIR      the application's packaged files (default: build/package)
          --frames N         quit after N frames
          --screenshot FILE  save the last frame as a PNG file
          --log FILE         copy the console log into FILE
          --width N          window width in pixels (default 540)
          --height N         window height in pixels (default 960)
          --gallery VIEW:STATE[:LANG]
                             show one start-up view in one state instead of booting:
                             splash:show, loading:0..100|waiting|hidden,
                             message:one|two|countdown|link, bundles, models, world, hud;
                             LANG En (default) or Cn
          --press NAME@FRAME press the shown UI button NAME from frame FRAME on (repeatable)
          --designed-animations on|off
                             off: the content's timed UI transitions (the splash's among them) end
                             at once; a development option for timing the boot (default on)
          --until TEXT       quit after the frame in which a console line containing TEXT was logged
                             (still at most --frames frames); tests wait for a state, not a frame count
          --fixed-step SECONDS
                             every frame lasts SECONDS (more than 0, at most 0.333) for the game's clocks,
                             whatever the wall clock says, so runs repeat exactly
          --input FILE       play a scripted joystick and key path (see the README: "FRAME joystick X Y",
                             "FRAME key NAME [down|up]", "FRAME release", # comments)
          --overlay          show the diagnostics overlay from the first frame
          --record-network FILE
                             development option: record every frame and event of the game-server
                             connections into FILE (written as FILE.tmp until the game ends); play it
                             back with "LocalServers replay FILE" (default: no recording)
          --disk-space-check on|off
                             on: before a patch downloads, a device without room for it (plus a margin)
                             shows a box that asks to free space and retry (default off)
          --host-health on|off
                             on: the downloaders keep figures per content server, try the healthiest first
                             and log the figures at the end of a patch (default off)
          --hot-reload DIR   development option: watch the script folder DIR (a checkout's content/lua)
                             and reload changed scripts into the running game, module by module
          --lua-reference-report on|off
                             development option: at shutdown, list the C# objects Lua still references
                             and the Lua references C# never disposed, with where each was made (default off)
          --resume-downloads on|off
                             on: a patch file or bundle cut off mid-body keeps what arrived and the
                             next attempt asks only for the rest (default off)
          --help             show this text
        F3 shows or hides the diagnostics overlay.
        """;

    /// <summary>
    /// Null means the option was not given; GameHost.Configure then falls back to
    /// AppFacts.PersistentDataPath.
    /// </summary>
    public string? DataDir { get; private set; }

    public string PackageDir { get; private set; } = "build/package";

    /// <summary>
    /// 0 is both the default and an accepted value, so --frames 0 gives the same options as leaving
    /// it out.
    /// </summary>
    public int Frames { get; private set; }

    public string? Screenshot { get; private set; }

    /// <summary>
    /// Also handed to LuaDevelopment.Configure by GameHost, together with the hot-reload and
    /// reference-report settings.
    /// </summary>
    public string? LogFile { get; private set; }

    /// <summary>
    /// The default bypasses the lower limit of 64 that Parse puts on given values, so a new default
    /// has to respect that limit by itself.
    /// </summary>
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>
    /// Parse only records the wish and still returns ordinary options, so the caller has to look at
    /// this before it starts the game.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>False when the content's timed UI transitions end at once (a development option).</summary>
    public bool DesignedAnimations { get; private set; } = true;
    /// <summary>Text of a console line after whose frame the game quits; null runs on.</summary>
    public string? Until { get; private set; }

    /// <summary>Seconds every frame lasts for the clocks; 0 follows the wall clock.</summary>
    public float FixedStep { get; private set; }

    /// <summary>The scripted joystick and key path of --input, read and checked at start; null without one.</summary>
    public InputScript? Input { get; private set; }

    /// <summary>The file the game-server connections are recorded into; null records nothing.</summary>
    public string? RecordNetwork { get; private set; }

    /// <summary>Patch files and bundles cut off mid-body are resumed by the next attempt.</summary>
    public bool ResumeDownloads { get; private set; }

    /// <summary>The diagnostics overlay is shown from the first frame.</summary>
    public bool Overlay { get; private set; }

    /// <summary>A patch that does not fit on the device stops before it downloads, with a box (off by default).</summary>
    public bool DiskSpaceCheck { get; private set; }

    /// <summary>The downloaders keep figures per content host and try the healthiest first (off by default).</summary>
    public bool HostHealth { get; private set; }

    /// <summary>The script folder whose changed files are reloaded into the running game; null reloads nothing.</summary>
    public string? HotReload { get; private set; }

    /// <summary>The reference report is written when the Lua state closes (a development option).</summary>
    public bool LuaReferenceReport { get; private set; }

    /// <summary>Scripted presses of UI buttons, in the order given.</summary>
    public List<ScriptedPress> Presses { get; } = new();

    /// <summary>The start-up view the gallery shows instead of the boot; null boots.</summary>
    public GalleryRequest? Gallery { get; private set; }

    /// <summary>Parses the arguments; null with a reason when they are not understood.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var options = new GameOptions();
        error = null;
        // The index moves once for a bare flag and twice for an option with a value, because the
        // value is taken inside the body.
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Flags without a value are handled before the check for a following argument;
            // otherwise a closing --help would be told that it needs a value. Parsing goes on
            // after it, so a bad argument later in the line still makes the result null.
            if (name is "--help" or "-h")
            {
                options.Help = true;
                continue;
            }
            if (name == "--overlay")
            {
                options.Overlay = true;
                continue;
            }
            // Reached by the last argument when it is not a bare flag. The name has not been
            // looked up yet, so a lone --foo is reported as needing a value, while a lone foo is
            // an unknown argument.
            if (i + 1 >= args.Count)
            {
                error = name.StartsWith("--", StringComparison.Ordinal) ? name + " needs a value" : "unknown argument " + name;
                return null;
            }
            // Takes the next argument as the value whatever it looks like: in "--log --overlay"
            // the log file is named --overlay and the overlay stays off.
            var value = args[++i];
            switch (name)
            {
                // This and the next three options store their text as given; no path is looked up
                // while parsing.
                case "--data-dir": options.DataDir = value; break;
                case "--package": options.PackageDir = value; break;
                case "--screenshot": options.Screenshot = value; break;
                case "--log": options.LogFile = value; break;
                case "--record-network":
                    // Null already stands for no recording, so an empty name is refused instead of
                    // being passed on as a file.
                    if (value.Length == 0) { error = "--record-network needs a file"; return null; }
                    options.RecordNetwork = value;
                    break;
                case "--until":
                    // An empty text is contained in any console line, so a wait for it would end
                    // at the first one.
                    if (value.Length == 0) { error = "--until needs a text"; return null; }
                    options.Until = value;
                    break;
                case "--fixed-step":
                    // The style admits digits and a decimal point, no sign or exponent, and the
                    // invariant culture keeps the point a point on any system. The test is written
                    // !(step > 0) because NaN fails every comparison and so is refused too, which
                    // step <= 0 would let through. The upper bound comes from GameTime, while the
                    // message spells out 0.333, so both change together.
                    if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var step)
                        || !(step > 0) || step > GameTime.MaximumDeltaTime)
                    {
                        error = "--fixed-step needs a number of seconds above 0 and at most 0.333";
                        return null;
                    }
                    options.FixedStep = step;
                    break;
                case "--input":
                    // The script is read here, so a bad file stops the start and not a running
                    // game. Load writes its reason into the same error variable, which the next
                    // line prefixes with the option's name.
                    options.Input = InputScript.Load(value, out error);
                    if (options.Input == null) { error = "--input: " + error; return null; }
                    break;
                case "--press":
                    // One NAME@FRAME per option; the parser's reason is returned unchanged.
                    // GameHost adds the collected presses only when it boots normally, since a
                    // gallery request makes it return before that step.
                    var press = ScriptedPress.Parse(value, out error);
                    if (press == null) return null;
                    options.Presses.Add(press);
                    break;
                case "--gallery":
                    // The request parser's messages already begin with --gallery, so nothing is
                    // added to them. A non-null request makes GameHost build the gallery instead
                    // of the boot scene.
                    options.Gallery = GalleryRequest.Parse(value, out error);
                    if (options.Gallery == null) return null;
                    break;
                case "--designed-animations":
                    // The on/off options accept exactly these lower-case words, so "On" or "true"
                    // is an error. After this check, anything that is not "on" can only be "off",
                    // which makes the single comparison below enough.
                    if (value is not ("on" or "off")) { error = "--designed-animations needs on or off"; return null; }
                    options.DesignedAnimations = value == "on";
                    break;
                case "--disk-space-check":
                    if (value is not ("on" or "off")) { error = "--disk-space-check needs on or off"; return null; }
                    options.DiskSpaceCheck = value == "on";
                    break;
                case "--host-health":
                    if (value is not ("on" or "off")) { error = "--host-health needs on or off"; return null; }
                    options.HostHealth = value == "on";
                    break;
                case "--resume-downloads":
                    if (value is not ("on" or "off")) { error = "--resume-downloads needs on or off"; return null; }
                    options.ResumeDownloads = value == "on";
                    break;
                case "--hot-reload":
                    // Checked before the folder lookup, which would fail as well but with a
                    // message that names nothing.
                    if (value.Length == 0) { error = "--hot-reload needs a folder"; return null; }
                    // The folder must exist when the game starts; watching is not set up for one
                    // created later.
                    if (!Directory.Exists(value)) { error = "--hot-reload: no folder " + value; return null; }
                    options.HotReload = value;
                    break;
                case "--lua-reference-report":
                    if (value is not ("on" or "off")) { error = "--lua-reference-report needs on or off"; return null; }
                    options.LuaReferenceReport = value == "on";
                    break;
                case "--frames":
                    // The minimum of 0 lets 0 through, in contrast to the window sizes below,
                    // where 63 is refused and 64 is accepted.
                    if (!TryPositive(value, 0, out var frames)) { error = "--frames needs a whole number of 0 or more"; return null; }
                    options.Frames = frames;
                    break;
                case "--width":
                    if (!TryPositive(value, 64, out var width)) { error = "--width needs a whole number of 64 or more"; return null; }
                    options.Width = width;
                    break;
                case "--height":
                    if (!TryPositive(value, 64, out var height)) { error = "--height needs a whole number of 64 or more"; return null; }
                    options.Height = height;
                    break;
                // Names are matched exactly, case included, so --Width lands here. So does a stray
                // word followed by another argument: "foo bar" gives "unknown option foo".
                default:
                    error = "unknown option " + name;
                    return null;
            }
        }
        return options;
    }

    /// <summary>
    /// Despite the name, the lower limit is the caller's minimum, so 0 passes when that is 0.
    /// NumberStyles.None takes digits only: "+5", "-5" and " 5" fail, and so does 2147483648, which
    /// overflows an int. The callers use the value only after a true result.
    /// </summary>
    private static bool TryPositive(string text, int minimum, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= minimum;
}
