using Tavrelo.State;

namespace Tavrelo.Tests.State;

/// <summary>
/// A long chapter as a reader's state sees it, line by line: shared by the test child that saves it and
/// the test that checks what survived the child being killed.
/// </summary>
public static class StorySaves
{
    /// <summary>What line <paramref name="line"/> (from 1) changes: the position, and now and then an item, a counter, a choice.</summary>
    public static void Apply(StoryDataMgr data, int line)
    {
        data.cmdIndex = line;
        if (line % 3 == 0)
        {
            var role = data.GetRole("Anna");
            role.SetItem("coin", role.ItemCount("coin") + 1);
        }

        if (line % 5 == 0)
        {
            data.GetRole("Role " + line % 4).SetProp("trust", line);
        }

        if (line % 7 == 0)
        {
            data.SetChoiceRecord("choice" + line, line % 2 == 0 ? "a" : "b");
            data.sceneName = "bg/scene" + line;
        }
    }

    public static StoryDataMgr After(int lines)
    {
        var data = new StoryDataMgr { chapter = 1 };
        for (var line = 1; line <= lines; line++)
        {
            Apply(data, line);
        }

        return data;
    }
}
