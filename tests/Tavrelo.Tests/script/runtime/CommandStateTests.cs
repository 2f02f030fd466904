using Tavrelo.Script.Model;

namespace Tavrelo.Tests.Script.Runtime;

/// <summary>The run state and log number a command keeps aside read back as they were set, whatever else it holds.</summary>
public class CommandStateTests
{
    [Fact]
    public void Run_state_goes_both_ways_and_the_log_number_stays_once_drawn()
    {
        var flag = new BookScriptCmd_Flag();
        Assert.False(flag.isComplete);
        flag.isComplete = false;
        Assert.False(flag.isComplete);
        flag.Run();
        Assert.True(flag.isComplete);
        flag.errorMsg = "bad";
        flag.isComplete = false;
        Assert.False(flag.isComplete);
        Assert.Equal("bad", flag.errorMsg);

        var jump = new BookScriptCmd_Goto();
        var drawn = jump.debugID;
        Assert.InRange(drawn, 10000, 99998);
        Assert.Equal(drawn, jump.debugID);
        jump.isComplete = true;
        Assert.Equal(drawn, jump.debugID);
        jump.debugID = 0;
        Assert.Equal(0, jump.debugID);
        Assert.True(jump.isComplete);
    }
}
