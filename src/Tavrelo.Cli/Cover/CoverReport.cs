/*
 * Turns a finished BookCover into output on the given writer, changing nothing in it. WriteText
 * prints findings and a summary per chapter, then totals for the book; WriteJson puts the same
 * figures into one indented document. Both read the computed properties of ChapterCover, so the
 * walk must be over before either is called.
 */
using System.Text.Json;

namespace Tavrelo.Cli.Cover;

/// <summary>Prints what the walks reached: as lines for people and editors, or as one JSON document.</summary>
public static class CoverReport
{
    public static void WriteText(BookCover cover, TextWriter stdout)
    {
        foreach (var chapter in cover.Chapters)
        {
            if (chapter.Missing)
            {
                stdout.WriteLine($"{chapter.File}:1: the package has no script for chapter {chapter.Chapter}");
                continue;
            }

            // The three lists are merged by line, so findings come in script order, not grouped by
            // kind.
            var problems = chapter.NeverReached.Select(l => (Line: l, Text: "never reached"))
                .Concat(chapter.NeverOffered.Select(o => (Line: o.Key, Text: $"option {o.Value} never offered")))
                .Concat(chapter.Endless.Select(l => (Line: l, Text: "the story loops here for ever without a choice")))
                .OrderBy(p => p.Line);
            foreach (var (line, text) in problems)
            {
                stdout.WriteLine($"{chapter.File}:{line}: {text}");
            }

            stdout.WriteLine($"chapter {chapter.Chapter}: {chapter.ReachedCount} of {chapter.Lines.Count} lines reached, {chapter.Paths} paths, {chapter.States} states");
        }

        if (cover.Stopped)
        {
            stdout.WriteLine($"tavrelo cover: stopped after {cover.MaxPaths} paths (--max-paths); lines listed as never reached may still be reachable");
        }

        // Unreached options are counted apart from other lines, so the figures add up: 40 lines
        // with 37 reached could leave 2 never reached and 1 never offered.
        stdout.WriteLine($"tavrelo cover: {cover.Book}: {Total(cover, c => c.ReachedCount)} of {Total(cover, c => c.Lines.Count)} lines reached in {cover.Chapters.Count} chapter(s), "
            + $"{Total(cover, c => c.Paths)} paths, {Total(cover, c => c.States)} states; "
            + $"{Total(cover, c => c.NeverReached.Count())} never reached, {Total(cover, c => c.NeverOffered.Count())} option(s) never offered");
    }

    public static void WriteJson(BookCover cover, TextWriter stdout)
    {
        // Member names here become the JSON keys exactly as spelled, so renaming one changes the
        // output format.
        var document = new
        {
            version = 1,
            book = cover.Book,
            complete = cover.Complete,
            stopped = cover.Stopped,
            chapters = cover.Chapters.Select(c => new
            {
                chapter = c.Chapter,
                file = c.File,
                missing = c.Missing,
                lines = c.Lines.Count,
                reached = c.ReachedCount,
                paths = c.Paths,
                states = c.States,
                neverReached = c.NeverReached.ToArray(),
                neverOffered = c.NeverOffered.Select(o => new { line = o.Key, option = o.Value }).ToArray(),
                endless = c.Endless.ToArray(),
            }).ToArray(),
        };
        stdout.WriteLine(JsonSerializer.Serialize(document, s_options));
    }

    private static readonly JsonSerializerOptions s_options = new() { WriteIndented = true };

    private static long Total(BookCover cover, Func<ChapterCover, long> of) => cover.Chapters.Sum(of);
}
