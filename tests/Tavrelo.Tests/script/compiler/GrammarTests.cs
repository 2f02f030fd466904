/*
 * Pins what script lines compile to: which pattern wins, how the matched words fill the command's
 * fields, text and property list, and which error is left on the command. Most tests compile
 * through the fixture, either one line or a short script; two build their own word lists or
 * GrammerTree. The later tests look at what spans lines: the kind of choice in force, line
 * numbers, the appended End command, and the checks for pairs and jump targets. A compiler keeps
 * some state from one compile to the next, and several tests rely on that.
 */
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;

namespace Tavrelo.Tests.Script.Compiler;

public sealed class GrammarTests : IDisposable
{
    private readonly ScriptFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    /// <summary>
    /// Neighbouring cases differ in one detail that changes the winner. A capital "A" opens a
    /// branch while "a" is an ordinary flag, yet "BEGIN" matches like "begin". Brackets in the
    /// middle of a plain talk line make it an Error, but with "* and" the same words are a
    /// RoleTalk. A number after "* ring show" turns GiftList into ShowItem.
    /// </summary>
    [Theory]
    [InlineData("Anna: Hi.", ECmdType.RoleTalk)]
    [InlineData("Anna: Hi (cost: 5)", ECmdType.RoleTalk)]
    [InlineData("Anna: I (really) like it", ECmdType.Error)]
    [InlineData("Anna * and: I (really) like it", ECmdType.RoleTalk)]
    [InlineData("narrator:", ECmdType.Error)]
    [InlineData("A", ECmdType.SelectButtonFlag)]
    [InlineData("a", ECmdType.Flag)]
    [InlineData("begin", ECmdType.Begin)]
    [InlineData("BEGIN", ECmdType.Begin)]
    [InlineData("\uFEFFbegin", ECmdType.Begin)]
    [InlineData("end", ECmdType.End)]
    [InlineData(">r", ECmdType.CameraFarRole)]
    [InlineData("* anna outfit reset", ECmdType.ChangeAvatar)]
    [InlineData("* anna outfit null", ECmdType.CloseAvatar)]
    [InlineData("* anna outfit 0", ECmdType.CloseAvatar)]
    [InlineData("* anna earings red_dress", ECmdType.Error)]
    [InlineData("* ring show", ECmdType.GiftList)]
    [InlineData("* ring show 3", ECmdType.ShowItem)]
    [InlineData("* anna charm + 5", ECmdType.CloseAvatar)]
    [InlineData("* charm - 5", ECmdType.ChangeItem)]
    [InlineData("Anna: Hi extra words go on", ECmdType.RoleTalk)]
    [InlineData("* wait 1 2", ECmdType.Error)]
    [InlineData("Mary Jane: Hi", ECmdType.Error)]
    public void A_line_compiles_to_the_command_of_its_winning_pattern(string line, ECmdType expected) =>
        Assert.Equal(expected, m_fixture.Line(line).GetCmdType());

    // The Kelvin sign lowers to an ASCII "k": a first letter past ASCII says nothing of the lowered word.
    [Theory]
    [InlineData("ÉMILE: Bonjour", "émile")]
    [InlineData("Émile (smile): Bonjour", "émile")]
    [InlineData("\u212AEN: Bonjour", "ken")]
    public void A_word_that_begins_past_ascii_is_lowered_before_the_fixed_words_are_looked_up(string line, string role)
    {
        // The list holds just this role, already in lower case, so the line can match only through
        // the lowered form of its first word.
        var words = new BookScriptWordLists();
        words.Roles.Add(role);
        var talk = Assert.IsType<BookScriptCmd_RoleTalk>(new BookScriptParserList(words).CompileLineForTest(line));
        Assert.Equal("Bonjour", talk.msg);
    }

    /// <summary>
    /// A bad property list leaves the kind of the command alone and only sets errorMsg. "(cost 10)"
    /// lacks its colon, and the message names the word found in its place; 99999999999 is beyond
    /// the int range. "* ben hat nothing (cost 5)" has two problems, and the command's own one is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("Anna: Hi (cost 10)", ECmdType.RoleTalk, "parse dot failed:10")]
    [InlineData("narrator: Rain (condition: nobody knows)", ECmdType.Narrator, null)]
    [InlineData("narrator: Rain (condition:)", ECmdType.Narrator, "parse condition failed:")]
    [InlineData("narrator * top: Rain (cost: 99999999999)", ECmdType.NarratorTop, "parse int failed:99999999999")]
    [InlineData("* goto meet (cost 5)", ECmdType.Goto, "parse dot failed:5")]
    [InlineData("* scene park (tag x)", ECmdType.Scene, "parse dot failed:x")]
    [InlineData("A. Run (cost 5)", ECmdType.SelectBranchOptionButton, "parse dot failed:5")]
    [InlineData("* anna outfit red_dress (cost 5)", ECmdType.ChangeAvatar, "parse dot failed:5")]
    [InlineData("* ben hat nothing (cost 5)", ECmdType.ChangeAvatar, "avatar name not found")]
    [InlineData("Anna: Hi (cost: 5)", ECmdType.RoleTalk, null)]
    public void A_property_list_problem_reaches_the_command_unless_the_command_has_its_own(string line, ECmdType kind, string? error)
    {
        var cmd = m_fixture.Line(line);
        Assert.Equal((kind, error), (cmd.GetCmdType(), cmd.errorMsg));
    }

    [Fact]
    public void Matched_values_fill_the_command_fields()
    {
        var talk = (BookScriptCmd_RoleTalk)m_fixture.Line("Anna (SMILE, 1.5) [2] * think: Wait... what? (cost: 7)");
        // The role keeps the spelling of the script while SMILE is matched in any case. The
        // closing list goes to propertyList and is no longer part of msg.
        Assert.Equal(("Anna", EFaceExpress.smile, 1.5f, 2f, EDialog.think, "Wait... what?", 7),
            (talk.role, talk.faceExpress, talk.speed, talk.number2, talk.dialog, talk.msg, talk.propertyList!.costCount));

        // An empty first place falls back to idle, and the 2 is still read as the speed.
        var speedOnly = (BookScriptCmd_RoleTalk)m_fixture.Line("Anna (, 2): Hi");
        Assert.Equal((EFaceExpress.idle, 2f), (speedOnly.faceExpress, speedOnly.speed));

        var mask = (BookScriptCmd_MaskBegin)m_fixture.Line("* + mask (ffcc0080, 0.5)");
        // The colour is read as pairs of hex digits scaled by 255: ff gives 1, cc is 204 / 255 =
        // 0.8, 00 gives 0 and 80 is 128 / 255. The 0.5 after the comma goes to the separate alpha
        // field.
        Assert.Equal(new ScriptColor(1, 0.8f, 0, 128 / 255f), mask.color);
        Assert.Equal(0.5f, mask.alpha);

        var sound = (BookScriptCmd_PlaySound)m_fixture.Line("* play sound door 2.7");
        // The fraction is cut off, not rounded: 2.7 gives 2.
        Assert.Equal(2, sound.count);

        var text = (BookScriptCmd_PhoneTextBegin)m_fixture.Line("* text ben (Male)");
        // Unlike the face word above, this one is compared with its letter case, so "Male" does
        // not count as male.
        Assert.False(text.isMale);
        Assert.True(((BookScriptCmd_PhoneTextBegin)m_fixture.Line("* text ben (male)")).isMale);

        var list = (BookScriptCmd_ItemList)m_fixture.Line("* item ring, necklace");
        Assert.Equal(["ring", "necklace"], list.itemList);

        Assert.Equal(3, ((BookScriptCmd_ChangeAvatar)m_fixture.Line("* anna outfit Red_Dress")).avatarID);
        Assert.Equal(7, ((BookScriptCmd_ChangeAvatar)m_fixture.Line("* ben hat blue_hat")).avatarID);
        // A name that cannot be found for the role and slot leaves an error on the command and
        // does not stop the compile.
        Assert.Equal("avatar name not found", m_fixture.Line("* ben hat nothing").errorMsg);
    }

    /// <summary>
    /// A comma or dot is attached to the word before it, whereas "?" is no splitter and keeps its
    /// space. A tab does not separate words, so "a\tb" stays one word and only the double space
    /// shrinks.
    /// </summary>
    [Theory]
    [InlineData("Anna:  Hello ,  how   are you ?", "Hello, how are you ?")]
    [InlineData("Anna: Wait . . . what", "Wait... what")]
    [InlineData("Anna: a\tb  c", "a\tb c")]
    public void Text_words_are_joined_with_one_space_and_splitters_attached_whatever_the_spacing(string line, string msg) =>
        Assert.Equal(msg, ((BookScriptCmd_RoleTalk)m_fixture.Line(line)).msg);

    [Fact]
    public void A_line_without_words_matches_nothing_even_after_a_line_that_matched()
    {
        // Compiled first so that a match is on record; the blank line must not be given that
        // earlier result.
        Assert.Equal(ECmdType.RoleTalk, m_fixture.Line("Anna: Hi").GetCmdType());
        Assert.Equal(ECmdType.Error, m_fixture.Line(" \t ").GetCmdType());
    }

    /// <summary>
    /// A cost of null means the option has no property list, while 0 means it has one without a
    /// cost, as with "(tag: polite)". In "A. (cost: 5) Buy it" nothing comes before the list, so
    /// the head keeps the whole text and "Buy it" is the end text as well.
    /// </summary>
    [Theory]
    [InlineData("A. Go home", "Go home", "", "", null)]
    [InlineData("A. (cost: 5) Buy it", "( cost: 5) Buy it", "", "Buy it", 5)]
    [InlineData("A. Wear the red dress (cost: 10) * goto dress", "Wear the red dress", "dress", "", 10)]
    [InlineData("A. Leave * goto gotoend", "Leave", "end", "", null)]
    [InlineData("B. Stay * Goto home", "Stay", "home", "", null)]
    [InlineData("C. Ask (tag: polite) nicely", "Ask", "", "nicely", 0)]
    public void Option_lines_split_into_head_properties_goto_and_end_text(string line, string head, string gotoFlag, string endMsg, int? cost)
    {
        var option = (BookScriptCmd_SelectBranchOption)m_fixture.Line(line);
        Assert.Equal((head, gotoFlag, endMsg, cost), (option.headMsg, option.gotoFlag, option.endMsg, option.propertyList?.costCount));
    }

    // Words written without spaces between them are joined by one space before the option's parts are cut out.
    [Theory]
    [InlineData("A. Ask(message: hi,there)nicely", "Ask", "", "nicely", "message=hi, there")]
    [InlineData("B. Go(condition: anna charm>3)*goto  far(tag:x)", "Go", "far( tag: x)", "", "condition=anna charm>3")]
    [InlineData("C. Wait(cost:7,tag: a  b)(tag:c)*goto x*y", "Wait", "x y", "", "cost=7,|tag=a b")]
    [InlineData("D. Long text with many words(message:a much longer message value, with commas)* goto somewhere_far",
        "Long text with many words", "somewhere_far", "", "message=a much longer value, with commas")]
    public void Option_words_written_together_give_the_parts_of_the_joined_text(string line, string head, string gotoFlag, string endMsg, string properties)
    {
        var option = (BookScriptCmd_SelectBranchOption)m_fixture.Line(line);
        // Entries are listed in order as key=value. In case C only the first of two lists is read,
        // a new entry starts at the next key, and the comma before that key stays with the value,
        // hence "cost=7,".
        var listed = string.Join("|", option.propertyList!.propertyList.Select(p => $"{p.Key}={p.Value}"));
        Assert.Equal((head, gotoFlag, endMsg, properties), (option.headMsg, option.gotoFlag, option.endMsg, listed));
    }

    [Theory]
    [InlineData("Anna (smile): Hey(tag:  x ,y)", "tag=x, y")]
    [InlineData("Anna: Hey (tag:a,b c)", "tag=a, b c")]
    public void A_property_list_written_together_is_read_from_its_joined_words(string line, string properties)
    {
        var talk = (BookScriptCmd_RoleTalk)m_fixture.Line(line);
        // A comma alone does not start a new entry: "(tag:a,b c)" is one tag whose value is "a, b
        // c".
        Assert.Equal(properties, string.Join("|", talk.propertyList!.propertyList.Select(p => $"{p.Key}={p.Value}")));
    }

    [Theory]
    [InlineData("* role anna", ECmdType.SelectBranchOptionAvatar)]
    [InlineData("* model anna", ECmdType.SelectBranchOptionButton)]
    [InlineData("* item", ECmdType.SelectBranchOptionItem)]
    [InlineData("* item ring", ECmdType.SelectBranchOptionItemList)]
    [InlineData("* searching", ECmdType.SelectBranchOptionSearching)]
    [InlineData("* condition", ECmdType.SelectBranchOptionCondition)]
    [InlineData("A", ECmdType.SelectBranchOptionButton)]
    [InlineData("* * *", ECmdType.SelectBranchOptionButton)]
    public void The_announcing_command_decides_the_option_class(string announcer, ECmdType option)
    {
        // The leading "* role anna" sets the avatar kind first, so announcers that expect the
        // button kind prove that they reset it. The option itself is the third command, at index
        // 2.
        var cmds = m_fixture.Compile($"* role anna\n{announcer}\nB. hair current\n");
        Assert.Equal(option, cmds[2].GetCmdType());
    }

    [Fact]
    public void The_choice_kind_carries_over_to_the_next_chapter_compiled_by_the_same_compiler()
    {
        // Both calls use the fixture's one compiler. The second script announces no choice, so its
        // option takes the kind left by "* condition"; the order in which chapters are compiled
        // can therefore affect the result.
        m_fixture.Compile("Anna: hi\n* condition\n");
        var next = m_fixture.Compile("A. (condition: necklace) go\n");
        Assert.Equal(ECmdType.SelectBranchOptionCondition, next[0].GetCmdType());
    }

    [Fact]
    public void Unclosed_groups_duplicate_patterns_and_ambiguous_lines_are_logged()
    {
        // The tree is used directly, without a compiler or word lists. It is given no logger, yet
        // its messages arrive in the fixture's error list.
        var tree = new GrammerTree();
        var first = new BookScriptParser_Flag();
        var second = new BookScriptParser_Begin();
        // The bracket is never closed, so this is logged and only the part before it is kept: "a"
        // compiles to the first parser below, and "a b" to nothing.
        tree.AddGrammer("a [b,c", first);
        tree.AddGrammer("x y", first);
        // A second pattern with the same words is logged under the name of the parser already
        // there, and then takes its place.
        tree.AddGrammer("x y", second);
        tree.AddGrammer("p one", first);
        tree.AddGrammer("p name", second);

        Assert.Contains("parse tree failed:a [b,c", m_fixture.Errors);
        Assert.Contains("two grammer has same end:BookScriptParser_Flag", m_fixture.Errors);
        Assert.Same(first, tree.Compile(0, "a")!.mCmdCreator);
        Assert.Same(second, tree.Compile(0, "X Y")!.mCmdCreator);
        Assert.Null(tree.Compile(0, "a b"));

        // one and name are both Middle and the chains are equally long.
        Assert.Null(tree.Compile(0, "p word"));
        // Skips the messages logged while the patterns were added. What follows must be exactly
        // one block, naming each tied pattern and, after it, the words it was matched with.
        Assert.Equal(["ambiguous matching begin", "p\tone\t", "p\tword\t", "p\tname\t", "p\tword\t", "ambiguous matching end"],
            m_fixture.Errors.SkipWhile(e => e != "ambiguous matching begin").ToList());
    }

    [Fact]
    public void Line_numbers_sections_and_end_commands_follow_the_script()
    {
        // Without any real line not even an End command is appended.
        Assert.Empty(m_fixture.Compile("// only a comment\n\n"));

        var cmds = m_fixture.Compile("begin\nAnna: one\n\n\n  // note\nnot a line at all\nAnna: two\n");
        // Lines count from zero, with blank and comment lines included. The unmatched line stands
        // at position 5 but carries 6, as in its message, so it shares a number with the talk line
        // after it; line numbers are thus not unique.
        Assert.Equal([0, 1, 6, 6, 0], cmds.Select(c => c.lineNumber));
        // The script has no "end" line, so this End is the one the compiler adds.
        Assert.Equal(ECmdType.End, cmds[^1].GetCmdType());
        Assert.Contains("[book book][chapter 1][line 6][script:not a line at all]", m_fixture.Errors);
        // The appended End command keeps its initial line fields.
        Assert.Equal([1, 1, 1, 1, 0], cmds.Select(c => c.chapterIndex));
    }

    [Fact]
    public void Authoring_checks_report_unpaired_commands_and_jump_targets()
    {
        var cmds = m_fixture.Compile("begin\n* + vague\n* + vague\n* - vague\nmeet\nmeet\n* goto meet\n* goto nowhere\n* - light\nend");
        m_fixture.Compiler.CheckGrammer();
        // Copied into a list now, since compiling the next chapter empties Problems.
        var reports = m_fixture.Compiler.Problems.Select(p => (p.Cmd.lineNumber, p.Message)).ToList();

        // Pairs are checked kind by kind (light before vague), then the jump targets.
        Assert.Equal([(8, "pair not matched* - light"), (1, "pair not matched:* + vague"), (5, "flag exist"), (7, "flag not found")], reports);

        // Each problem also stays with its command, and a new chapter starts with none.
        Assert.Equal(["flag not found"], cmds.Single(c => c.lineNumber == 7).Problems);
        // The jump to "meet" has a target although the flag occurs twice; the duplicate is
        // reported on the second flag, not on the jump.
        Assert.Empty(cmds.Single(c => c.lineNumber == 6).Problems);
        m_fixture.Compile("begin\nend");
        // The list is empty without another CheckGrammer call, so compiling itself clears it.
        Assert.Empty(m_fixture.Compiler.Problems);
    }
}
