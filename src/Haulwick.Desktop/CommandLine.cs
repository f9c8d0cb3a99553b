/*
 * Turns the argument list into a HostOptions record or a single error message. Parse walks the
 * list once, left to right; each recognised option replaces the record with a copy that has one
 * more property set, and the first problem ends the walk. Rules that involve two options are
 * tested after the loop, so the order in which they were typed does not matter. IsFlag and IsKnown
 * decide how a name is treated, while NonEmpty and Int check values and return null when they are
 * good. A new option therefore needs its name in one of those lists, an arm in the matching switch
 * and a line in the usage text.
 */
using System.Globalization;

namespace Haulwick.Desktop;

/// <summary>Result of reading the command line: either options or a message naming the bad option.</summary>
public readonly record struct ParseResult(HostOptions? Options, string? Error)
{
    public bool Ok => Options is not null;
}

/// <summary>
/// Reads the host's command line. Options take their value as the next argument or after '='
/// (<c>--width 800</c> or <c>--width=800</c>); an unknown option, a missing or bad value or an
/// option given twice is an error that names the option. Parsing touches nothing on disk.
/// </summary>
public static class CommandLine
{
    /// <summary>
    /// The defaults quoted here are plain text, not read from HostOptions, so a changed default has
    /// to be edited here as well.
    /// </summary>
    public const string Usage =
        "usage: Haulwick.Desktop [options]\n" +
        "  --data-dir DIR          where prefs, analytics and the log live\n" +
        "  --reset                 forget the stored progress and coins before starting\n" +
        "  --autopilot             the built-in driver plays\n" +
        "  --headless              no window: run the loop as fast as it goes (with --autopilot)\n" +
        "  --levels N              stop after N completed levels (exit 1 when a level fails 3 times in a row)\n" +
        "  --seed N                seed of the global random generator (default 1)\n" +
        "  --screenshot FILE.png   save one frame as PNG, then exit\n" +
        "  --screenshot-at SECONDS game time of that frame (default 1.5; with --levels, the run's last frame)\n" +
        "  --frames N              stop after N frames\n" +
        "  --content DIR           play the build list and level files of DIR\n" +
        "  --width W --height H    window size (default 1280x720)\n" +
        "  --fullscreen            start in fullscreen (F11 toggles)\n" +
        "  --record FILE           record the run (frame times and input) to a replay file\n" +
        "  --replay FILE           play a recorded run back (headless or in the window)\n" +
        "  --verbose               every log line on standard error too (else warnings and errors only)\n" +
        "  --audio-out FILE.wav    write the whole sound mix of the run to a WAV file (48 kHz stereo float)\n" +
        "  --mute                  start with the sound off (M toggles)\n";

    /// <summary>
    /// Both bounds are inclusive and serve width and height alike: 64 and 16384 pass, 63 and 16385
    /// are refused.
    /// </summary>
    private const int MinSize = 64;
    private const int MaxSize = 16384;

    /// <summary>
    /// An empty list yields the default options; a null list throws. For "--width 800 --mute", the
    /// first pass consumes two arguments and sets Width, the second sets Mute.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var o = new HostOptions();
        // Holds names without their values, so "--width 800 --width=900" is caught as a repeat.
        // The comparison is case-sensitive, and "-h" and "--help" count as different names.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            // Only the first '=' splits: "--data-dir=a=b" gives the value "a=b". Requiring a
            // position above 2 means there is a name after the dashes; "--=x" stays whole and is
            // reported as unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            if (!IsKnown(name))
            {
                return Fail(arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'");
            }
            if (!seen.Add(name))
            {
                return Fail($"option '{name}' given twice");
            }

            if (IsFlag(name))
            {
                // Tests for null, not for empty, so "--mute=" is refused too.
                if (inlineValue is not null)
                {
                    return Fail($"option '{name}' takes no value");
                }
                // The last arm is reached only by "--help" and "-h". A flag added to IsFlag
                // without its own arm here would end up setting Help.
                o = name switch
                {
                    "--reset" => o with { Reset = true },
                    "--autopilot" => o with { Autopilot = true },
                    "--headless" => o with { Headless = true },
                    "--fullscreen" => o with { Fullscreen = true },
                    "--mute" => o with { Mute = true },
                    "--verbose" => o with { Verbose = true },
                    _ => o with { Help = true },
                };
                continue;
            }

            string? value = inlineValue;
            if (value is null)
            {
                // A following argument that starts with two dashes is taken for the next option,
                // not a value. One dash is let through so that "--seed -5" works; a value such as
                // "--odd" has to be written with '='.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    return Fail($"option '{name}' needs a value");
                }
                // Advancing the loop's own index keeps the value from being read as an option on
                // the next pass.
                value = args[++i];
            }

            string? error = null;
            // Cases store the value even when its check failed; the error test after the switch
            // then returns a result without the record.
            switch (name)
            {
                case "--data-dir":
                    error = NonEmpty(name, value);
                    o = o with { DataDir = value };
                    break;
                case "--content":
                    error = NonEmpty(name, value);
                    o = o with { Content = value };
                    break;
                case "--screenshot":
                    error = NonEmpty(name, value);
                    // The extension is checked only if the first check passed, so a blank value
                    // keeps its own message.
                    if (error is null && !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"option '{name}': '{value}' must name a .png file";
                    }
                    o = o with { Screenshot = value };
                    break;
                case "--record":
                    error = NonEmpty(name, value);
                    o = o with { Record = value };
                    break;
                case "--replay":
                    error = NonEmpty(name, value);
                    o = o with { Replay = value };
                    break;
                case "--audio-out":
                    error = NonEmpty(name, value);
                    if (error is null && !value.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
                    {
                        error = $"option '{name}': '{value}' must name a .wav file";
                    }
                    o = o with { AudioOut = value };
                    break;
                case "--screenshot-at":
                    // The invariant culture reads "1.5" alike on every system. The finite test is
                    // needed because TryParse accepts "NaN", which the test for negatives would
                    // let through.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float at) || !float.IsFinite(at) || at < 0)
                    {
                        error = $"option '{name}': '{value}' is not a number of seconds (0 or more)";
                    }
                    o = o with { ScreenshotAt = at };
                    break;
                case "--width":
                    error = Int(name, value, MinSize, MaxSize, out int w);
                    o = o with { Width = w };
                    break;
                case "--height":
                    error = Int(name, value, MinSize, MaxSize, out int h);
                    o = o with { Height = h };
                    break;
                case "--frames":
                    error = Int(name, value, 1, int.MaxValue, out int frames);
                    o = o with { Frames = frames };
                    break;
                case "--levels":
                    error = Int(name, value, 1, int.MaxValue, out int levels);
                    o = o with { Levels = levels };
                    break;
                case "--seed":
                    // The full int range allows negative seeds and makes Int leave the range out
                    // of its message.
                    error = Int(name, value, int.MinValue, int.MaxValue, out int seed);
                    o = o with { Seed = seed };
                    break;
            }
            if (error is not null)
            {
                return Fail(error);
            }
        }

        // ScreenshotAt is null unless the option was given, so an explicit 0 counts as given here.
        if (o.ScreenshotAt is not null && o.Screenshot is null)
        {
            return Fail("option '--screenshot-at' needs '--screenshot FILE'");
        }
        if (o.Headless && o.Screenshot is not null)
        {
            return Fail("option '--screenshot' needs a window; it cannot be used with '--headless'");
        }
        if (o.Headless && o.Fullscreen)
        {
            return Fail("option '--fullscreen' needs a window; it cannot be used with '--headless'");
        }
        // Only the first clash in this order is named. Seed is compared with null, so "--seed 1"
        // clashes although 1 is the default. Options outside the chain, such as "--headless" and
        // "--audio-out", combine with a replay.
        if (o.Replay is not null)
        {
            // The replay brings its own seed, stop rules, starting values and driver.
            string? clash = o.Autopilot ? "--autopilot" : o.Seed is not null ? "--seed" : o.Levels is not null ? "--levels"
                : o.Frames is not null ? "--frames" : o.Reset ? "--reset" : o.Record is not null ? "--record" : null;
            if (clash is not null)
            {
                return Fail($"option '{clash}' cannot be used with '--replay': the replay brings its own");
            }
        }
        return new ParseResult(o, null);
    }

    private static ParseResult Fail(string message) => new(null, message);

    private static bool IsFlag(string name) => name is "--reset" or "--autopilot" or "--headless" or "--fullscreen" or "--verbose" or "--mute" or "--help" or "-h";

    /// <summary>
    /// A value option listed here but missing from the switch in Parse would be accepted and its
    /// value silently dropped.
    /// </summary>
    private static bool IsKnown(string name) => IsFlag(name) || name is
        "--data-dir" or "--levels" or "--seed" or "--screenshot" or "--screenshot-at" or "--frames" or "--content" or "--width" or "--height"
        or "--record" or "--replay" or "--audio-out";

    private static string? NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? $"option '{name}' needs a non-empty value" : null;

    /// <summary>
    /// Text too large for an int fails to parse and gets the same message as a value out of range.
    /// Spaces and thousands separators are refused. For "--width 50" parsing succeeds, but 50 is
    /// below 64, so the message quotes 64 to 16384.
    /// </summary>
    private static string? Int(string name, string value, int min, int max, out int result)
    {
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result) || result < min || result > max)
        {
            return min == int.MinValue
                ? $"option '{name}': '{value}' is not a whole number"
                : $"option '{name}': '{value}' is not a whole number from {min} to {max}";
        }
        return null;
    }
}
