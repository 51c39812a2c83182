/*
 * Turns the command-line arguments into one CommandLine object with a field for each option. Parse
 * walks the arguments once, stops at the first bad one, then checks that the accepted options can
 * be used together. A failure is reported through the error field, not by an exception, so a
 * caller has to look at error before it relies on the other fields, which may be only partly
 * filled. The two TryParse helpers read the comma-separated lists and add to the lists the object
 * already owns.
 */
using System.Globalization;

namespace Kestrin.App;

/// <summary>The options of the executable.</summary>
internal sealed class CommandLine
{
    public string? dataDir;
    public bool headless;
    /// <summary>
    /// 0 stands for "not given": Parse refuses 0 as a value, so the checks after its loop can
    /// compare with 0. The level and listObjectsFrame fields follow the same rule.
    /// </summary>
    public int frames;
    public string? screenshot;
    public string? scene;
    public bool help;
    public bool debug;
    /// <summary>
    /// Null as long as parsing succeeds; otherwise the message for the first problem found.
    /// </summary>
    public string? error;
    public int width;
    public int height;
    public float frameSeconds;
    public string? inputScript;
    public int level;
    /// <summary>
    /// Nullable, unlike the other numbers, because 0 and negative numbers are valid seeds and could
    /// not mean "not given".
    /// </summary>
    public int? seed;
    public string? levelFile;
    public bool markRunner;
    /// <summary>
    /// Filled in the order given; repeating --bonus adds to the list, whereas repeating a
    /// single-value option replaces the earlier value.
    /// </summary>
    public readonly List<Kestrin.BonusManager.Bonus> bonuses = new();
    public readonly List<(int frame, string path)> screenshots = new();
    public bool version;
    public int listObjectsFrame;

    /// <summary>
    /// Written by hand, apart from the switch in Parse: a new option has to be added in both
    /// places. The bonus names are repeated here and in the --bonus error message, while the parser
    /// itself goes by the enum.
    /// </summary>
    public const string Usage = """
        Usage: kestrin [options]
          --data-dir DIR       keep preferences and logs in DIR (default: the user's data folder)
          --headless           run without a window (needs --frames or --input-script)
          --frames N           stop after N frames (with --screenshot: the frame to capture)
          --screenshot FILE    open the window, save frame N (default 60) as a PNG and exit
          --scene NAME         start a named scene instead of the game (see the list below)
          --size WxH           window size in pixels
          --frame-time S       step every frame by S seconds instead of the real clock
          --input-script FILE  play the input of a JSON script instead of the window's; the run ends with it
          --screenshots LIST   save chosen frames, e.g. 120:home.png,600:held.png (stops after the last one
                               unless a script or --frames says otherwise)
          --level N            store level N (as if levels 1 to N-1 were won) and start there
          --bonus LIST         grant bonuses for every run, e.g. Crowd,RamboMode (Roller, Protection, Crowd,
                               StopTime, Invincible, ChargeAuto, RamboMode)
          --level-file FILE    play a level file from disk: straight into a run, again whenever the file is
                               saved; a malformed file's error is shown on screen (progress kept apart from
                               the player's unless --data-dir is given)
          --mark-runner        draw the runner in flat magenta, for checking screenshots for it
          --seed N             seed the game's random draws (bonus offers, chests, …) for repeatable runs
          --debug              test build: logging categories and the debug tools stay on
          --list-objects N     print the path of every active interface object at frame N (stops there unless a
                               script or --frames says otherwise); a script step { "do": "listObjects" } does the same
          --version            print the game's and the SDK's versions
          --help               show this text

        Exit codes: 0 done; 1 the input script failed; 2 no display; 64 bad options; 70 unexpected error
        (details in the log); 73 the data folder cannot be used; 74 the progress could not be saved at quit
        (the file keeps the last saved progress); 75 the data folder is in use by another running game.
        """;

    /// <summary>
    /// Matches options exactly and case-sensitively, with the value as a separate argument:
    /// "--frames 10" works, "--frames=10" is an unknown option.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument, whatever it looks like, and moves i past it so the
            // loop does not read the value as an option. With nothing left it sets error and
            // returns null; the cases then fail on the null too, but their ??= keeps this more
            // exact message.
            string? Next()
            {
                if (i + 1 >= args.Length) { c.error = $"{a} needs a value."; return null; }
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h": c.help = true; break;
                case "--headless": c.headless = true; break;
                case "--debug": c.debug = true; break;
                case "--mark-runner": c.markRunner = true; break;
                case "--version": c.version = true; break;
                case "--list-objects":
                    // NumberStyles.None admits digits only, so signs, spaces and separators are
                    // refused, and a number too large for an int fails as well.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out c.listObjectsFrame) || c.listObjectsFrame <= 0)
                        c.error ??= "--list-objects needs the frame to list at, a positive whole number.";
                    break;
                case "--data-dir":
                    c.dataDir = Next();
                    // Only a blank value is tested here; a missing one has already been reported
                    // by Next.
                    if (c.dataDir is { } dir && string.IsNullOrWhiteSpace(dir)) c.error ??= "--data-dir needs a folder.";
                    break;
                case "--screenshot": c.screenshot = Next(); break;
                case "--scene": c.scene = Next(); break;
                case "--input-script": c.inputScript = Next(); break;
                case "--level-file": c.levelFile = Next(); break;
                case "--screenshots":
                    if (!TryParseShots(Next(), c.screenshots))
                        c.error ??= "--screenshots needs FRAME:FILE pairs separated by commas, e.g. 120:home.png,600:held.png.";
                    break;
                case "--level":
                    // 100000 is the highest level accepted; 100001 gives the error.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out c.level) || c.level <= 0 || c.level > 100000)
                        c.error ??= "--level needs a level number from 1.";
                    break;
                case "--bonus":
                    if (!TryParseBonuses(Next(), c.bonuses))
                        c.error ??= "--bonus needs bonus names separated by commas: Roller, Protection, Crowd, StopTime, Invincible, ChargeAuto, RamboMode.";
                    break;
                case "--seed":
                    // Parsed into a local because an out argument of type int cannot be the
                    // nullable field.
                    if (!int.TryParse(Next(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        c.error ??= "--seed needs a whole number.";
                    else c.seed = seed;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out c.frames) || c.frames <= 0)
                        c.error ??= "--frames needs a positive whole number.";
                    break;
                case "--frame-time":
                    // The invariant culture makes the decimal sign a point on every system:
                    // "0.0333" is read the same everywhere. 0 is refused, 1 is accepted.
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out c.frameSeconds) || c.frameSeconds <= 0 || c.frameSeconds > 1)
                        c.error ??= "--frame-time needs a number of seconds between 0 and 1.";
                    break;
                case "--size":
                    var v = Next();
                    var parts = v?.Split('x');
                    // "540x1170" splits into two parts and gives 540 and 1170; "540" or
                    // "540x1170x2" fails on the number of parts, and so does a capital X. The
                    // minimum of 64 also rules out negative sizes.
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out c.width) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out c.height) || c.width < 64 || c.height < 64)
                        c.error ??= "--size needs WIDTHxHEIGHT, each at least 64.";
                    break;
                default:
                    c.error ??= $"Unknown option '{a}'.";
                    break;
            }
            // Leaves the loop at the first error, so later arguments are not read.
            if (c.error is not null) break;
        }
        // From here on each check runs only while error is null, so their order decides which
        // conflict is reported. A windowless run needs something to end it, and --list-objects
        // counts as well, since it stops at its frame.
        if (c.error is null && c.headless && c.frames == 0 && c.inputScript is null && c.listObjectsFrame == 0) c.error = "--headless needs --frames N (or --input-script FILE).";
        if (c.error is null && c.headless && (c.screenshot is not null || c.screenshots.Count > 0)) c.error = "Screenshots need a window; leave out --headless.";
        if (c.error is null && c.screenshot is not null && c.screenshots.Count > 0) c.error = "Use either --screenshot or --screenshots.";
        // Naming the scene "game" explicitly is allowed, here and in the similar checks below.
        if (c.error is null && c.level > 0 && c.scene is not null && c.scene != "game") c.error = "--level starts the game at a level; it does not go with --scene.";
        if (c.error is null && c.levelFile is not null && c.scene is not null && c.scene != "game") c.error = "--level-file plays a level in the game; it does not go with --scene.";
        if (c.error is null && c.levelFile is not null && !File.Exists(c.levelFile)) c.error = $"--level-file: there is no file '{c.levelFile}'.";
        if (c.error is null && c.bonuses.Count > 0 && c.scene is not null && c.scene != "game") c.error = "--bonus grants bonuses in the game; it does not go with --scene.";
        return c;
    }

    /// <summary>Reads "Crowd,RamboMode" into bonuses; None and Count are not bonuses.</summary>
    static bool TryParseBonuses(string? value, List<Kestrin.BonusManager.Bonus> bonuses)
    {
        if (string.IsNullOrWhiteSpace(value)) return false;
        // Empty entries are kept, so "Crowd," fails on its empty last item, while "Crowd,
        // RamboMode" passes because items are trimmed.
        foreach (var item in value.Split(',', StringSplitOptions.TrimEntries))
        {
            // Enum.TryParse also accepts numbers, hence the test that refuses an item such as "3".
            // Items before a bad one stay in the list; the caller sets error when false comes
            // back.
            if (!Enum.TryParse<Kestrin.BonusManager.Bonus>(item, ignoreCase: false, out var b) || item.Length == 0 || char.IsDigit(item[0])
                || b is Kestrin.BonusManager.Bonus.None or Kestrin.BonusManager.Bonus.Count) return false;
            bonuses.Add(b);
        }
        return true;
    }

    /// <summary>Reads "120:a.png,600:b.png" into frame and file pairs (frames from 1).</summary>
    static bool TryParseShots(string? value, List<(int frame, string path)> shots)
    {
        if (string.IsNullOrWhiteSpace(value)) return false;
        foreach (var item in value.Split(',', StringSplitOptions.TrimEntries))
        {
            int colon = item.IndexOf(':', StringComparison.Ordinal);
            // Covers a missing colon (-1), a missing frame (0) and a missing file name (colon
            // last).
            if (colon <= 0 || colon == item.Length - 1) return false;
            if (!int.TryParse(item.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame <= 0) return false;
            // Only the first colon separates: "120:a:b.png" gives frame 120 and file "a:b.png".
            // Pairs keep the order given and are not sorted by frame.
            shots.Add((frame, item[(colon + 1)..]));
        }
        return true;
    }
}
