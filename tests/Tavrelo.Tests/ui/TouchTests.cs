/*
 * Plays scripted pointer input against Tool.Touch and compares the order of its callbacks with an
 * expected line of words. Button builds the host, the element and a log that each callback writes
 * its name to; Play turns a string such as "down move up" into input events, one frame each. The
 * log joined by spaces is the result, so an extra, missing or misplaced callback fails the case.
 * The caller disposes the host that Button returns.
 */
using System.Globalization;
using System.Numerics;
using Tavrelo.Platform;
using Tavrelo.Tests.TestSupport;
using Tavrelo.UI;
using static Tavrelo.Tests.TestSupport.UiFixture;

namespace Tavrelo.Tests.UI;

public sealed class TouchTests
{
    private static readonly Vector2 s_centre = new(200, 200);

    /// <summary>A 200-unit button at (100, 100) with every callback logging its name, and one step per frame.</summary>
    private static (HeadlessHost Host, Tool.Touch Touch, List<string> Log) Button(Action<Tool.Touch>? setUp = null)
    {
        var host = Host();
        new GameObject("Events").AddComponent<EventSystem>();
        var canvas = Canvas("Canvas");
        var button = Box("Button", canvas, 100, 100, 200, 200);
        var log = new List<string>();
        var touch = new Tool.Touch();
        // Options are set before AddComponent, so the component already has them when it is
        // attached.
        setUp?.Invoke(touch);
        button.AddComponent(touch);
        UIWindow.SetOnClicked(button, _ => log.Add("clicked"));
        touch.clickEnd = _ => log.Add("clickEnd");
        touch.move = _ => log.Add("move");
        // With cancelIsEnd the cancel callback stays unset, and leaving the element is expected to
        // end as a click.
        if (!touch.cancelIsEnd)
        {
            touch.cancel = _ => log.Add("cancel");
        }

        touch.longP = _ => log.Add("long");
        host.RunFrames(1);
        return (host, touch, log);
    }

    /// <summary>Runs steps: down, up, move (40 units right, still inside), out (far outside), wait:S, mark (writes "|").</summary>
    private static void Play(HeadlessHost host, List<string> log, string steps)
    {
        // The pointer position carries over between steps, so "up" releases wherever the last move
        // left it.
        var at = s_centre;
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith("wait:", StringComparison.Ordinal))
            {
                // A wait advances time and queues no input; the invariant culture keeps "0.15"
                // readable on any machine.
                host.Advance(double.Parse(step[5..], CultureInfo.InvariantCulture));
                continue;
            }

            if (step == "mark")
            {
                // A mark runs no frame, so it splits what was logged before the next step from
                // what that step causes.
                log.Add("|");
                continue;
            }

            // From 200, two moves reach x = 280, inside the button's right edge at 300; a third
            // would leave it at 320.
            at = step switch
            {
                "move" => at + new Vector2(40, 0),
                "out" => new Vector2(900, 900),
                _ => at,
            };
            // Both "move" and "out" end up as Move events. So does an unknown word, which moves to
            // the same spot instead of raising an error.
            host.Engine.Input.Enqueue(step switch
            {
                "down" => InputEvent.Down(at),
                "up" => InputEvent.Up(at),
                _ => InputEvent.Move(at),
            });
            host.RunFrames(1);
        }
    }

    /// <summary>
    /// The long-press cases bracket the 0.2 s limit: waits of 0.15 and 0.1 cross it between the
    /// mark and the release, while a release after 0.1 ends as a plain click.
    /// </summary>
    [Theory]
    [InlineData("", "down mark up", "| clicked clickEnd")] // the click comes on release
    [InlineData("", "down move move up", "move move")] // a drag is no click
    [InlineData("", "down out up", "cancel")] // leaving cancels once
    [InlineData("", "down up down up", "clicked clickEnd clicked clickEnd")]
    [InlineData("cancelIsEnd", "down out up", "clicked clickEnd")]
    [InlineData("moveEnd", "down move up", "move clicked clickEnd")]
    [InlineData("userLongPress", "down wait:0.15 mark wait:0.1 up", "| long clicked clickEnd")]
    [InlineData("userLongPress", "down wait:0.1 up wait:0.3", "clicked clickEnd")] // released before 0.2 s
    [InlineData("userLongPress", "down move wait:0.3 up", "move")] // a drag cancels the pending check
    [InlineData("noTrigger", "down up down move out up", "")]
    public void Gestures(string options, string steps, string expected)
    {
        // An empty option leaves the three flags false; "noTrigger" matches none of them and is
        // handled below.
        var (host, touch, log) = Button(t =>
        {
            t.cancelIsEnd = options == "cancelIsEnd";
            t.moveEnd = options == "moveEnd";
            t.userLongPress = options == "userLongPress";
        });
        using (host)
        {
            if (options == "noTrigger")
            {
                // Trigger is turned off on the finished button, after its first frame.
                touch.Trigger = false;
            }

            Play(host, log, steps);
            Assert.Equal(expected, string.Join(' ', log));
        }
    }

    /// <summary>
    /// Once a double-click callback exists, a single press logs "clicked" without "clickEnd", and
    /// it must arrive within 0.35 s of the release.
    /// </summary>
    [Theory]
    [InlineData("down up down up wait:0.4", "double")]
    [InlineData("down up mark wait:0.35", "| clicked")] // a single press clicks after the window, not on release
    [InlineData("down wait:0.4 up", "")] // still held at the decision: nothing
    [InlineData("down move up wait:0.4", "move")] // a drag, though released before the decision
    [InlineData("down out up wait:0.4", "cancel")]
    public void With_a_double_click_callback_the_click_waits_for_the_double_click_window(string steps, string expected)
    {
        var (host, _, log) = Button();
        using (host)
        {
            UIWindow.SetOnDoubleClicked(host.FindObject("Canvas/Button"), _ => log.Add("double"));
            Play(host, log, steps);
            Assert.Equal(expected, string.Join(' ', log));
        }
    }

    [Fact]
    public void An_element_without_a_picture_gets_a_transparent_hit_target_and_an_invisible_one_goes_transparent()
    {
        var (host, _, _) = Button();
        using (host)
        {
            var image = host.FindObject("Canvas/Button")!.GetComponent<Image>()!;
            // Alpha 0 keeps the added image unseen, while RaycastTarget lets it receive touches.
            Assert.Equal((0f, true), (image.Color.a, image.RaycastTarget));

            var red = Fill(Box("Red", host.FindObject("Canvas")!, 500, 500, 50, 50), Color.Red);
            // The element already has an opaque red image, so this checks that an existing picture
            // is made transparent too.
            red.GameObject.AddComponent(new Tool.Touch { isVisible = false });
            Assert.Equal(0f, red.Color.a);
        }
    }

    [Fact]
    public void A_penetrating_click_also_releases_the_element_behind()
    {
        var (host, touch, log) = Button(t => t.canPenetrate = true);
        using (host)
        {
            // Behind lies under Button: made first, so drawn (and hit) below it.
            var canvas = host.FindObject("Canvas")!;
            // Covers 0 to 400 on both axes, so the press at (200, 200) lies over both elements.
            var behind = Box("Behind", canvas, 0, 0, 400, 400);
            behind.Transform.SetAsFirstSibling();
            UIWindow.SetOnClicked(behind, _ => log.Add("behind"));
            host.RunFrames(1);
            Play(host, log, "down up");
            // The front button finishes its own callbacks before the click reaches the one behind.
            Assert.Equal("clicked clickEnd behind", string.Join(' ', log));
            Assert.True(touch.isCancel);
        }
    }
}
