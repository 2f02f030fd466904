/*
 * Exercises IsImmediateDoNeeded, which answers false when the other command's kind is in the asked
 * command's mExcludeCmdTypeList. The lists are first checked as created, then changed on single
 * commands and compared with untouched ones.
 */
using Tavrelo.Script.Model;

namespace Tavrelo.Tests.Script.Runtime;

/// <summary>Lines share their excluded kinds; a set one caller changes must stay that command's own.</summary>
public class ExcludedKindsTests
{
    [Fact]
    public void Lines_skip_only_before_line_kinds_and_a_changed_set_stays_with_its_command()
    {
        var talk = new BookScriptCmd_RoleTalk();
        var other = new BookScriptCmd_RoleTalk();
        var narrator = new BookScriptCmd_Narrator();
        var flag = new BookScriptCmd_Flag();

        Assert.False(talk.IsImmediateDoNeeded(narrator));
        Assert.False(narrator.IsImmediateDoNeeded(talk));
        Assert.True(talk.IsImmediateDoNeeded(flag));
        // The question is not symmetric: only the asked command's own list counts.
        Assert.True(flag.IsImmediateDoNeeded(talk));
        Assert.Equal(
            [ECmdType.Narrator, ECmdType.RoleTalk, ECmdType.Naming, ECmdType.Message, ECmdType.SwitchModuleAvatar],
            narrator.mExcludeCmdTypeList);

        // One kind is added and one removed, so both answers for this command flip.
        talk.mExcludeCmdTypeList.Add(ECmdType.Flag);
        talk.mExcludeCmdTypeList.Remove(ECmdType.Narrator);
        flag.mExcludeCmdTypeList.Add(ECmdType.RoleTalk);

        Assert.False(talk.IsImmediateDoNeeded(flag));
        Assert.True(talk.IsImmediateDoNeeded(narrator));
        // A change written into a shared list would show up here, in another command of the same
        // kind.
        Assert.True(other.IsImmediateDoNeeded(flag));
        Assert.False(other.IsImmediateDoNeeded(narrator));
        Assert.False(new BookScriptCmd_Narrator().IsImmediateDoNeeded(narrator));
        Assert.False(flag.IsImmediateDoNeeded(talk));
        Assert.True(new BookScriptCmd_Flag().IsImmediateDoNeeded(talk));
    }
}
