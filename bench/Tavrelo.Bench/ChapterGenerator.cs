/*
 * Builds a synthetic chapter script and the word lists that go with it, as input for benchmarks.
 * Words supplies the roles, properties, signs and items that the lines in Generate mention, so the
 * two must change together. Generate repeats one fixed block, with the same option and flag names
 * in each repeat, until the asked length is reached.
 */
using System.Text;
using Tavrelo.Script.Model;

namespace Tavrelo.Bench;

/// <summary>A chat-like chapter: dialogue with faces and properties, narration, choices with costs and conditions, flags, jumps, scenes, music.</summary>
public static class ChapterGenerator
{
    public static BookScriptWordLists Words()
    {
        var words = new BookScriptWordLists { MainPlayer = "anna" };
        words.Roles.AddRange(["anna", "ben", "mary", "leo", "zoe"]);
        words.ItemProps.AddRange(["charm", "courage"]);
        words.ItemSigns.Add("necklace");
        words.ItemSearching.Add("desk");
        words.AddResource("item", "ring");
        return words;
    }

    public static string Generate(int lines)
    {
        string[] block =
        [
            "Anna (smile): Good morning, Ben. Did you sleep well?",
            "Ben (laugh, 1.5): Like a stone. (tag: record)",
            "narrator: The kitchen smells of coffee and burnt toast.",
            "Mary * think: I should say something...",
            "* scene kitchen left",
            "* play music morning",
            "Leo [2] (angry) * shout: Who ate my breakfast?!",
            "# option_breakfast",
            "A. Blame the cat (cost: 5)",
            "B. Confess (condition: anna charm > 3) * goto confess",
            "C. Say nothing",
            "A",
            "Anna: It was the cat, obviously.",
            "* anna charm + 1",
            "B",
            "Anna (shy): Fine, it was me.",
            "C",
            "narrator: Silence fills the room.",
            "* * *",
            "confess",
            "Zoe: Let's go.",
            "* goto confess (condition: necklace)",
        ];
        var text = new StringBuilder(lines * 40);
        text.Append("begin\n");
        // With begin and end around it, the text has exactly the given number of lines, from 2 up.
        // For 100 lines the loop adds 98, starting at the block's second entry because i starts at
        // 1, and stops at entry 98 % 22 = 10, inside the option list.
        for (var i = 1; i < lines - 1; i++)
        {
            text.Append(block[i % block.Length]).Append('\n');
        }

        text.Append("end\n");
        return text.ToString();
    }
}
