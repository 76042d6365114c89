/*
 * Exercises Look, which plays named states on an object: a bool rule or a Play call picks the
 * state, its tracks drive rotation, scale, alpha and sprite, and its events fire at set times.
 * Most tests step a headless host at 0.02 s a frame and compare the pose with the value the tracks
 * give at that moment. ChestLook supplies the data for the first two tests, while the others build
 * smaller data of their own. The last test drives a UI image instead of a world sprite.
 */
using System.Numerics;

namespace Cubelings.Engine.Tests.Rendering;

public class LookTests
{
    /// <summary>
    /// Three ways into a state: Idle is the default, Wobble follows the Moving parameter, and
    /// Unlock is reached by Play and hands over to Idle through Next. Idle has no tracks, so
    /// entering it shows the starting look again.
    /// </summary>
    private static LookData ChestLook() => new()
    {
        DefaultState = "Idle",
        Rules = [new LookRule("Moving", true, "Wobble")],
        States =
        [
            new LookState { Name = "Idle", Loop = true, Length = 1f },
            new LookState
            {
                Name = "Wobble",
                Loop = true,
                Length = 0.2f,
                Tracks = [new LookTrack(LookChannel.Rotation, LookKey.Of(0f, 0f), LookKey.Of(0.1f, 10f), LookKey.Of(0.2f, 0f))],
            },
            new LookState
            {
                Name = "Unlock",
                Length = 0.5f,
                Next = "Idle",
                Tracks =
                [
                    new LookTrack(LookChannel.Scale, LookKey.Of(0f, 1f), LookKey.Of(0.5f, 2f)),
                    new LookTrack(LookChannel.Alpha, LookKey.Of(0f, 1f), LookKey.Of(0.5f, 0f)),
                    new LookTrack(LookChannel.Sprite, LookKey.OfSprite(0f, "chest_closed"), LookKey.OfSprite(0.3f, "chest_open")),
                ],
                Events = [new LookEvent(0f, "Begin"), new LookEvent(0.3f, "SwitchToNewRank")],
            },
        ],
    };

    [Fact]
    public void BoolParameterPicksTheStateAndTracksDriveThePose()
    {
        var host = TestKit.Host();
        var o = host.Runtime.CreateObject("Chest");
        // Set before the first frame so that the starting pose is not zero; tracks add to it
        // rather than replace it.
        o.Transform.LocalRotation = 5f;
        var look = o.AddComponent<Look>();
        look.Data = ChestLook();
        host.Step(); // first frame: Idle
        Assert.Equal("Idle", look.CurrentState);

        look.SetBool("Moving", true);
        // The switch happens inside SetBool, before any further step.
        Assert.Equal("Wobble", look.CurrentState);
        host.RunFrames(5); // 0.1 s in: the peak
        // Five frames are 0.1 s, where the track's key is 10; added to the starting 5 that gives
        // 15.
        Assert.Equal(15f, o.Transform.LocalRotation, 3);
        look.SetBool("Moving", true); // unchanged: no restart
        // A restart would have put the state time back to 0.
        Assert.Equal(0.1f, look.StateTime, 3);

        look.SetBool("Moving", false);
        host.Step();
        Assert.Equal("Idle", look.CurrentState);
        Assert.Equal(5f, o.Transform.LocalRotation, 3); // back to the starting pose
    }

    [Fact]
    public void PlayedStateRaisesTimedEventsOnceAndMovesOn()
    {
        var host = TestKit.Host();
        var o = host.Runtime.CreateObject("Rank");
        var sprite = o.AddComponent<Sprite>();
        sprite.SpriteName = "chest_closed";
        var look = o.AddComponent<Look>();
        look.Data = ChestLook();
        host.Step();

        var raised = new List<string>();
        // The state time goes into the text to show when the handler ran. In the list checked
        // below, the handler for one name comes before the general listener.
        look.OnEvent("SwitchToNewRank", () => raised.Add($"switch@{look.StateTime:0.00}"));
        look.EventRaised.AddListener(n => raised.Add(n));
        look.Play("Unlock");
        host.RunFrames(10); // 0.2 s
        Assert.Equal(["Begin"], raised);
        // At 0.2 s of 0.5 s the tracks are 40% through: scale 1 + 0.4 = 1.4 and alpha 1 - 0.4 =
        // 0.6. Sprite keys do not blend, so the closed chest stays until 0.3 s.
        Assert.Equal(1.4f, o.Transform.LocalScale.X, 3);
        Assert.Equal(0.6f, sprite.Color.A, 3);
        Assert.Equal("chest_closed", sprite.SpriteName);

        host.RunFrames(5); // 0.3 s: the event's frame
        Assert.Equal(["Begin", "switch@0.30", "SwitchToNewRank"], raised);
        Assert.Equal("chest_open", sprite.SpriteName);

        // Thirty frames in all, 0.6 s, go past the 0.5 s length. The count of 3 shows that no
        // event fired again on the way out.
        host.RunFrames(15); // past the end: on to Idle, which restores the starting look
        Assert.Equal("Idle", look.CurrentState);
        Assert.Equal(3, raised.Count);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        Assert.Equal("chest_closed", sprite.SpriteName);
        Assert.Equal(1f, sprite.Color.A, 3);
    }

    [Fact]
    public void LoopingStateRaisesItsEventEveryPass()
    {
        var host = TestKit.Host();
        var look = host.Runtime.CreateObject("Pulse").AddComponent<Look>();
        // No DefaultState is given, and the only state plays anyway.
        look.Data = new LookData
        {
            States = [new LookState { Name = "Beat", Loop = true, Length = 0.1f, Events = [new LookEvent(0.05f, "Tick")] }],
        };
        var ticks = 0;
        look.OnEvent("Tick", () => ticks++);
        host.RunFrames(1 + 25); // first frame, then 0.5 s of beats
        // 0.5 s holds five passes of 0.1 s, each crossing the event at 0.05 s once, although that
        // time falls between two frames.
        Assert.Equal(5, ticks);
        // An unknown name is reported in the log and does not throw.
        look.Play("Missing");
        Assert.Contains(host.Runtime.Log.Lines, l => l.Text.Contains("no state 'Missing'"));
    }
}

/// <summary>
/// Covers the same alpha and sprite channels as above, with an Image on a UI rectangle as the
/// target.
/// </summary>
public class LookOnUiImageTests
{
    [Fact]
    public void A_look_drives_a_ui_image_sprite_and_alpha()
    {
        var host = TestKit.Host();
        var rect = UiRect.Create(host.Runtime, "Popup");
        var image = rect.Object.AddComponent<Image>();
        image.Sprite = "chest_wood";
        var look = rect.Object.AddComponent<Look>();
        look.Data = new LookData
        {
            DefaultState = "Open",
            States =
            [
                new LookState
                {
                    Name = "Open",
                    Length = 0.2f,
                    Tracks =
                    [
                        new LookTrack(LookChannel.Alpha, LookKey.Of(0f, 1f), LookKey.Of(0.2f, 0f)),
                        new LookTrack(LookChannel.Sprite, LookKey.OfSprite(0f, "chest_wood"), LookKey.OfSprite(0.1f, "chest_wood_open")),
                    ],
                },
            ],
        };
        // Twelve frames reach beyond 0.2 s. The state neither loops nor names a next one, so the
        // last keys hold: alpha near 0 and the open sprite.
        host.RunFrames(12);
        Assert.Equal("chest_wood_open", image.Sprite);
        Assert.True(image.Color.A < 0.05f);
    }
}
