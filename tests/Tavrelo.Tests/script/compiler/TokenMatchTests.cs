/*
 * Checks TokenMatch, which matches a text against a sequence of tokens, and
 * BookTextTool.ParseTextContent, which turns markup in braces into display text. Tokens are added
 * first, then Match runs, and each token then holds the piece it took. The markup tests fill
 * Words.StoryRoles before the call, since role names are looked up there.
 */
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;

namespace Tavrelo.Tests.Script.Compiler;

public sealed class TokenMatchTests : IDisposable
{
    private readonly ScriptFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    /// <summary>
    /// A match has to use up the text apart from trailing spaces: "anna names" fails on the "s",
    /// yet both tokens keep what they took. In "annab name" the role takes "anna" and the name
    /// token finds "b", so it stays empty. Values come back in the word list's spelling, not the
    /// text's.
    /// </summary>
    [Theory]
    [InlineData("anna name", true, "anna", "name")]
    [InlineData("ANNA Name", true, "anna", "name")]
    [InlineData("anna names", false, "anna", "name")]
    [InlineData("anna name   ", true, "anna", "name")]
    [InlineData("annab name", false, "anna", "")]
    [InlineData("ben lastname", true, "ben", "lastname")]
    public void Role_and_name_tokens_take_the_longest_prefix(string text, bool matches, string role, string which)
    {
        var match = new TokenMatch(m_fixture.Words);
        var r = match.AddTokenRole();
        var n = match.AddTokenName();
        // Tuple elements are evaluated from left to right, so Match has run by the time the
        // matched values are read.
        Assert.Equal((matches, role, which), (match.Match(text), r.matchedValue, n.matchedValue));
    }

    /// <summary>
    /// The rest must not be empty: "10" alone fails, though the integer token has already taken its
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("10 gems", true, "10", "gems")]
    [InlineData("10", false, "10", "")]
    [InlineData("gems", false, "", "")]
    public void An_integer_then_the_rest(string text, bool matches, string digits, string rest)
    {
        var match = new TokenMatch();
        var i = match.AddTokenInt();
        var r = match.AddTokenReadToEnd();
        Assert.Equal((matches, digits, rest), (match.Match(text), i.matchedValue, r.matchedValue));
    }

    /// <summary>
    /// A later star tag shows the text of the first one, so "{*i other}" gives "Hello there" again.
    /// In the row that mixes both kinds, the role markup after the star tag stays as written.
    /// </summary>
    [Theory]
    [InlineData("Hi {anna name}, meet {ben lastname}.", "Hi Annie, meet Smith.")]
    [InlineData("{mary name} has no nickname", "Mary has no nickname")]
    [InlineData("{ann lastname} has no last name", "ann has no last name")]
    [InlineData("{*b x} and {anna name}", "x and {anna name}")]
    [InlineData("{* b Hello there} twice {*i other}", "Hello there twice Hello there")]
    [InlineData("{*b Hello there}", "Hello there")]
    [InlineData("{*}", "")]
    [InlineData("{stranger name} is not in the story", "{stranger name} is not in the story")]
    [InlineData("no markup {at all", "no markup {at all")]
    public void Display_markup_replaces_role_names_and_star_tags(string text, string shown)
    {
        m_fixture.Words.StoryRoles["anna"] = new ScriptRoleNames("Anna", "Annie", "");
        m_fixture.Words.StoryRoles["ben"] = new ScriptRoleNames("Ben", "", "Smith");
        // Empty names test the fallbacks: without a nickname "{mary name}" shows "Mary", while
        // without a last name "{ann lastname}" shows the role word "ann" as written.
        m_fixture.Words.StoryRoles["mary"] = new ScriptRoleNames("Mary", "", "");
        m_fixture.Words.StoryRoles["ann"] = new ScriptRoleNames("Ann", "", "");
        Assert.Equal(shown, BookTextTool.ParseTextContent(text, m_fixture.Words));
    }

    [Fact]
    public void A_nickname_that_holds_its_own_markup_is_replaced_once()
    {
        m_fixture.Words.StoryRoles["anna"] = new ScriptRoleNames("Anna", "{anna name}", "");
        // Input and result are equal because the inserted nickname is the markup itself; scanning
        // inserted text again would never come to an end.
        Assert.Equal("Hi {anna name}!", BookTextTool.ParseTextContent("Hi {anna name}!", m_fixture.Words));
    }

    [Fact]
    public void Sixty_thousand_markups_on_one_line_are_all_replaced_and_the_rest_kept()
    {
        m_fixture.Words.StoryRoles["anna"] = new ScriptRoleNames("Anna", "Annie", "");
        m_fixture.Words.StoryRoles["ben"] = new ScriptRoleNames("Ben", "", "Smith");
        // Doubled braces stand for single ones in an interpolated string, so the first piece is
        // "{Anna name} 0 {ben lastname}|".
        var line = string.Concat(Enumerable.Range(0, 30_000).Select(i => $"{{Anna name}} {i} {{ben lastname}}|"));
        var shown = BookTextTool.ParseTextContent(line + "{stranger name} {anna name}", m_fixture.Words);

        // The unknown role stops the replacing, so the known "{anna name}" after it is kept as
        // written too.
        Assert.Equal(string.Concat(Enumerable.Range(0, 30_000).Select(i => $"Annie {i} Smith|")) + "{stranger name} {anna name}", shown);
    }
}
