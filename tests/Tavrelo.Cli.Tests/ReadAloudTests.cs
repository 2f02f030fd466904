/*
 * Plays a sample chapter with read-aloud on and compares what reaches the speech program with what
 * the reader was shown. The first test puts a script named spd-say at the front of the PATH; it
 * appends its arguments to a file, whose lines must equal the drive's transcript after Spoken has
 * reworded it. The second test leaves nothing on the PATH and counts warnings through Log.Written.
 * Both change the PATH before entering the chapter and restore it in a finally block, since it
 * belongs to the whole process.
 */
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.UI;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// Read-aloud in a sample chapter on the manual clock, through a synthesizer found on the PATH: the tests set
/// the process's PATH, so they run alone.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ReadAloudTests : IDisposable
{
    private readonly PlayFixture m_play = new();
    private readonly ReaderDrive m_drive;

    public ReadAloudTests() => m_drive = new ReaderDrive(m_play);

    public void Dispose()
    {
        // The drive goes first because its transcript reads the fixture's host.
        m_drive.Dispose();
        m_play.Dispose();
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Read_aloud_speaks_each_new_line_speaker_first_and_the_options_with_their_numbers()
    {
        var dir = Directory.CreateTempSubdirectory("tavrelo-speech-").FullName;
        var said = Path.Combine(dir, "said.txt");
        var standIn = Path.Combine(dir, "spd-say");
        // "$*" joins the arguments with spaces, so a call makes one line, and >> keeps the lines
        // in the order spoken.
        File.WriteAllText(standIn, $"#!/bin/sh\nprintf '%s\\n' \"$*\" >> '{said}'\n");
        File.SetUnixFileMode(standIn, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", dir + Path.PathSeparator + path);
        try
        {
            m_drive.Enter("QuietLine");
            // The chapter's first line is already on show here, and expected includes it, so
            // turning read-aloud on must speak that line too.
            m_drive.Press(Key.R);
            Assert.True(ReaderSettings.ReadAloud);
            Assert.Equal(1, Prefs.GetInt(ReaderSettings.ReadAloudKey, 0));
            m_drive.ReadToChoice();
            Assert.True(m_drive.Window.Speech!.Flush(TimeSpan.FromSeconds(10)));
            var expected = m_drive.Stream.Select(Spoken).ToList();
            // Stream leaves out "choice: " lines, so the sentence for the options is added by
            // hand.
            expected.Add("Choose. 1. Go to Theo's flat now. 2. Call the police first.");
            var spoken = ReadSaid(said, expected.Count);
            Assert.All(spoken, l => Assert.StartsWith("-P text -- ", l, StringComparison.Ordinal));
            Assert.Equal(expected, spoken.Select(l => l["-P text -- ".Length..]));
            Assert.Contains("Mara: Nobody calls at this hour with good news.", expected);
            Assert.Null(UIManager.GetWindow<UITipsPopupWindow>());
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Read_aloud_with_no_synthesizer_is_silent_and_says_so_once()
    {
        var empty = Directory.CreateTempSubdirectory("tavrelo-nospeech-").FullName;
        var path = Environment.GetEnvironmentVariable("PATH");
        Environment.SetEnvironmentVariable("PATH", empty);
        var warnings = new List<string>();
        // Counts only the warning with this exact text; other log lines don't matter.
        void Note(LogLevel level, string text)
        {
            if (level == LogLevel.Warning && text == UIBookGameWindow.NoSynthesizerText)
            {
                warnings.Add(text);
            }
        }

        Log.Written += Note;
        try
        {
            ReaderSettings.ReadAloud = true;
            m_drive.Enter("QuietLine");
            m_drive.Until(() => UIManager.GetWindow<UITipsPopupWindow>() != null, "the message");
            Assert.Equal(UIBookGameWindow.NoSynthesizerText, UIManager.GetWindow<UITipsPopupWindow>()!.m_Log);
            // With the message closed, a second one during the next three lines would be seen.
            UIManager.CloseUI<UITipsPopupWindow>();
            m_drive.ReadLines(3);
            Assert.Null(UIManager.GetWindow<UITipsPopupWindow>());
            Assert.Single(warnings);
            Assert.Null(m_drive.Window.Speech);
        }
        finally
        {
            Log.Written -= Note;
            Environment.SetEnvironmentVariable("PATH", path);
            Directory.Delete(empty, recursive: true);
        }
    }

    // What the reader hears for a line of the transcript: the speaker's name first, then the words.
    private static string Spoken(string line)
    {
        // "narration: Chapter One" is heard as "Chapter One", without a name.
        foreach (var kind in new[] { "narration: ", "notice: " })
        {
            if (line.StartsWith(kind, StringComparison.Ordinal))
            {
                return line[kind.Length..];
            }
        }

        // Other lines have the shape "Name (...): words"; cutting at " (" and after "): " gives
        // "Name: words".
        var colon = line.IndexOf("): ", StringComparison.Ordinal);
        var name = line[..line.IndexOf(" (", StringComparison.Ordinal)];
        return name + ": " + line[(colon + 3)..];
    }

    /// <summary>
    /// Polls for about five seconds of real time, as the script runs outside the manual clock.
    /// Lines beyond count are returned too, so extra speech fails the comparison.
    /// </summary>
    private static List<string> ReadSaid(string file, int count)
    {
        for (var i = 0; i < 500; i++)
        {
            if (File.Exists(file) && File.ReadAllLines(file) is { } lines && lines.Length >= count)
            {
                return [.. lines];
            }

            Thread.Sleep(10);
        }

        return File.Exists(file) ? [.. File.ReadAllLines(file)] : [];
    }
}
