using Tavrelo.Core;
using Tavrelo.Script.Model;
using Tavrelo.Tests.Script.Runtime;

namespace Tavrelo.Tests.Reader;

/// <summary>The reader checks the resources a command names against the device and requests each address once.</summary>
public sealed class ResourceCheckTests
{
    [Fact]
    public void A_missing_background_or_clip_is_a_problem_of_its_command_and_each_address_is_requested_once()
    {
        using var read = new ReadingFixture("* scene park\n* scene beach\n* play music theme\n* play music lost\n* play sound door\n");
        BookGameLinks.GameType = EGameType.TopScene;
        read.Open();
        var commands = read.Interpreter.mInitFrame!.cmdList.Where(c => c.Resources.Any()).ToList();
        Assert.Equal(5, commands.Count);

        // Checked twice, as a chapter read again is: the problems are noted each time, the downloads asked once.
        foreach (var cmd in commands.Concat(commands))
        {
            cmd.CheckResExist();
        }

        Assert.Equal(
            ["", "bg not found:beach|bg not found:beach", "", "sound not found:lost|sound not found:lost", ""],
            commands.Select(c => string.Join("|", c.Problems)));
        Assert.Single(BookScriptCmd_Scene.paths);
        Assert.Equal(2, BookScriptCmd_PlayMusic.paths.Count);
        Assert.Single(BookScriptCmd_PlaySound.paths);
    }
}
