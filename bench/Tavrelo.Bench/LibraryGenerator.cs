/*
 * Writes a whole library to disk for checking many chapters at once: a package folder with tables,
 * scripts and covers, and a content folder with the list of published files. Write goes book by
 * book, putting the tables and chapters on disk as it goes, while the book table and the published
 * list grow in memory and are written at the end. Chapter makes each script. The names in its
 * lines have to match the rows that Write puts in the tables, so a new speaker, scene, music or
 * item needs a row as well.
 */
using System.Globalization;
using System.Text;

namespace Tavrelo.Bench;

/// <summary>
/// An author's folder with many books of chat-like chapters (dialogue, narration, priced and conditional
/// choices, flags, jumps, scenes, music, counters) and the tables and published list they need, so it checks clean.
/// </summary>
public static class LibraryGenerator
{
    public static void Write(string root, int books, int chaptersPerBook, int linesPerChapter)
    {
        var bookTable = new StringBuilder("id\tBigBookId\tGlobalName\tShortName\tResourceName\tChapterCount\tSummary\n");
        var published = new StringBuilder("File\tSize\tMd5\tLastWriteTime\n");
        for (var b = 1; b <= books; b++)
        {
            var name = $"book{b}";
            var shortName = $"B{b}";
            // Book 1 gets id 1001, short name B1 and resource name book1. The chapter count
            // written here must equal the number of script files made below.
            bookTable.Append(CultureInfo.InvariantCulture, $"{1000 + b}\t{b}\tBook {b}\t{shortName}\t{name}\t{chaptersPerBook}\tA generated book.\n");
            // The tables go under "books" and the scripts and covers under "Books". On a
            // case-sensitive file system these are two separate folders.
            var config = Path.Combine(root, "package", "books", name, "config");
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "role.txt"), $"id\tname\tresName\tbook\n1\tAnna\tanna\t{name}\n2\tBen\tben\t{name}\n3\tMary\tmary\t{name}\n");
            File.WriteAllText(Path.Combine(config, "bg.txt"), $"id\tname\tresName\tbook\n1\tkitchen\tkitchen\t{name}\n");
            File.WriteAllText(Path.Combine(config, "music.txt"), $"id\tname\tresName\tbook\n1\tmorning\tmorning\t{name}\n");
            File.WriteAllText(Path.Combine(config, "item.txt"), $"id\tname\tresName\tbook\n1\tring\tring\t{name}\n");
            // The counter line "* charm + 1" and the condition on option B both use this name.
            File.WriteAllText(Path.Combine(config, "item_sign.txt"), "id\tname\n1\tcharm\n");
            var resList = new StringBuilder("id\tChapter\tResType\tFileName\n");
            var rowId = 0;
            // Each entry holds a resource type, a tab and a path, which is the tail of a row in
            // the resource list. The files themselves are not created; they are only listed.
            string[] files =
            [
                $"Scene\tBooks/{name}/bg/kitchen.jpg", $"Sound\tBooks/{name}/music/morning.mp3",
                $"IconFace\tBooks/Common/icon/face_thumb/{shortName}_Anna_1_1_thumb.png",
                $"IconFace\tBooks/Common/icon/face_thumb/{shortName}_Ben_1_1_thumb.png",
                $"IconFace\tBooks/Common/icon/face_thumb/{shortName}_Mary_1_1_thumb.png",
            ];
            foreach (var file in files)
            {
                // Cutting after the tab drops the type and leaves the path. This loop stands
                // outside the chapter loop, so a file is published once per book however many
                // chapters use it.
                published.Append(file[(file.IndexOf('\t') + 1)..]).Append("\t1\tAA\t0\n");
            }

            var scripts = Path.Combine(root, "package", "Books", name, "script");
            Directory.CreateDirectory(scripts);
            Directory.CreateDirectory(Path.Combine(root, "package", "Books", name, "cover"));
            // The cover holds just the text "png", not a picture, so it serves only where the
            // file's presence matters.
            File.WriteAllText(Path.Combine(root, "package", "Books", name, "cover", $"cover_{name}.png"), "png");
            for (var c = 1; c <= chaptersPerBook; c++)
            {
                foreach (var file in files)
                {
                    // Row ids run on through the book while the five files repeat for each
                    // chapter: chapter 1 has rows 1 to 5, chapter 2 rows 6 to 10.
                    resList.Append(CultureInfo.InvariantCulture, $"{++rowId}\t{c}\t{file}\n");
                }

                File.WriteAllText(Path.Combine(scripts, $"chapter({c}).txt"), Chapter(c, linesPerChapter));
            }

            File.WriteAllText(Path.Combine(config, "book_res_list.txt"), resList.ToString());
        }

        Directory.CreateDirectory(Path.Combine(root, "package", "Config"));
        File.WriteAllText(Path.Combine(root, "package", "Config", "ConfigBookData.txt"), bookTable.ToString());
        Directory.CreateDirectory(Path.Combine(root, "content", "ResourcesDisk"));
        File.WriteAllText(Path.Combine(root, "content", "ResourcesDisk", "FileSystem.txt"), published.ToString());
    }

    /// <summary>A chapter of about <paramref name="lines"/> lines; choice names and flags are unique in the book.</summary>
    public static string Chapter(int chapter, int lines)
    {
        var text = new StringBuilder(lines * 40);
        text.Append("begin\n* scene kitchen left\n* play music morning\n");
        // Counts the three opening lines and the closing end line in advance.
        var written = 4;
        // Only whole blocks are added, so no choice is cut off and the length may run over. For
        // 300 lines, 17 blocks of 17 give 4 + 289 = 293, still below 299, so an 18th follows and
        // the chapter has 310 lines.
        for (var i = 0; written < lines - 1; i++)
        {
            // The chapter and block numbers keep option names apart. Option B has no branch of its
            // own below, because its goto leads to the confess flag after the choice.
            string[] block =
            [
                "Anna (smile): Good morning, Ben. Did you sleep well?",
                "Ben (laugh, 1.5): Like a stone.",
                "narrator: The kitchen smells of coffee and burnt toast.",
                "Mary * think: I should say something...",
                $"#option_c{chapter}_{i}",
                "A. Blame the cat (cost: 5)",
                $"B. Confess (condition: charm > 3) * goto confess{i}",
                "C. Say nothing",
                "A",
                "Anna: It was the cat, obviously.",
                "* charm + 1",
                "C",
                "narrator: Silence fills the room.",
                "* * *",
                $"confess{i}",
                "Mary: Let's go.",
                $"* goto confess{i} (condition: ring)",
            ];
            foreach (var line in block)
            {
                text.Append(line).Append('\n');
            }

            written += block.Length;
        }

        text.Append("end\n");
        return text.ToString();
    }
}
