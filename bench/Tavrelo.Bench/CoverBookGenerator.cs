using System.Text;
using Tavrelo.Config;

namespace Tavrelo.Bench;

/// <summary>
/// A book for the path explorer: chapters of choices with three options each. Option A only talks, B counts a
/// clue, C has a price; so walks merge again after every choice, and the clue count is the state that keeps
/// them apart. With <c>counting</c> off, B only talks too and every walk merges at the next choice.
/// </summary>
public sealed class CoverBookGenerator : IDisposable
{
    public CoverBookGenerator(int chapters, int choices, bool counting = true)
    {
        Config = new ConfigBookData { id = 9001, BigBookId = 1, ResourceName = "bench", ShortName = "BE", ChapterCount = chapters, GlobalName = "Bench" };
        Write("Config/ConfigBookData.txt", "id\tBigBookId\tGlobalName\tShortName\tResourceName\tChapterCount\tSummary\n" +
            $"9001\t1\tBench\tBE\tbench\t{chapters}\t\n");
        Write("books/bench/config/role.txt", "id\tname\tresName\tbook\n1\tAnna\tAnna\tbench\n2\tBen\tBen\tbench\n");
        Write("books/bench/config/item_sign.txt", "id\tname\n1\tclue\n");
        for (var chapter = 1; chapter <= chapters; chapter++)
        {
            Write($"Books/bench/script/chapter({chapter}).txt", Chapter(chapter, choices, counting));
        }
    }

    public string Package { get; } = Directory.CreateTempSubdirectory("tavrelo-cover-bench-").FullName;

    public ConfigBookData Config { get; }

    public void Dispose() => Directory.Delete(Package, true);

    private static string Chapter(int chapter, int choices, bool counting)
    {
        var text = new StringBuilder();
        text.AppendLine("begin");
        text.AppendLine($"narrator: Chapter {chapter} begins.");
        for (var i = 1; i <= choices; i++)
        {
            text.AppendLine($"Anna (smile): Choice {i} of chapter {chapter}. What now?");
            text.AppendLine($"#option_c{chapter}_{i}");
            text.AppendLine("A. Wait and see");
            text.AppendLine("B. Look for a clue");
            text.AppendLine("C. Pay the guide (cost: 2)");
            text.AppendLine("A");
            text.AppendLine("Ben: We wait.");
            text.AppendLine("narrator: Nothing happens.");
            text.AppendLine("B");
            text.AppendLine(counting ? "* clue + 1" : "narrator: Nothing turns up.");
            text.AppendLine("Ben: A clue!");
            text.AppendLine("C");
            text.AppendLine("Ben (laugh): The guide knows a shortcut.");
            text.AppendLine("* * *");
        }

        text.AppendLine("* goto sharp (condition: clue >= 10)");
        text.AppendLine("narrator: The chapter closes.");
        text.AppendLine("* goto close");
        text.AppendLine("sharp");
        text.AppendLine("Anna (wink): Ten clues. We know where we are going.");
        text.AppendLine("close");
        text.AppendLine("end");
        return text.ToString();
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
