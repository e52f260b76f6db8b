/*
 * Turns the command line into one immutable set of options, or into a single message about the
 * first problem met. Parse walks the arguments once, and each recognised flag replaces the record
 * with a changed copy, so a repeated flag keeps its last value. Flags that must have a value get
 * it through TakeValue, which moves the loop index of Parse past what it consumes. A problem
 * leaves at once through Fail, while conflicts between flags are checked only after the whole list
 * is read. Folder and file names are passed on as typed, without a look at the disk.
 */
using System.Globalization;

namespace Gobbla.Desktop;

/// <summary>The command line, parsed. <see cref="Parse"/> returns either options or a one-line error.</summary>
public sealed record AppOptions
{
    /// <summary>
    /// Parse refuses this together with Hidden, ScreenshotPath or ScreenshotEvery, since those need
    /// a window.
    /// </summary>
    public bool Headless { get; init; }
    public bool Hidden { get; init; }
    /// <summary>
    /// Null when --frames is absent, otherwise 1 or more. DemoApp passes null on to FrameStats as
    /// 0.
    /// </summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Seconds per frame, above 0 and at most 1; null leaves the measured time in use.
    /// </summary>
    public float? FixedDeltaTime { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>--screenshot-every N DIR: a numbered PNG of every Nth frame into DIR.</summary>
    public int ScreenshotEvery { get; init; }
    /// <summary>
    /// Parse sets this together with ScreenshotEvery, so it is null exactly when that is 0.
    /// </summary>
    public string? ScreenshotSequenceFolder { get; init; }
    public string? DataDir { get; init; }
    public bool Summary { get; init; }
    public bool Help { get; init; }
    public bool Demo { get; init; }
    /// <summary>--swatch [COLOURS]: the colour swatch instead of the game; null colours show the default ones.</summary>
    public bool Swatch { get; init; }
    public IReadOnlyList<Gobbla.Platform.Rgba>? SwatchColours { get; init; }
    public bool CheckContent { get; init; }
    /// <summary>
    /// Null stands for the shipped content, and it means that only while CheckContent is true.
    /// Parse refuses an empty name, so an empty string never arrives here from the command line.
    /// </summary>
    public string? CheckContentDir { get; init; }
    /// <summary>--content-reference: print every content type's fields and every generator's keys, then exit.</summary>
    public bool ContentReference { get; init; }
    public string? ContentDir { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Counted from 1. Parse checks only the lower bound, because it has no level list to compare
    /// the number with.
    /// </summary>
    public int? Level { get; init; }
    /// <summary>--level-stats N: print the figures of level N (from 1) and exit.</summary>
    public int? LevelStats { get; init; }
    /// <summary>The window's size in pixels (and the screen size of a headless run); null fits the window to the screen.</summary>
    public (int Width, int Height)? Window { get; init; }
    public string? UiDumpPath { get; init; }
    /// <summary>--map FILE: write a top-down picture of the level as a PNG and exit.</summary>
    public string? MapPath { get; init; }
    /// <summary>--map-size N: the picture's side in pixels; null takes <see cref="DefaultMapSize"/>.</summary>
    public int? MapSize { get; init; }

    /// <summary>
    /// Both bounds are inclusive. Usage repeats these three numbers as plain text, so a change here
    /// needs the same change there.
    /// </summary>
    public const int DefaultMapSize = 1024, MinMapSize = 256, MaxMapSize = 8192;

    /// <summary>The largest window side --window takes, in pixels.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// The raw string strips the indentation of its closing quotes from the lines. It is not
    /// interpolated, so the limits and defaults it quotes do not follow the constants above.
    /// </summary>
    public const string Usage = """
        usage: Gobbla.Desktop [options]
          --headless          run the frame loop without a window
          --hidden            open the window hidden (frames are still drawn; for tests)
          --frames N          stop after N frames
          --fixed-dt S        feed every frame S seconds (0 < S <= 1) instead of the measured time, and fix
                              the game's random seed
          --screenshot FILE   write a PNG of the last frame (relative to the working directory)
          --screenshot-every N DIR
                              write DIR/frame-NNNNNN.png every N frames (with --fixed-dt a window run
                              waits for no vsync or frame cap and draws only the frames it captures and
                              one in eight others)
          --window WxH        open the window at W x H pixels (e.g. 1280x720); without it the window fits the screen,
                              16:9 on a screen wider than tall, 9:16 otherwise. Headless runs use it as the screen size
                              (without it, the size a window would take on a 1920x1080 screen)
          --ui-dump FILE      at the end of the run write every visible widget, one JSON object a line: path, type,
                              text (labels), rect ([x, y, w, h] in screen pixels from the top left), alpha
          --map FILE          write a top-down map of the level (--level N, else the first) as a PNG and exit: ground
                              and scenery, collectables coloured by stage, spawn, finish, holes, gates, portals,
                              paths, enemies, bounds, a legend and a scale bar (needs a display, e.g. xvfb-run)
          --map-size N        the map's side in pixels, 256 to 8192 (default 1024)
          --data-dir DIR      keep preferences and saves in DIR
          --content DIR       play the content in DIR instead of the shipped content
          --check-content [DIR]  check the shipped content (or DIR), print every problem, exit 1 if any
          --content-reference print every content type with its fields (type, default, meaning) and every
                              generator kind with its keys
          --demo              show the renderer's demo scene instead of the game
          --swatch [COLOURS]  show colours (e.g. "#f2d49b,#86cf74") under the game's light instead of the game: one
                              row each, a face turned to the sun (the authored colour), one facing up, one turned
                              away; the last row shows the fog colour
          --autoplay          let a bot steer the ball toward what it can collect
          --level N           start at level N, counted from 1 as the menu shows them (stored as the current
                              level before the game starts; a number beyond the level list is refused)
          --summary           print one JSON line with frame figures at exit
          --level-stats N     print level N's figures (objects and experience per stage, stars, mechanics), exit
          --help              show this help

        in the window: Esc pauses, F11 toggles full screen, F12 saves a screenshot into the data folder's screenshots/
        """;

    /// <summary>
    /// Parse fills exactly one of the two: Options on success, Error on failure. A caller can
    /// therefore test either one for null to tell the cases apart.
    /// </summary>
    public readonly record struct Result(AppOptions? Options, string? Error);

    /// <summary>
    /// Reads every argument before it succeeds, so --help does not cut parsing short: "--help
    /// --bogus" gives the error for --bogus. An empty list is valid and returns the defaults.
    /// </summary>
    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits --name=value at the first equals sign only, so "--data-dir=a=b" gives the
            // value "a=b". The test eq > 2 demands at least one character after the dashes; "--=x"
            // stays whole and ends up as an unknown flag.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--hidden": o = o with { Hidden = true }; break;
                case "--summary": o = o with { Summary = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--autoplay": o = o with { Autoplay = true }; break;
                case "--content-reference": o = o with { ContentReference = true }; break;
                case "--level":
                {
                    if (!TakeValue(args, ref i, inline, out var v)) return Fail($"{name} needs a value");
                    // NumberStyles.None takes digits only: signs, spaces and separators fail, and
                    // so does a number too large for an int. The invariant culture keeps the
                    // result the same on every machine.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail($"{name} needs a level number of 1 or more, not \"{v}\"");
                    o = o with { Level = n };
                    break;
                }
                case "--level-stats":
                {
                    if (!TakeValue(args, ref i, inline, out var v)) return Fail($"{name} needs a value");
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail($"{name} needs a level number of 1 or more, not \"{v}\"");
                    o = o with { LevelStats = n };
                    break;
                }
                case "--check-content":
                {
                    // The folder is optional, so TakeValue, which reports a missing value as
                    // failure, is not used. The next argument counts as the folder unless it
                    // starts with two dashes; "--check-content --summary" therefore leaves dir
                    // null and --summary is read as its own flag.
                    string? dir = inline;
                    if (dir == null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) dir = args[++i];
                    if (dir is { Length: 0 }) return Fail($"{name} needs a folder when given a value");
                    o = o with { CheckContent = true, CheckContentDir = dir };
                    break;
                }
                case "--swatch":
                {
                    string? list = inline;
                    if (list == null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) list = args[++i];
                    var colours = new List<Gobbla.Platform.Rgba>();
                    // A missing list becomes an empty string, which yields no parts. Blank parts
                    // are dropped and the rest trimmed, so "#f2d49b, ,#86cf74" gives two colours,
                    // while a lone comma gives none.
                    foreach (var part in (list ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                    {
                        if (!Gobbla.Platform.Rgba.TryParseHex(part, out var c)) return Fail($"{name} needs colours of the form #RRGGBB separated by commas, not \"{part}\"");
                        colours.Add(c);
                    }
                    // An empty list is stored as null, so that readers have a single case for the
                    // default colours.
                    o = o with { Swatch = true, SwatchColours = colours.Count > 0 ? colours : null };
                    break;
                }
                case "--content":
                {
                    // TakeValue succeeds with an empty string for "--content=", hence the separate
                    // length test. The flags that take a file or folder name through TakeValue all
                    // repeat it.
                    if (!TakeValue(args, ref i, inline, out var v) || v.Length == 0) return Fail($"{name} needs a folder");
                    o = o with { ContentDir = v };
                    break;
                }
                case "--frames":
                {
                    if (!TakeValue(args, ref i, inline, out var v)) return Fail($"{name} needs a value");
                    // A negative count such as "--frames -5" is still taken as the value, because
                    // TakeValue stops only at two dashes. It then fails here on the sign, so the
                    // message names the value.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        return Fail($"{name} needs a whole number of frames above 0, not \"{v}\"");
                    o = o with { Frames = n };
                    break;
                }
                case "--fixed-dt":
                {
                    if (!TakeValue(args, ref i, inline, out var v)) return Fail($"{name} needs a value");
                    // Only digits and a decimal point are allowed, so "1e-2" and "-0.1" fail while
                    // "0.016" passes. Writing !(s > 0f) instead of s <= 0f also refuses NaN, for
                    // which every ordering comparison is false.
                    if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float s) || !(s > 0f) || s > 1f)
                        return Fail($"{name} needs a frame time in seconds above 0 and at most 1, not \"{v}\"");
                    o = o with { FixedDeltaTime = s };
                    break;
                }
                case "--window":
                {
                    if (!TakeValue(args, ref i, inline, out var v)) return Fail($"{name} needs a value");
                    if (!TryParseSize(v, out var size))
                        return Fail($"{name} needs a size WIDTHxHEIGHT of two whole numbers of pixels from 1 to {MaxWindowSide} (e.g. 1280x720), not \"{v}\"");
                    o = o with { Window = size };
                    break;
                }
                case "--ui-dump":
                {
                    if (!TakeValue(args, ref i, inline, out var v) || v.Length == 0) return Fail($"{name} needs a file name");
                    o = o with { UiDumpPath = v };
                    break;
                }
                case "--screenshot":
                {
                    if (!TakeValue(args, ref i, inline, out var v) || v.Length == 0) return Fail($"{name} needs a file name");
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--screenshot-every":
                {
                    // This flag takes two values. In "--screenshot-every 60 shots" TakeValue moves
                    // i to 60 and the code below moves it to shots; in "--screenshot-every=60
                    // shots" the number is inline and only the folder is consumed.
                    if (!TakeValue(args, ref i, inline, out var v) || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int every) || every < 1)
                        return Fail($"{name} needs a number of frames from 1 up and a folder (e.g. --screenshot-every 60 shots)");
                    // Stricter than TakeValue: even a single leading dash is refused, so a flag
                    // such as -h is not mistaken for the folder.
                    if (i + 1 >= args.Count || args[i + 1].StartsWith('-')) return Fail($"{name} needs a folder after the number of frames");
                    o = o with { ScreenshotEvery = every, ScreenshotSequenceFolder = args[++i] };
                    break;
                }
                case "--map":
                {
                    if (!TakeValue(args, ref i, inline, out var v) || v.Length == 0) return Fail($"{name} needs a file name");
                    o = o with { MapPath = v };
                    break;
                }
                case "--map-size":
                {
                    if (!TakeValue(args, ref i, inline, out var v)) return Fail($"{name} needs a value");
                    // Both ends are allowed: 256 and 8192 pass, 255 and 8193 fail. The message is
                    // built from the same constants, so it follows them.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < MinMapSize || n > MaxMapSize)
                        return Fail($"{name} needs a whole number of pixels from {MinMapSize} to {MaxMapSize}, not \"{v}\"");
                    o = o with { MapSize = n };
                    break;
                }
                case "--data-dir":
                {
                    if (!TakeValue(args, ref i, inline, out var v) || v.Length == 0) return Fail($"{name} needs a folder");
                    o = o with { DataDir = v };
                    break;
                }
                default:
                    // The message quotes the whole argument, including any "=value" part, rather
                    // than the split name.
                    return Fail(arg.StartsWith('-') ? $"unknown flag \"{arg}\" (see --help)" : $"unexpected argument \"{arg}\" (see --help)");
            }
            // The switches above ignore inline, so "--headless=1" gets this far and is refused
            // here. The "or" words belong to the pattern after "is", so the test for inline
            // applies to every listed name.
            if (inline != null && name is "--headless" or "--hidden" or "--summary" or "--help" or "--demo" or "--autoplay")
                return Fail($"{name} takes no value");
        }
        // These checks come after the loop so that the order of flags does not matter: "--headless
        // --hidden" and "--hidden --headless" fail alike.
        if (o.Headless && o.ScreenshotPath != null) return Fail("--screenshot needs a window and cannot be used with --headless");
        if (o.Headless && o.ScreenshotEvery > 0) return Fail("--screenshot-every needs a window and cannot be used with --headless");
        if (o.Headless && o.Hidden) return Fail("--hidden needs a window and cannot be used with --headless");
        if (o.MapSize != null && o.MapPath == null) return Fail("--map-size needs --map FILE");
        return new Result(o, null);
    }

    /// <summary>
    /// Reads "1280x720" by splitting at the first x of either case, giving 1280 and 720. A missing
    /// side, as in "x720", or a second x, as in "1x2x3", leaves text that is not a number and
    /// fails. On failure size stays (0, 0).
    /// </summary>
    static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        int x = text.IndexOfAny(['x', 'X']);
        if (x < 0) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            return false;
        if (w < 1 || h < 1 || w > MaxWindowSide || h > MaxWindowSide) return false;
        size = (w, h);
        return true;
    }

    /// <summary>
    /// Prefers the inline value, even an empty one, and otherwise consumes the next argument. The
    /// index moves only when that argument is taken, so after a failure i still points at the flag.
    /// A next argument with two leading dashes counts as another flag; such a value has to be
    /// written as --name=value.
    /// </summary>
    static bool TakeValue(IReadOnlyList<string> args, ref int i, string? inline, out string value)
    {
        if (inline != null)
        {
            value = inline;
            return true;
        }
        if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = args[++i];
            return true;
        }
        value = "";
        return false;
    }

    static Result Fail(string message) => new(null, message);
}
