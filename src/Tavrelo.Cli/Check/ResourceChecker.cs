/*
 * Joins three sources by chapter number and resource key: what each chapter's script needs, the
 * rows of book_res_list and the published files. Rows turns the parsed table into typed rows and
 * drops those it cannot parse. Check then makes two passes: the first walks the chapters' needs,
 * reports to each chapter's own output and collects what is used; the second walks the rows and
 * reports to the table's output, so it relies on the used set being complete by then.
 */
using Tavrelo.Config;
using Tavrelo.Resources;

namespace Tavrelo.Cli.Check;

/// <summary>
/// The book's download table against its scripts and the published file list: what a chapter uses must be
/// listed for that chapter and published; what is listed must be published and used.
/// </summary>
public sealed class ResourceChecker(BookContext book, FileList remote, string remoteListName)
{
    public sealed record ResRow(int Line, int Chapter, EStoryResType Type, string FileName, string Key);

    /// <summary>The rows of book_res_list that the program can read; the table check reports the others.</summary>
    public static List<ResRow> Rows(TableChecker.Table? table)
    {
        var rows = new List<ResRow>();
        if (table == null)
        {
            return rows;
        }

        foreach (var row in table.Rows)
        {
            // The width test comes first because a row of another width may hold its cells under
            // the wrong columns. An empty or absent Chapter or ResType cell fails to parse, so
            // without either column no row survives. The enum match ignores case: "scene" reads as
            // Scene.
            if (row.Cells.Length == table.Header.Length
                && int.TryParse(table.Cell(row, "Chapter").Trim(), out var chapter)
                && Enum.TryParse<EStoryResType>(table.Cell(row, "ResType").Trim(), true, out var type))
            {
                var file = table.Cell(row, "FileName").Trim();
                rows.Add(new ResRow(row.Line, chapter, type, file, ChapterResources.Key(file)));
            }
        }

        return rows;
    }

    /// <summary>Reports uses at the chapter's script and row problems at the table.</summary>
    public void Check(TableChecker.Table? table, IReadOnlyDictionary<int, (ChapterFacts Facts, DiagnosticList Output)> chapters, DiagnosticList tableOutput)
    {
        var rows = Rows(table);
        var listedRows = rows.Select(r => (r.Chapter, r.Key)).ToHashSet();
        // Holds listed and unlisted needs alike. A chapter left out of the chapters argument adds
        // nothing here, so its Scene, Sound and IconFace rows count as unused.
        var used = new HashSet<(int, string)>();
        foreach (var (chapter, (facts, output)) in chapters)
        {
            foreach (var need in facts.Files ?? ChapterResources.Needed(book, facts, remote))
            {
                used.Add((chapter, need.Key));
                // At the script this matters for a listed face only. Any other listed file that is
                // unpublished gets its error from the row loop below, once per row rather than at
                // each use.
                var published = remote.FindInfo(need.Key) != null;
                var listed = listedRows.Contains((chapter, need.Key));
                var face = need.Type == EStoryResType.IconFace;
                if (!listed)
                {
                    var message = $"{need.What} ({need.FileName}) is not listed for chapter {chapter} in book_res_list.txt: it is not downloaded before the chapter opens, " +
                        (face ? "so the reader shows no face" : "so the chapter fails when it is read") + " (tavrelo reslist writes the rows)";
                    if (face)
                    {
                        output.Warning(need.Use.Line, need.Use.Column, message);
                    }
                    else
                    {
                        output.Error(need.Use.Line, need.Use.Column, message);
                    }
                }
                else if (!published && face)
                {
                    output.Warning(need.Use.Line, need.Use.Column, $"{need.What} ({need.FileName}) is not published in {remoteListName}: the program shows a stand-in face");
                }
            }
        }

        foreach (var row in rows)
        {
            if (remote.FindInfo(row.Key) == null && row.Type != EStoryResType.IconFace)
            {
                tableOutput.Error(row.Line, 1, $"{row.FileName} is not in the published list {remoteListName}: readers cannot download it");
            }
            else if (remote.FindInfo(row.Key) == null)
            {
                tableOutput.Warning(row.Line, 1, $"{row.FileName} is not in the published list {remoteListName}: the program shows a stand-in face");
            }

            // Both tests are needed: with a ChapterCount of 10, a script for chapter 11 may exist,
            // yet its row is still outside the book.
            if (!book.Scripts.ContainsKey(row.Chapter) || row.Chapter > book.Config.ChapterCount)
            {
                tableOutput.Warning(row.Line, 1, $"chapter {row.Chapter} is not a chapter of the book: this row is never used");
            }
            else if (row.Type is EStoryResType.Scene or EStoryResType.Sound or EStoryResType.IconFace && !used.Contains((row.Chapter, row.Key)))
            {
                // The type pattern groups before the &&, so the used test covers all three types
                // named there; rows of other types are not judged unused.
                tableOutput.Warning(row.Line, 1, $"chapter {row.Chapter} does not use {row.FileName}: it is downloaded for nothing");
            }
        }
    }
}
