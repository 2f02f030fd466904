/*
 * Brings a book's download table up to date with the files its chapters need. Write is the way in:
 * it makes the package current, opens the book, has Needed compile each counted chapter, and
 * passes the result with the present table text to Merge. Merge works on text alone and touches no
 * files, and Write then saves what it returns. Which files a chapter needs is decided by
 * ChapterChecker and ChapterResources, the same path the check takes, so the table written and the
 * table checked follow one rule.
 */
using System.Globalization;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.State;

namespace Tavrelo.Cli.Check;

/// <summary>
/// Writes a book's download table from what its chapters use. Rows already there stay as they are (an author
/// may have added some by hand); a missing row is added after the last row of its chapter.
/// </summary>
public static class ResListWriter
{
    public const string Header = "id\tChapter\tResType\tFileName";

    /// <summary>The table's new text and the rows added; <paramref name="existing"/> is the current text or null.</summary>
    public static (string Text, List<(int Chapter, NeededFile File)> Added) Merge(string? existing, IReadOnlyDictionary<int, List<NeededFile>> needed)
    {
        // A missing table starts as the header alone. Line ends become '\n' and empty lines at the
        // end are dropped, so new rows do not land below a gap.
        var lines = (existing ?? Header).Replace("\r", "", StringComparison.Ordinal).TrimEnd('\n').Split('\n').ToList();
        var header = lines[0].Split('\t').Select(h => h.Trim()).ToArray();
        int Col(string name) => Array.IndexOf(header, name);
        var (idCol, chapterCol, typeCol, fileCol) = (Col("id"), Col("Chapter"), Col("ResType"), Col("FileName"));
        // The id column is optional, but without the other three no row can be read or written.
        // The first line then gives way to the standard header, and the rows below it are read by
        // the standard positions.
        if (chapterCol < 0 || fileCol < 0 || typeCol < 0)
        {
            (lines, header) = ([Header, .. lines.Skip(1)], Header.Split('\t'));
            (idCol, chapterCol, typeCol, fileCol) = (0, 1, 2, 3);
        }

        // Gives empty text for a column the header lacks or a row too short to reach it, so
        // callers need no test of their own.
        string CellOf(string line, int col) => line.Split('\t') is var cells && col >= 0 && col < cells.Length ? cells[col].Trim() : "";

        // One above the highest id; an id that is not a number counts as 0. Ids 3, x and 7 give 8,
        // and a table without rows starts at 1.
        var nextId = lines.Skip(1).Select(l => int.TryParse(CellOf(l, idCol), out var id) ? id : 0).DefaultIfEmpty(0).Max() + 1;
        var added = new List<(int, NeededFile)>();
        foreach (var (chapter, files) in needed.OrderBy(n => n.Key))
        {
            var chapterText = chapter.ToString(CultureInfo.InvariantCulture);
            // Compared by lookup key, so a row listing "music-theme.ogg" already covers
            // "Music/Theme.mp3": both become "music/theme". The set is per chapter, so a file used
            // in two chapters gets a row in each.
            var have = lines.Skip(1).Where(l => CellOf(l, chapterCol) == chapterText).Select(l => ChapterResources.Key(CellOf(l, fileCol))).ToHashSet();
            // The place after the last row of this or an earlier chapter. With rows for chapters
            // 1, 1 and 3 at indexes 1 to 3, chapter 2 goes in at 3, before chapter 3. When no row
            // qualifies the result is 0, which the next line raises to 1 to stay below the header.
            var insertAt = lines.FindLastIndex(l => int.TryParse(CellOf(l, chapterCol), out var c) && c <= chapter) + 1;
            insertAt = Math.Max(insertAt, 1);
            foreach (var file in files.Where(f => !have.Contains(f.Key)))
            {
                // As wide as the table's own header, so columns this code does not know stay in
                // place and are left blank.
                var cells = new string[header.Length];
                Array.Fill(cells, "");
                if (idCol >= 0)
                {
                    cells[idCol] = (nextId++).ToString(CultureInfo.InvariantCulture);
                }

                cells[chapterCol] = chapterText;
                cells[typeCol] = file.Type.ToString();
                cells[fileCol] = file.FileName;
                // Moving the place on after each insert keeps the new rows in the order the script
                // uses the files.
                lines.Insert(insertAt++, string.Join('\t', cells));
                added.Add((chapter, file));
            }
        }

        return (string.Join('\n', lines) + "\n", added);
    }

    /// <summary>What every chapter of the book uses, chapter by chapter, compiled as the check compiles it.</summary>
    public static Dictionary<int, List<NeededFile>> Needed(BookContext book, FileList remote)
    {
        var result = new Dictionary<int, List<NeededFile>>();
        // Chapters beyond ChapterCount get no entry, so no rows are added for them.
        foreach (var (chapter, path) in book.Scripts.Where(s => s.Key <= book.Config.ChapterCount))
        {
            var text = File.ReadAllText(path);
            // The problems found go into a list that nobody reads; only the facts matter here, and
            // a chapter with errors still adds the files it names.
            var facts = book.WithCompiler(c => ChapterChecker.Check(c, book.Words, book.Name, chapter, text, new DiagnosticList(path)));
            result[chapter] = ChapterResources.Needed(book, facts, remote);
        }

        return result;
    }

    /// <summary>Rewrites the book's table in the package folder; answers the path and the rows added.</summary>
    public static (string Path, List<(int Chapter, NeededFile File)> Added)? Write(string packageRoot, string contentRoot, string bookName)
    {
        var package = new PackageStore(packageRoot);
        var previous = PackageStore.Current;
        PackageStore.Current = package;
        try
        {
            var def = new Def();
            def.LoadTables();
            if (def.ConfigBookData.FindByResourceName(bookName) is not { } config)
            {
                return null;
            }

            var remote = new FileList();
            var remotePath = Path.Combine(contentRoot, CheckOptions.RemoteListPath);
            // Unlike the check, this goes on without the list of published files; file names are
            // then made from the table's path and a default extension.
            if (File.Exists(remotePath))
            {
                remote.Load(remotePath);
            }

            // The line in the book table is given as 0 because nothing is reported against it
            // here.
            var book = BookContext.Open(config, 0, package);
            var path = book.TablePath("book_res_list");
            // Every chapter is compiled and the whole text built before the file is opened for
            // writing, so a failure on the way leaves the old table as it was.
            var (text, added) = Merge(File.Exists(path) ? File.ReadAllText(path) : null, Needed(book, remote));
            // A book that never had a table may lack its config folder too, and WriteAllText does
            // not create folders.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            return (path, added);
        }
        finally
        {
            PackageStore.Current = previous;
        }
    }
}
