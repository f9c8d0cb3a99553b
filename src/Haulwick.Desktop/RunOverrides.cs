using System.Globalization;
using Haulwick.Platform.Storage;

namespace Haulwick.Desktop;

/// <summary>
/// What one run sets over the stored settings: the command line's window size and fullscreen, and the
/// environment's <c>HAULWICK_SHADOWS</c> (a shadow map size, 0 to 8192; 0 is none) and
/// <c>HAULWICK_MSAA</c> (1 on, 0 off), which tests and CI use. A variable that does not parse is
/// ignored with a warning.
/// </summary>
public static class RunOverrides
{
    public static Func<GameSettings, GameSettings> From(HostOptions options, Func<string, string?> environment, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(warn);
        return s =>
        {
            if (options.Width is int w)
            {
                s = s with { WindowWidth = w };
            }

            if (options.Height is int h)
            {
                s = s with { WindowHeight = h };
            }

            if (options.Fullscreen)
            {
                s = s with { Fullscreen = true };
            }

            if (environment("HAULWICK_SHADOWS") is { Length: > 0 } shadows)
            {
                if (int.TryParse(shadows, NumberStyles.None, CultureInfo.InvariantCulture, out int size) && size <= 8192)
                {
                    s = s with { ShadowQuality = size };
                }
                else
                {
                    warn($"HAULWICK_SHADOWS='{shadows}' is not a shadow map size from 0 to 8192; ignored");
                }
            }

            switch (environment("HAULWICK_MSAA"))
            {
                case null or "":
                    break;
                case "1":
                    s = s with { Multisampling = true };
                    break;
                case "0":
                    s = s with { Multisampling = false };
                    break;
                case var other:
                    warn($"HAULWICK_MSAA='{other}' is neither 0 nor 1; ignored");
                    break;
            }

            return s;
        };
    }
}
