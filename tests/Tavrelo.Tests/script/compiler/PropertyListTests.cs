/*
 * Parses property text such as "cost: 5 tag: x" with the fixture's word lists and checks the
 * values, errors, condition types and diagnostic text that result. The tests go through Parse,
 * which fills a new list each time, so no property carries over between rows. Conditions and costs
 * are judged against Words.Values and Words.Diamonds, which a test sets before it asks for the
 * outcome.
 */
using Tavrelo.Script.Model;

namespace Tavrelo.Tests.Script.Compiler;

public sealed class PropertyListTests : IDisposable
{
    private readonly ScriptFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    private BookScriptCmdPropertyList Parse(string text)
    {
        var list = new BookScriptCmdPropertyList();
        list.Parse(text, m_fixture.Words);
        return list;
    }

    /// <summary>
    /// Text before the first property becomes the message, and repeated tags join with one space.
    /// Runs of spaces shrink to one, but a tab inside a value stays. A cost that is not a number
    /// reads 0 without an error, while digits too large for an int read 0 with one; "cost 10" gives
    /// both the value 10 and an error for the missing colon.
    /// </summary>
    [Theory]
    [InlineData("cost: 10", 10, "", "", null)]
    [InlineData("Hello there cost: 5", 5, "Hello there", "", null)]
    [InlineData("tag: record", 0, "", "record", null)]
    [InlineData("TAG: Record", 0, "", "Record", null)]
    [InlineData("tag: a tag: b", 0, "", "a b", null)]
    [InlineData("tag:  a   b", 0, "", "a b", null)]
    [InlineData("tag: a\tb\t", 0, "", "a\tb", null)]
    [InlineData("Hi  there\t", 0, "Hi there\t", "", null)]
    [InlineData("cost: lots", 0, "", "", null)]
    [InlineData("cost: 99999999999", 0, "", "", "parse int failed:99999999999")]
    [InlineData("cost 10", 10, "", "", "parse dot failed:10")]
    [InlineData("condition:", 0, "", "", "parse condition failed:")]
    public void Properties_costs_and_errors(string text, int cost, string message, string tag, string? error)
    {
        var list = Parse(text);
        Assert.Equal((cost, message, tag, error), (list.GetCostProperty(), list.GetMessageProperty(), list.GetTagProperty(), list.errorMsg));
    }

    /// <summary>
    /// The shown text is rebuilt from the parsed parts, so "charm&gt;=3" comes back with spaces
    /// around the operator.
    /// </summary>
    [Theory]
    [InlineData("condition: anna charm > 3", typeof(ConditionCompareInfo_RoleProp), "anna charm > 3")]
    [InlineData("condition: anna charm>=3", typeof(ConditionCompareInfo_RoleProp), "anna charm >= 3")]
    [InlineData("condition: desk < 2", typeof(ConditionCompareInfo_Searching), "desk < 2")]
    [InlineData("condition: badge = 1", typeof(ConditionCompareInfo_SignCount), "badge = 1")]
    [InlineData("condition: anna outfit = red_dress", typeof(ConditionCompareInfo_RoleAvatar), "anna outfit = red_dress")]
    [InlineData("condition: Necklace", typeof(ConditionCompareInfo_GainedItem), "Necklace")]
    public void The_condition_kind_is_the_first_form_that_parses(string text, Type kind, string shown)
    {
        var condition = Parse(text).conditionInfo!;
        // IsType demands the exact class, so a condition of a base or derived type fails; so does
        // a null one.
        Assert.IsType(kind, condition);
        Assert.Equal(shown, condition.ToString());
    }

    /// <summary>
    /// A condition on a role and a property looks up its state under both words joined by "|", the
    /// others under the single word. The value red_dress compares as the number 3, and a bare item
    /// name holds at 1 but not at 0.
    /// </summary>
    [Theory]
    [InlineData("condition: anna charm > 3", "anna|charm", 4, true)]
    [InlineData("condition: anna charm > 3", "anna|charm", 3, false)]
    [InlineData("condition: desk >= 2", "desk", 2, true)]
    [InlineData("condition: badge < 1", "badge", 1, false)]
    [InlineData("condition: anna outfit = red_dress", "anna|outfit", 3, true)]
    [InlineData("condition: anna outfit = red_dress", "anna|outfit", 2, false)]
    [InlineData("condition: necklace", "necklace", 1, true)]
    [InlineData("condition: necklace", "necklace", 0, false)]
    public void Conditions_compare_the_story_state_with_their_value(string text, string key, int state, bool holds)
    {
        m_fixture.Words.Values[key] = state;
        Assert.Equal(holds, Parse(text).IsConditionSuccess());
    }

    /// <summary>
    /// The limit is inclusive: a cost of 10 fails with 9 diamonds and passes with 10. Without a
    /// cost, 0 diamonds are enough.
    /// </summary>
    [Theory]
    [InlineData("cost: 10", 9, false)]
    [InlineData("cost: 10", 10, true)]
    [InlineData("tag: free", 0, true)]
    public void A_cost_passes_when_the_diamonds_cover_it(string text, int diamonds, bool passes)
    {
        m_fixture.Words.Diamonds = diamonds;
        Assert.Equal(passes, Parse(text).IsSuccess());
    }

    [Theory]
    [InlineData("cost: 5 tag: x", "(cost:5 tag:x)")]
    [InlineData("Hi cost: 5", "(Hicost:5)")]
    [InlineData("cost: 5 message: Hi", "(Hi)")]
    public void The_diagnostic_text_lists_properties_in_order_and_a_message_replaces_what_came_before(string text, string shown) =>
        Assert.Equal(shown, Parse(text).ToString());
}
