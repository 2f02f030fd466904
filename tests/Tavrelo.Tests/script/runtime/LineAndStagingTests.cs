/*
 * Covers what single commands do to the stage and the story: conditional lines, text exchanges,
 * names, the timed eye opening, scenes, items and models. Each test runs a few script lines
 * through ReadingFixture and reads the effect from the recording view, the story data or the
 * reader's managers. Which commands wait for a tap matters throughout, since RunToWait stops at
 * the first that does.
 */
using Tavrelo.Core;
using Tavrelo.Script.Model;

namespace Tavrelo.Tests.Script.Runtime;

public sealed class LineAndStagingTests
{
    [Fact]
    public void A_line_whose_condition_fails_shows_nothing_but_still_waits_for_one_tap()
    {
        using var read = new ReadingFixture("Mia: Only with the ring (condition: ring)\nLeo: next\n");
        read.Open();
        read.RunToWait();
        Assert.Empty(read.View.Stream);
        // The hidden line is still the current command, so a reader has to tap once although
        // nothing new is on screen.
        Assert.Equal(ECmdType.RoleTalk, read.Interpreter.GetCurCmd()!.GetCmdType());
        read.Tap();
        read.RunToWait();
        Assert.Equal(["Leo: next"], read.View.Stream.Select(s => s.Cmd.lineContent));
    }

    [Fact]
    public void Lines_inside_a_text_exchange_carry_its_mode_and_the_notices_do_not_wait()
    {
        using var read = new ReadingFixture("* text leo\nLeo: one\nMia: two\n* text end\nMia: three\n");
        read.Open();
        // Two taps are enough for five streamed commands, because only the talk lines stop the
        // story; the last run passes the end notice and halts at the third line.
        for (var i = 0; i < 2; i++)
        {
            read.RunToWait();
            read.Tap();
        }

        read.RunToWait();
        Assert.Equal(["* text leo", "Leo: one", "Mia: two", "* text end", "Mia: three"], read.View.Stream.Select(s => s.Cmd.lineContent));
        // The view changes its mode before it stamps a command, so the opening notice already
        // carries the text mode and the closing one no longer does.
        Assert.Equal(
            [ECmdType.PhoneTextBegin, ECmdType.PhoneTextBegin, ECmdType.PhoneTextBegin, ECmdType.NULL, ECmdType.NULL],
            read.View.Stream.Select(s => s.Cmd.talkCmdType));
        Assert.Equal(ECmdType.RoleTalk, read.Interpreter.GetCurCmd()!.GetCmdType());
    }

    [Fact]
    public void Naming_the_family_name_keeps_the_nickname_and_naming_prompts_complete_at_once()
    {
        using var read = new ReadingFixture("* mia name Mimi\n* mia lastname Stone\n* leo naming: His name? | Leo\nMia: hi\n");
        read.Open();
        // Three commands take a frame each and the fourth frame starts the line that then waits.
        read.Frame(4);
        // The upper-case name finds the role written in lower case in the script.
        var mia = read.Story.FindRole("MIA")!;
        Assert.Equal(("Mimi", "Stone"), (mia.nickName, mia.lastName));
        Assert.Equal("Mimi", read.Reader.GetRoleNickName("mia"));
        Assert.True(read.Interpreter.IsWaiting());
    }

    [Fact]
    public void OpenEye_holds_the_story_for_three_seconds_of_frame_time_whatever_is_tapped_and_Wait_does_not()
    {
        using var read = new ReadingFixture("* + openeye\n* wait 5\nMia: after\n");
        read.Open();
        var frames = 0;
        do
        {
            // Calls the interpreter directly before every frame, since the fixture's Tap passes a
            // tap on only while a command waits. The limit of 40 frames keeps a hold that never
            // ends from looping forever.
            read.Interpreter.Continue();
            read.Frame();
            frames++;
        }
        while (read.Interpreter.GetCurCmd()?.GetCmdType() == ECmdType.OpenEye && frames < 40);

        // Frames advance 0.25 s: the twelfth frame completes three seconds.
        Assert.Equal(12, frames);
        Assert.Equal(0, read.Story.cmdIndex);
        // Drops the tap left over from the loop, so the wait command cannot owe its quick end to
        // it. It completes in one frame despite its 5.
        read.Interpreter.UseContinue();
        read.Frame();
        Assert.Equal(1, read.Story.cmdIndex);
        Assert.Null(read.Interpreter.GetCurCmd());
        read.Frame();
        Assert.Equal(ECmdType.RoleTalk, read.Interpreter.GetCurCmd()!.GetCmdType());
    }

    [Theory]
    [InlineData(EGameType.TopScene, "Books/tide/bg/bg_park", 1)]
    [InlineData(EGameType.NoScene, "", 1)]
    public void A_scene_records_its_name_loads_the_picture_and_asks_the_window_to_show_it(EGameType layout, string picture, int shown)
    {
        using var read = new ReadingFixture("* scene park\nMia: here\n");
        // Set before the script runs, because the scene command depends on the layout: without a
        // scene area no picture is loaded, yet the name is recorded and the window is still asked
        // to show the scene.
        BookGameLinks.GameType = layout;
        read.Open();
        read.RunToWait();
        Assert.Equal("park", read.Story.sceneName);
        Assert.Equal(picture, read.Reader.sceneMgr!.GetBgSprite()?.Name ?? "");
        Assert.Equal(shown, read.View.ScenesShown);
    }

    [Fact]
    public void A_background_that_cannot_load_is_logged_and_loaded_again_next_time()
    {
        using var read = new ReadingFixture("Mia: hi\n");
        read.Open();
        var scenes = read.Reader.sceneMgr!;
        Assert.Null(scenes.LoadBG("nowhere"));
        Assert.Contains("Load scene failed:nowhere", read.Errors);
        var park = scenes.LoadBG("park");
        // Lowering the case gives an equal name in a different string object, so the loaded
        // background must be found by value.
        Assert.Same(park, scenes.LoadBG("PARK".ToLowerInvariant()));
        Assert.False(scenes.IsSceneEmpty());
    }

    [Fact]
    public void Items_change_on_the_main_character_and_standing_and_models_take_effect()
    {
        var script = "* gain ring\n* gain ring\n* key - 2\n* leo player\n* mia model leo\n* leo model mia\nMia: hi\n";
        using var read = new ReadingFixture(script);
        read.Open();
        read.RunToWait();
        Assert.Equal(2, read.Reader.ItemCount("ring"));
        // Counts may drop below zero, and a negative count does not make the item gained.
        Assert.Equal(-2, read.Story.FindRole("mia")!.ItemCount("key"));
        Assert.False(read.Reader.IsItemGained("key"));
        Assert.True(read.Reader.IsMainPlayer("leo"));
        // The two models are swapped: each entry is kept as written and not followed through the
        // other.
        Assert.Equal(new Dictionary<string, string> { ["mia"] = "leo", ["leo"] = "mia" }, read.Reader.roleMgr!.mChangeModelList);
    }
}
