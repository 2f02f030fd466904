using Tavrelo.Script.Model;

namespace Tavrelo.Tests.Script.Compiler;

/// <summary>A compiled line costs its command and what the command keeps; the words on the way make nothing.</summary>
public sealed class LineAllocationTests : IDisposable
{
    private readonly ScriptFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    // Lines whose words are spaced as joined text would be, and lines whose words are written together
    // (their joined text is read from a kept buffer, not made into a string first).
    [Theory]
    [InlineData("Anna (smile): Good morning, Ben. Did you sleep well?", false)]
    [InlineData("narrator: The kitchen smells of coffee and burnt toast.", false)]
    [InlineData("C. Say nothing", false)]
    [InlineData("B. Confess * goto confess", false)]
    [InlineData("A. Blame the cat (cost: 5)", true)]
    [InlineData("A. Blame the cat(cost:5)*goto away", true)]
    [InlineData("Anna (smile): Hey(tag:  x ,y)", true)]
    [InlineData("Anna: Hello there (tag: record)", true)]
    public void A_line_allocates_only_its_command_and_its_property_list(string line, bool hasList)
    {
        // Warm: the first compile of a kind fills the shared short texts and the kept buffers.
        var cmd = m_fixture.Line(line);
        m_fixture.Line(line);
        var made = Measure(() => m_fixture.Line(line));
        var command = Measure(() => Activator.CreateInstance(cmd.GetType()));
        var list = hasList ? Measure(() => new BookScriptCmdPropertyList()) : 0;

        Assert.Equal(hasList, cmd is BookScriptCmd_RoleTalk { propertyList: not null } or BookScriptCmd_SelectBranchOption { propertyList: not null });
        Assert.Equal(command + list, made);
    }

    private static long Measure(Func<object?> make)
    {
        make();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var kept = make();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(kept);
        return bytes;
    }
}
