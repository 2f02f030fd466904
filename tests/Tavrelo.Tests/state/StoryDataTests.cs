/*
 * Pins down the story state document and the operations on it: the exact JSON, what reading
 * tolerates, and how roles, items, properties, avatars and choices behave. Most behaviour tests
 * change a StoryDataMgr in memory, pass it through ThroughStore and assert on the result, so one
 * set of expectations covers both the live object and a saved copy. In the Reopened run that step
 * returns a new object, so roles fetched earlier must be looked up again. The unreadable-record
 * test works on stored text instead and compares snapshots of the store.
 */
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Tests.State;

public sealed class StoryDataTests
{
    private const int Book = 7;

    /// <summary>
    /// Compared as exact text, so member names, their order and every initial value count, such as
    /// chapter -1. The second piece opens with three quotes, and the comma after them belongs to
    /// the JSON.
    /// </summary>
    private const string FreshJson =
        """{"version":1,"bookName":"","sceneName":"","chapter":-1,"cmdIndex":0,"readTime":0,"roleList":[]""" +
        ""","m_dicChoice":{},"m_dicEnableAvatar":{},"m_dicCollect":{},"totalCmdCount":0}""";

    /// <summary>
    /// Fixes several format rules at once. Avatar types are numbers inside avatarList but names as
    /// dictionary keys ("face"), a null lastName stays distinct from an empty one, non-ASCII names
    /// are written unescaped, and quotes inside names are escaped with a backslash.
    /// </summary>
    private const string TwoRolesJson =
        """{"version":1,"bookName":"","sceneName":"bg/Cafe","chapter":2,"cmdIndex":17,"readTime":0,"roleList":[""" +
        """{"roleName":"Anna","nickName":"Annie","lastName":null,"countryName":"","avatarList":[""" +
        """{"avatarType":2,"index":3,"recordIndex":0},{"avatarType":3,"index":0,"recordIndex":2}]""" +
        ""","propertyList":[{"name":"Charm","count":5}],"itemList":[{"name":"Key","count":1}]},""" +
        """{"roleName":"林小雨","nickName":"","lastName":"","countryName":"","avatarList":[],"propertyList":[]""" +
        ""","itemList":[{"name":"letter \"A\"","count":0}]}]""" +
        ""","m_dicChoice":{"c1":"b","meet":null},"m_dicEnableAvatar":{"face":[1,2]},"m_dicCollect":{"MagicBook":["x"]}""" +
        ""","totalCmdCount":0}""";

    /// <summary>
    /// Builds the state that TwoRolesJson spells out. Roles and avatar slots are listed in the
    /// order they are first touched, so reordering these calls changes the document.
    /// </summary>
    private static StoryDataMgr TwoRoles()
    {
        var data = new StoryDataMgr { sceneName = "bg/Cafe", chapter = 2, cmdIndex = 17 };
        var anna = data.GetRole("Anna");
        anna.nickName = "Annie";
        anna.lastName = null;
        anna.SetAvatar(EAvatar.outfit, 3);
        // Creates the hair slot with recordIndex 2 while its index stays 0; SetAvatar above does
        // the reverse for the outfit.
        anna.SetAvatarRecord(EAvatar.hair, 2);
        anna.SetProp("Charm", 5);
        anna.SetItem("Key", 1);
        data.GetRole("林小雨").SetItem("letter \"A\"", 0);
        data.SetChoiceRecord("c1", "b");
        data.SetChoiceRecord("meet", null);
        data.m_dicEnableAvatar[EAvatar.face] = [1, 2];
        data.m_dicCollect[ECollectType.MagicBook] = ["x"];
        return data;
    }

    /// <summary>The state as the next run sees it: directly, or saved, the store reopened, and read back.</summary>
    private static StoryDataMgr ThroughStore(StateStore store, StoryDataMgr data)
    {
        if (store.Run == StoreRun.Direct)
        {
            // The same instance goes back, so nothing is serialised in this run.
            return data;
        }

        BookGameRecord.SaveChapterRecord(Book, data);
        store.Reload();
        // A record that fails to read stops the test here rather than as a confusing null later.
        return BookGameRecord.GetChapterRecord(Book) ?? throw new InvalidOperationException("record did not read");
    }

    public static TheoryData<StoreRun, string> Goldens => new()
    {
        { StoreRun.Direct, "fresh" }, { StoreRun.Reopened, "fresh" },
        { StoreRun.Direct, "two roles" }, { StoreRun.Reopened, "two roles" },
    };

    [Theory]
    [MemberData(nameof(Goldens))]
    public void Documents_are_written_exactly_and_read_back_equal(StoreRun run, string which)
    {
        using var store = new StateStore(run);
        var (data, golden) = which == "fresh" ? (new StoryDataMgr(), FreshJson) : (TwoRoles(), TwoRolesJson);

        // Checking the text before saving separates a writing error from a reading error, which
        // would show only in the last assertion.
        Assert.Equal(golden, StateJson.ToJson(data));
        BookGameRecord.SaveChapterRecord(Book, data);
        store.Reload();
        var back = BookGameRecord.GetChapterRecord(Book);

        Assert.NotNull(back);
        Assert.Equal(golden, StateJson.ToJson(back));
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void Roles_and_items_match_without_case_but_properties_with_it(StoreRun run)
    {
        using var store = new StateStore(run);
        var data = new StoryDataMgr();
        data.GetRole("Anna").SetProp("Charm", 5);
        // The other spelling finds the existing role instead of adding one, and roleName keeps the
        // spelling used first.
        data.GetRole("ANNA").SetItem("Key", 2);

        data = ThroughStore(store, data);
        var anna = data.FindRole("aNNa");

        Assert.NotNull(anna);
        Assert.Single(data.roleList);
        Assert.Equal("Anna", anna.roleName);
        Assert.Same(anna, data.GetRole("anna"));
        Assert.Equal(2, anna.ItemCount("KEY"));
        Assert.True(anna.IsItemGained("key"));
        Assert.Equal(5, anna.GetProp("Charm"));
        Assert.Equal(0, anna.GetProp("charm"));
        // GetProp gives 0 for a missing property, so only FindProp shows that "charm" is absent
        // and not stored as 0.
        Assert.Null(anna.FindProp("charm"));
        Assert.Null(data.FindRole("Bob"));
    }

    public static TheoryData<StoreRun, int[], int, bool> ItemChanges()
    {
        var cases = new TheoryData<StoreRun, int[], int, bool>();
        foreach (var run in new[] { StoreRun.Direct, StoreRun.Reopened })
        {
            cases.Add(run, [0], 0, false);        // set to 0 on a missing item still appends it
            cases.Add(run, [1], 1, true);
            cases.Add(run, [1, -3], -2, false);   // a taking change may drive the count below 0
            cases.Add(run, [-1, 2], 1, true);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(ItemChanges))]
    public void Item_counts_follow_every_change_and_gained_means_above_zero(StoreRun run, int[] changes, int count, bool gained)
    {
        using var store = new StateStore(run);
        var data = new StoryDataMgr();
        var role = data.GetRole("Anna");
        foreach (var change in changes)
        {
            // SetItem stores a total, not a difference, so the change is added to the current
            // count, which is 0 for a missing item. For [-1, 2] the totals are -1 and then 1.
            role.SetItem("Ring", role.ItemCount("Ring") + change);
        }

        role = ThroughStore(store, data).FindRole("Anna")!;

        // Repeated changes update one entry; a second "Ring" would fail here.
        var item = Assert.Single(role.itemList);
        Assert.Equal("Ring", item.name);
        Assert.Equal(count, role.ItemCount("ring"));
        Assert.Equal(gained, role.IsItemGained("RING"));
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void Avatar_slots_hold_one_entry_each_and_a_touched_slot_starts_empty(StoreRun run)
    {
        using var store = new StateStore(run);
        var data = new StoryDataMgr();
        var role = data.GetRole("Anna");
        // Despite its name this call adds an empty hat slot when none exists, which is why hat
        // comes first in the list below. FindAvatar only looks and returns null for the untouched
        // hair slot.
        Assert.Equal(0, role.GetAvatar(EAvatar.hat).index);
        role.SetAvatar(EAvatar.outfit, 4);
        role.SetAvatarRecord(EAvatar.outfit, 6);
        role.SetAvatar(EAvatar.outfit, 5);

        role = ThroughStore(store, data).FindRole("anna")!;

        Assert.Equal([EAvatar.hat, EAvatar.outfit], role.avatarList.Select(a => a.avatarType));
        // Both setters work on the same entry but on different fields: index goes from 4 to 5, and
        // the 6 in recordIndex survives the second SetAvatar.
        Assert.Equal((5, 6), (role.FindAvatar(EAvatar.outfit)!.index, role.FindAvatar(EAvatar.outfit)!.recordIndex));
        Assert.Equal(0, role.FindAvatar(EAvatar.hat)!.index);
        Assert.Null(role.FindAvatar(EAvatar.hair));
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void A_choice_is_null_until_picked_and_a_new_pick_overwrites_it(StoreRun run)
    {
        using var store = new StateStore(run);
        var data = new StoryDataMgr();
        Assert.Null(data.GetChoiceOption("c1"));
        data.SetChoiceRecord("c1", "a");
        data.SetChoiceRecord("c1", "b");
        data.SetChoiceRecord("C2", "a");

        data = ThroughStore(store, data);

        Assert.Equal("b", data.GetChoiceOption("c1"));
        Assert.Equal("a", data.GetChoiceOption("C2"));
        // Choice keys are matched with case, unlike role and item names, so "C2" and "c2" are
        // different choices.
        Assert.Null(data.GetChoiceOption("c2"));
        Assert.Equal(2, data.m_dicChoice.Count);
    }

    /// <summary>
    /// The rows cover absent members, unknown members at the top and inside a role, null
    /// collections, and a null entry in roleList. That null entry is dropped, so the last row
    /// counts one role, not two.
    /// </summary>
    [Theory]
    [InlineData("""{"chapter":3,"cmdIndex":9}""", 3, 9, 0)]
    [InlineData("""{"chapter":3,"future":{"a":[1,2]},"roleList":[{"roleName":"Anna","mood":1}]}""", 3, 0, 1)]
    [InlineData("""{"roleList":null,"m_dicChoice":null,"m_dicEnableAvatar":null}""", -1, 0, 0)]
    [InlineData("""{"roleList":[null,{"roleName":"Anna","itemList":null}]}""", -1, 0, 1)]
    public void Reading_starts_from_initial_values_and_ignores_unknown_members(string json, int chapter, int cmdIndex, int roles)
    {
        var data = StateJson.ReadStoryData(json);

        // None of the documents carries a version, so the 1 comes from the initial value, as does
        // chapter -1 where it is absent.
        Assert.Equal((1, "", chapter, cmdIndex), (data.version, data.sceneName, data.chapter, data.cmdIndex));
        Assert.Equal(roles, data.roleList.Count);
        // Missing or null collections read as empty ones the operations can use at once.
        data.GetRole("Anna").SetItem("Key", 1);
        data.SetChoiceRecord("c1", "a");
        data.m_dicEnableAvatar[EAvatar.hat] = [];
        Assert.Equal(1, data.FindRole("anna")!.ItemCount("key"));
    }

    /// <summary>
    /// The rows are a member of the wrong type, an array instead of an object, a document cut
    /// short, and a literal null, which is valid JSON but holds no state.
    /// </summary>
    [Theory]
    [InlineData("""{"chapter":"three"}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"chapter":3""")]
    [InlineData("null")]
    public void A_record_that_is_not_a_state_reads_as_absent_logged_and_kept(string json)
    {
        using var store = new StateStore(StoreRun.Direct);
        // Storing through SaveLocalRecord makes the record decode normally, so the failure comes
        // from parsing its content.
        ITool.SaveLocalRecord(BookGameRecord.BookRecordKey(Book), json);
        // Taken before the read, because the read itself adds the backup entry.
        var before = StateStore.Snapshot();

        Assert.Null(BookGameRecord.GetBookRecord(Book));

        Assert.Contains(store.LogTexts(LogLevel.Info), t => t.StartsWith("GetBookRecord error=", StringComparison.Ordinal));
        // Kept as it was, with a copy under the backup key that no later save replaces.
        before[BookGameRecord.BookRecordKey(Book) + ITool.UnreadableSuffix] = before[BookGameRecord.BookRecordKey(Book)];
        // Comparing the whole store shows that the read added exactly the backup key and altered
        // nothing else.
        Assert.Equal(before, StateStore.Snapshot());
    }
}
