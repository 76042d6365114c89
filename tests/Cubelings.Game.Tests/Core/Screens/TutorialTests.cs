/*
 * Drives the tutorial controller through its steps and checks the index, the stored checkpoint,
 * the dimming overlay, the pointer and the object lifted above the overlay. Most tests use the
 * small world that Scene builds, where buttons A and B record their clicks, so the click list
 * tells which taps got past the overlay. They then complete a step, expose a custom object or hand
 * one over, and step a frame before checking what was let go, because lifting shows at once but
 * the tests look for a release after a frame. The last tests use the real main scene and damaged
 * content files.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Cubelings.Engine;

namespace Cubelings.Game.Tests;

public class TutorialTests : GameTest
{
    /// <summary>
    /// Holds the names in the order of the clicks. xUnit creates the class anew for each test, so
    /// the list starts empty.
    /// </summary>
    private readonly List<string> _clicks = [];
    /// <summary>
    /// Set while the scene is being built, so Button can only be called from then on.
    /// </summary>
    private UiRect _menu = null!;

    /// <summary>
    /// A menu canvas with buttons A and B (the objects of steps 0 and 1), the overlay at order 140,
    /// the pointer, and a tutorial of <paramref name="steps"/> steps at <paramref name="index"/>.
    /// </summary>
    private TutorialController Scene(int index = 0, int steps = 18, Action<TutorialPoint[]>? setUp = null)
    {
        // The builder runs during LoadNow further down, not at registration.
        Rt.Scenes.Register(1, "Tutorial", rt =>
        {
            _menu = UiRect.Create(rt, "Menu");
            _menu.Object.AddComponent<Canvas>();
            var a = Button("A", new Vector2(-300, 0));
            var b = Button("B", new Vector2(300, 0));

            var overlay = UiRect.Create(rt, "Overlay");
            overlay.Object.AddComponent<Canvas>().SortOrder = MenuSetup.OverlaySortOrder;
            var dim = UiRect.Create(rt, "Dim", overlay.Object);
            // Covers the whole overlay, so it catches the taps on everything that isn't lifted
            // above it.
            dim.Stretch();
            dim.Object.AddComponent<Image>();
            var pointerCanvas = UiRect.Create(rt, "PointerCanvas");
            pointerCanvas.Object.AddComponent<Canvas>().SortOrder = MenuSetup.PointerSortOrder;
            var pointer = UiRect.Create(rt, "Pointer", pointerCanvas.Object);

            var points = Enumerable.Range(0, steps).Select(_ => new TutorialPoint()).ToArray();
            points[0].objectToExpose = a.Object;
            if (steps > 1) points[1].objectToExpose = b.Object;
            // Runs after A and B are assigned, so a test can replace or clear them, and before the
            // controller receives the table.
            setUp?.Invoke(points);
            var tutorial = rt.CreateObject("Tutorial").AddComponent<TutorialController>();
            tutorial.tutorialPoints = points;
            tutorial.tutorialBackground = overlay.Object;
            tutorial.pointer = pointer.Transform;
        });
        // Has to be saved before the scene loads, because the controller takes its starting step
        // from the store.
        Store.Save(TutorialController.TutorialIndexKey, index);
        Rt.Scenes.LoadNow("Tutorial");
        var t = TutorialController.Instance!;
        t.Init();
        // The first frame lets the layout, the pointer and the lifted object settle before a test
        // looks at them.
        Host.Step();
        return t;
    }

    /// <summary>
    /// The two buttons stand 600 apart and are 200 wide, so a tap on one can't reach the other.
    /// </summary>
    private UiRect Button(string name, Vector2 offset)
    {
        var r = UiRect.Create(Rt, name, _menu.Object);
        r.SetAnchors(new(0.5f, 0.5f), new(0.5f, 0.5f));
        r.AnchoredPosition = offset;
        r.SetSize(new Vector2(200, 200));
        r.Object.AddComponent<Image>();
        r.Object.AddComponent<Button>().OnClick.AddListener(() => _clicks.Add(name));
        return r;
    }


    /// <summary>
    /// Taps the place where the object stands, whatever lies on top of it there; that is how the
    /// overlay gets its chance to block.
    /// </summary>
    private void Tap(string name)
    {
        Rt.Input.QueueTap(Obj(name).Transform.Position2);
        Host.Step();
    }

    /// <summary>
    /// Null means that no checkpoint was written, which a default number would hide.
    /// </summary>
    private int? Stored => Store.HasKey(TutorialController.TutorialIndexKey) ? Store.Load(TutorialController.TutorialIndexKey, -1) : null;

    /// <summary>
    /// In the rows for steps 3 and 12 the checkpoint is 13, and for 14, 16 and 17 it is 18,
    /// whatever canSave says. The other rows store the following step when canSave is set, and step
    /// 13 without it stores nothing.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(1, true, 2)]
    [InlineData(3, false, 13)] // the chest-and-upgrade stretch resumes at 13, saving or not
    [InlineData(3, true, 13)]
    [InlineData(12, true, 13)]
    [InlineData(13, true, 14)]
    [InlineData(13, false, null)]
    [InlineData(14, false, 18)] // the last stretch resumes at the end
    [InlineData(16, true, 18)]
    [InlineData(17, false, 18)]
    public void Completing_a_step_stores_its_checkpoint(int step, bool canSave, int? stored)
    {
        var t = Scene(setUp: p => p[step].canSave = canSave);
        // The index is set directly, so the steps before it are never completed and write no
        // checkpoints of their own.
        t.tutorialIndex = step;
        // Scene saved the starting index under this key. Removing it leaves only what the call
        // below writes.
        Store.DeleteKey(TutorialController.TutorialIndexKey);

        t.CompleteTutorial(step);

        Assert.Equal(step + 1, t.tutorialIndex);
        Assert.Equal(stored, Stored);
    }

    /// <summary>
    /// The last two rows call with the current index, but that index is already past the end of the
    /// table, so a matching number alone isn't enough.
    /// </summary>
    [Theory]
    [InlineData(4, 18, 5)] // not the current step
    [InlineData(4, 18, 3)]
    [InlineData(18, 18, 18)] // the tutorial is over
    [InlineData(5, 5, 5)] // a table without that step
    public void A_call_for_another_step_does_nothing(int index, int steps, int call)
    {
        var t = Scene(index, steps);
        Store.DeleteKey(TutorialController.TutorialIndexKey);

        t.CompleteTutorial(call);

        Assert.Equal(index, t.tutorialIndex);
        Assert.Null(Stored);
    }

    /// <summary>
    /// One game action reports several steps at once, and only the one matching the current index
    /// counts. At 7 with calls 10, 7, 14 the first is ignored, the second moves to 8 and the third
    /// no longer matches. Two rising neighbours, such as 8 and then 9, would advance twice, so an
    /// action must not report those.
    /// </summary>
    [Theory]
    [InlineData(8, new[] { 8, 15 }, 9)] // opening a card's information
    [InlineData(15, new[] { 8, 15 }, 16)]
    [InlineData(10, new[] { 10, 7, 14 }, 11)] // opening the upgrade panel
    [InlineData(7, new[] { 10, 7, 14 }, 8)]
    [InlineData(14, new[] { 10, 7, 14 }, 15)]
    [InlineData(1, new[] { 1, 12 }, 2)] // a found opponent
    [InlineData(2, new[] { 2, 13 }, 3)] // the end of the post-match sequence
    public void One_action_completing_several_steps_advances_at_most_one(int index, int[] calls, int after)
    {
        var t = Scene(index);
        foreach (var step in calls) t.CompleteTutorial(step);
        Assert.Equal(after, t.tutorialIndex);
    }

    /// <summary>
    /// The distance is measured along the diagonal for the corners: 100 divided by the square root
    /// of 2 gives 70.7107 on each axis. Turns are negative degrees, from 0 at the top through -90
    /// on the right to -270 on the left. The sides on the left also get an x scale of -1.
    /// </summary>
    [Theory]
    [InlineData(PointerPosition.right, 100f, 0f, -90f, 1f)]
    [InlineData(PointerPosition.left, -100f, 0f, -270f, -1f)]
    [InlineData(PointerPosition.topLeft, -70.7107f, 70.7107f, -315f, -1f)]
    [InlineData(PointerPosition.bottomRight, 70.7107f, -70.7107f, -135f, 1f)]
    [InlineData(PointerPosition.top, 0f, 100f, 0f, 1f)]
    [InlineData((PointerPosition)9, 0f, 0f, 0f, 1f)] // unknown side: on the object, unturned
    public void The_pointer_stands_beside_its_object_turned_toward_it_and_mirrored_on_the_left(
        PointerPosition side, float dx, float dy, float rotation, float scaleX)
    {
        var t = Scene(setUp: p =>
        {
            p[0].pointerPosition = side;
            p[0].pointerDistance = 100;
        });
        var at = Obj("A").Transform.Position;
        var pointer = t.pointer!;

        Assert.True(pointer.Object.Shown);
        Assert.Equal(at.X + dx, pointer.Position.X, 3);
        Assert.Equal(at.Y + dy, pointer.Position.Y, 3);
        Assert.Equal(rotation, pointer.Rotation, 3);
        Assert.Equal(new Vector3(scaleX, 1, 1), pointer.LocalScale);
    }

    [Fact]
    public void The_pointer_follows_its_object_every_frame()
    {
        var t = Scene(setUp: p =>
        {
            p[0].pointerPosition = PointerPosition.bottom;
            p[0].pointerDistance = 50;
        });
        // Moving the object after the pointer was placed means that only a fresh placement can
        // give the right answer: 50 below 800 is 750.
        Obj("A").Transform.Position = new Vector3(100, 800, 0);
        Host.Step();
        Assert.Equal(new Vector2(100, 750), t.pointer!.Position2);
    }

    [Fact]
    public void The_overlay_lifts_exactly_the_current_steps_object_and_blocks_taps_elsewhere()
    {
        var t = Scene();
        var a = Obj("A");
        var b = Obj("B");

        Assert.True(Obj("Overlay").Shown);
        // Lifting gives the object a canvas that overrides sorting at 150, above the overlay's
        // 140, and a TapReceiver so that it can still be tapped.
        Assert.Equal((true, 150, true), (a.GetComponent<Canvas>()!.OverrideSorting, a.GetComponent<Canvas>()!.SortOrder, a.GetComponent<TapReceiver>() is not null));
        Assert.Null(b.GetComponent<Canvas>());
        t.SetTutorial(); // showing the same step again keeps it lifted
        Host.Step();
        Assert.Equal(150, a.GetComponent<Canvas>()!.SortOrder);
        // B lies under the overlay, so its tap adds nothing to the list and only A's click is
        // recorded.
        Tap("B");
        Tap("A");
        Assert.Equal(["A"], _clicks);

        t.CompleteTutorial(0);
        // The canvas and the tap receiver of A are checked only after this frame.
        Host.Step();
        Assert.Null(a.GetComponent<Canvas>());
        Assert.Null(a.GetComponent<TapReceiver>());
        Assert.Equal(150, b.GetComponent<Canvas>()!.SortOrder);
        // The roles are now swapped: A is blocked and B gets its click.
        Tap("A");
        Tap("B");
        Assert.Equal(["A", "B"], _clicks);
    }

    [Fact]
    public void Clearing_the_steps_takes_a_steps_own_canvas_and_hides_objects_used_up()
    {
        var t = Scene(setUp: p =>
        {
            p[2].objectToExpose = p[1].objectToExpose; // B, which brings a canvas of its own
            p[2].disableObjectAfterUse = true;
            p[3].disableObjectAfterUse = true; // without object: skipped
        });
        var b = Obj("B");
        // This canvas belongs to B itself and wasn't added by the tutorial, yet clearing the steps
        // removes it too.
        b.AddComponent<Canvas>().SortOrder = 5;
        // Step 0 is current, so the call clears the other steps, and B is hidden because step 2
        // asks for that after use.
        t.SetTutorial();
        Host.Step();

        Assert.Null(b.GetComponent<Canvas>());
        Assert.False(b.Shown);

        // Jumping to step 2 has to show B again and lift it, although step 1 names the same object
        // and is cleared in the same call.
        t.tutorialIndex = 2;
        t.SetTutorial();
        Host.Step();
        Assert.True(b.Shown);
        Assert.Equal(150, b.GetComponent<Canvas>()!.SortOrder); // kept through the clearing that lifted it
    }

    [Fact]
    public void A_step_of_a_screen_not_built_shows_nothing_and_blocks_nothing()
    {
        var t = Scene(setUp: p =>
        {
            // Without an object and marked as not built, the step must not dim the screen, or the
            // player would be stuck with nothing to tap.
            p[0].objectToExpose = null;
            p[0].screenNotBuilt = true;
        });

        Assert.False(Obj("Overlay").Shown);
        Assert.False(t.pointer!.Object.Shown);
        Assert.False(t.shouldBattleButtonBeHidden);
        // The tap reaches B because the overlay is hidden.
        Tap("B");
        Assert.Equal(["B"], _clicks);
    }

    /// <summary>
    /// The rows differ in whether the waiting step dims and points, and canEnterGame decides the
    /// opposite of whether the battle button is hidden.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void A_step_whose_object_comes_later_dims_points_from_its_last_place_and_then_follows(bool expose, bool pointer, bool canEnterGame)
    {
        var t = Scene(setUp: p =>
        {
            p[0].pointerPosition = PointerPosition.right;
            p[0].pointerDistance = 100;
            p[1].objectToExpose = null; // the play button, handed over by the stage list
            p[1].shouldExposeObject = expose;
            p[1].shouldShowPointer = pointer;
            p[1].canEnterGame = canEnterGame;
        });
        // Taken while step 0 still points beside A, since step 1 has no object that could move the
        // pointer.
        var lastPlace = t.pointer!.Position2;
        t.CompleteTutorial(0);
        Host.Step();

        Assert.Equal(expose, Obj("Overlay").Shown);
        Assert.Equal(pointer, t.pointer.Object.Shown);
        Assert.Equal(lastPlace, t.pointer.Position2);
        Assert.Equal(!canEnterGame, t.shouldBattleButtonBeHidden);

        var play = Obj("B");
        t.AssignPlayButton(play);
        Host.Step();
        // Step 1 sets no side or distance of its own, so the pointer lands right on the object.
        // Where the step shows no pointer, it stays at its old place.
        Assert.Equal(pointer ? play.Transform.Position2 : lastPlace, t.pointer.Position2);
        Assert.Null(play.GetComponent<Canvas>()); // handing over moves the pointer only, it lifts nothing
    }

    [Fact]
    public void An_object_let_go_and_lifted_again_in_one_frame_ends_lifted()
    {
        // Steps 0 and 2 share A, with B's step between them.
        var t = Scene(setUp: p => p[2].objectToExpose = p[0].objectToExpose);
        var a = Obj("A");
        Host.Step();
        t.CompleteTutorial(0);
        // Both calls happen within one frame, so A is released and lifted again before the frame
        // ends. A removal still waiting from the release must not take the new canvas or tap
        // receiver away.
        t.CompleteTutorial(1);
        Host.Step();
        Assert.Equal(2, t.tutorialIndex);
        Assert.Equal((true, 150), (a.GetComponent<Canvas>()!.OverrideSorting, a.GetComponent<Canvas>()!.SortOrder));
        Assert.NotNull(a.GetComponent<TapReceiver>());
        Assert.Null(Obj("B").GetComponent<Canvas>());
        Tap("A");
        Assert.Equal(["A"], _clicks);

        var b = Obj("B");
        t.ExposeCustomObject(b, PointerPosition.top, 0);
        Host.Step();
        // The same release and lift in one frame, this time through the custom object, which has
        // its own pair of calls.
        t.StopExposingCustomObject();
        t.ExposeCustomObject(b, PointerPosition.top, 0);
        Host.Step();
        Assert.Equal(150, b.GetComponent<Canvas>()!.SortOrder);
        Assert.NotNull(b.GetComponent<TapReceiver>());
        Tap("B");
        Assert.Equal(["A", "B"], _clicks);
    }

    [Fact]
    public void Once_the_tutorial_is_over_nothing_is_shown_and_the_battle_button_is_free()
    {
        // Step 17 is the last of the 18 and borrows A as its object, so that its release can be
        // checked as well.
        var t = Scene(index: 17, setUp: p => p[17].objectToExpose = p[0].objectToExpose);
        Assert.True(t.shouldBattleButtonBeHidden); // canEnterGame false

        t.CompleteTutorial(17);
        Host.Step();

        Assert.True(t.IsTutorialOver());
        // This is the number of steps, one past the last index, so an index of 18 means that the
        // tutorial is over.
        Assert.Equal(18, t.LastTutorialIndex());
        Assert.False(t.shouldBattleButtonBeHidden);
        Assert.False(Obj("Overlay").Shown);
        Assert.False(t.pointer!.Object.Shown);
        Assert.Null(Obj("A").GetComponent<Canvas>());
        Tap("B");
        Assert.Equal(["B"], _clicks);
        Host.RunFrames(5); // the per-frame work stops once the tutorial is over
        AssertNoErrors();
    }

    [Fact]
    public void A_custom_object_is_exposed_and_released()
    {
        // A step of a screen this scene lacks shows nothing of its own, so only the custom object's look is seen.
        var t = Scene(setUp: p =>
        {
            p[0].objectToExpose = null;
            p[0].screenNotBuilt = true;
        });
        var b = Obj("B");

        Assert.False(t.pointer!.Object.Shown);
        t.ExposeCustomObject(b, PointerPosition.left, 100);
        Assert.True(Obj("Overlay").Shown);
        Assert.True(t.pointer.Object.Shown);
        Assert.Same(b, t.customObjectToExpose);
        Assert.Equal(b.Transform.Position.X - 100, t.pointer!.Position.X, 3);
        // Lifting a custom object works at once, without a frame in between, unlike the release
        // below, which is checked after a step.
        Assert.Equal(150, b.GetComponent<Canvas>()!.SortOrder);

        t.StopExposingCustomObject();
        Host.Step();
        Assert.Null(t.customObjectToExpose);
        Assert.Null(b.GetComponent<Canvas>());
        Assert.False(Obj("Overlay").Shown);
        Assert.False(t.pointer.Object.Shown);
        AssertNoErrors();
    }

    /// <summary>
    /// Step 1 waits for the play button and step 15 for the first card; B plays both parts.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    public void The_play_button_and_the_first_card_are_handed_to_their_steps(int step)
    {
        var t = Scene(index: step, setUp: p =>
        {
            // Scene puts B on step 1, so it is cleared to make sure that only the hand-over can
            // bring it back.
            p[1].objectToExpose = null;
            p[step].pointerPosition = PointerPosition.right;
            p[step].pointerDistance = 100;
        });
        var b = Obj("B");
        if (step == 1) t.AssignPlayButton(b);
        else t.AssignNewCard(b);

        Assert.Same(b, t.tutorialPoints[step].objectToExpose);
        // Step 0 is left out because it still holds A. The rest must be empty, which shows that
        // the hand-over wrote to its own step only.
        Assert.All(t.tutorialPoints.Where((_, i) => i != step && i != 0), p => Assert.Null(p.objectToExpose));
        Host.Step(); // the pointer goes beside the handed-over object
        Assert.Equal(b.Transform.Position.X + 100, t.pointer!.Position.X, 3);
        Assert.Equal(b.Transform.Position.Y, t.pointer.Position.Y, 3);
        AssertNoErrors();
    }

    [Fact]
    public void The_main_scene_loads_the_saved_step_first_and_resolves_step_objects_by_name()
    {
        Store.Save("FirstTime", 1);
        // Saved before the launch, so the first thing the controller shows is step 13 and not the
        // beginning.
        Store.Save(TutorialController.TutorialIndexKey, 13);
        BootToMain();
        var t = TutorialController.Instance!;

        Assert.Equal(13, t.tutorialIndex);
        Assert.Equal(ContentLoader.TutorialSteps, t.tutorialPoints.Length);
        // The content names the object as text, and loading turns that into the very object found
        // in the scene.
        Assert.Same(Rt.Find("ConfirmName"), t.tutorialPoints[0].objectToExpose);
        Assert.Null(t.tutorialPoints[15].objectToExpose); // handed over by the cards panel
        Assert.False(t.tutorialPoints[15].screenNotBuilt);
        Assert.False(t.tutorialPoints[0].screenNotBuilt);
        // A step whose named object can't be found is marked as not built, so the two conditions
        // must agree.
        Assert.Equal(t.tutorialPoints[13].objectToExpose is null, t.tutorialPoints[13].screenNotBuilt);
        Assert.All(new[] { 0, 1, 2 }, step => Assert.True(t.tutorialPoints[step].canSave));

        // Each load gets its own steps: an object handed over in one load is not seen by the next.
        var button = Rt.CreateObject("Play");
        t.AssignPlayButton(button);
        Reload();
        // The button was written into the old table, so finding it here would mean that both loads
        // share their steps.
        Assert.NotSame(button, TutorialController.Instance!.tutorialPoints[1].objectToExpose);
    }

    /// <summary>
    /// A dash as the index edits the top level of the file, as collection.json needs, and a dash as
    /// the field removes the whole step, leaving 17 of the 18.
    /// </summary>
    public static TheoryData<string, string, string> BadContent => new()
    {
        // file|step index or -|field|json value ("-" removes the field), where, what
        { "tutorial|1|canSave|false", "content/tutorial.json: step entry 1", "replays" },
        { "tutorial|0|canSave|false", "content/tutorial.json: step entry 0", "replays" },
        { "tutorial|17|-|-", "content/tutorial.json", "needs 18 steps" },
        { "tutorial|4|pointerPosition|\"middle\"", "content/tutorial.json: step entry 4", "not one of" },
        { "collection|-|piecesPerLevel|0", "content/collection.json", "out of range" },
        { "collection|-|priceIncrease|-", "content/collection.json", "\"priceIncrease\" is missing" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Content_that_would_loop_the_tutorial_or_divide_by_zero_stops_start_up(string change, string where, string what)
    {
        // Disposed at the end of the test, also when an assertion fails.
        using var copy = new ContentCopy();
        var folder = copy.Folder;
        var parts = change.Split('|');
        var path = Path.Combine(folder, parts[0] + ".json");
        var root = JsonNode.Parse(File.ReadAllText(path))!;
        // The index is checked first, because a dash there can't be read as a number. Only then
        // does a dash in the field choose between removing the step and changing one of its
        // fields.
        if (parts[1] == "-") Change(root.AsObject(), parts[2], parts[3]);
        else if (parts[2] == "-") root["steps"]!.AsArray().RemoveAt(int.Parse(parts[1]));
        else Change(root["steps"]![int.Parse(parts[1])]!.AsObject(), parts[2], parts[3]);
        File.WriteAllText(path, root.ToJsonString());

        var e = Assert.Throws<ContentException>(() => ContentLoader.Load(folder));
        // Place and reason must be in the same line, so an unrelated error elsewhere can't satisfy
        // the check.
        Assert.Contains(e.Errors, line => line.StartsWith(where, StringComparison.Ordinal) && line.Contains(what, StringComparison.Ordinal));

        // Parsing the value keeps its JSON type, so false arrives as a boolean and "middle" as a
        // string.
        static void Change(JsonObject o, string field, string value)
        {
            if (value == "-") o.Remove(field);
            else o[field] = JsonNode.Parse(value);
        }
    }
}
