using System.Globalization;

namespace Tavrelo.Desktop;

/// <summary>The program's own options, after the settings took theirs.</summary>
public sealed record DesktopCommandLine(int Frames, string? ScreenshotPath, bool Help, bool Gallery = false, bool UntilLobby = false,
    bool Transcript = false, string? PlayBook = null)
{
    /// <summary>Frames run before a screenshot when no count is given: enough for the first screen to settle.</summary>
    public const int DefaultScreenshotFrames = 30;

    public const string Usage = """
        Usage: Tavrelo.Desktop [options]

        Opens the Tavrelo window. Closing it ends the program.

        Options:
          --frames N           run N frames, then exit
          --screenshot FILE    write what the window shows to FILE (PNG) after the frames ran, then exit
          --gallery            show the widget gallery instead of the game
          --until-lobby        exit once the lobby's first frame is drawn (with --screenshot, of that frame)
          --play BOOK          once the lobby shows, open BOOK (resource name or id) as its play button does,
                               and print how long after that call the chapter's first line was on screen
          --transcript         print what the reader sees and hears, one line each (as `tavrelo play` does),
                               and answer questions read from standard input, one a line:
                                 where TARGET   "at TARGET X Y" in window points, or "at TARGET none"
                                                (targets: play BOOK, claim, signclose, stream, top,
                                                option LETTER, back, next, shopclose, confirm, cancel)
                                 balance        "balance tickets N diamonds N"
                                 entry BOOK     the lobby entry's chapter and button texts
                                 shot FILE      write what the window shows to FILE (PNG)
          --help               show this text
          --<Setting> VALUE    override a setting of tavrelo.json (for example --DataDirectory DIR,
                               --WindowWidth 720); TAVRELO_<SETTING> environment variables do the same

        Without a display, set SDL_VIDEO_DRIVER=offscreen; without a sound card, SDL_AUDIO_DRIVER=dummy.
        """;

    /// <summary>Reads the words; null with <paramref name="error"/> on a word it does not know or a bad value.</summary>
    public static DesktopCommandLine? Parse(IReadOnlyList<string> words, out string error)
    {
        error = "";
        int? frames = null;
        string? screenshot = null;
        var help = false;
        var gallery = false;
        var untilLobby = false;
        var transcript = false;
        string? play = null;
        for (var i = 0; i < words.Count; i++)
        {
            var word = words[i];
            switch (word)
            {
                case "--help" or "-h":
                    help = true;
                    break;
                case "--gallery":
                    gallery = true;
                    break;
                case "--until-lobby":
                    untilLobby = true;
                    break;
                case "--transcript":
                    transcript = true;
                    break;
                case "--play":
                    if (i + 1 >= words.Count || string.IsNullOrWhiteSpace(words[i + 1]) || words[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--play needs the name or id of a book.";
                        return null;
                    }

                    play = words[++i];
                    break;
                case "--frames":
                    if (i + 1 >= words.Count || !int.TryParse(words[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = "--frames needs a whole number of frames above 0.";
                        return null;
                    }

                    frames = n;
                    break;
                case "--screenshot":
                    if (i + 1 >= words.Count || string.IsNullOrWhiteSpace(words[i + 1]) || words[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs the path of the PNG file to write.";
                        return null;
                    }

                    screenshot = words[++i];
                    break;
                default:
                    error = $"Unknown option '{word}'. Run with --help for the options.";
                    return null;
            }
        }

        var count = frames ?? (screenshot != null && !untilLobby ? DefaultScreenshotFrames : 0);
        return new DesktopCommandLine(count, screenshot, help, gallery, untilLobby, transcript, play);
    }
}
