using System.Numerics;

namespace Cubelings.Engine.Tests.UI;

/// <summary>Editing a focused text field: caret keys, selection, the host's text box states, and what the field draws.</summary>
public sealed class TextFieldEditingTests
{
    private sealed record Fixture(HeadlessHost Host, TextField Field, Text View, Text Hint, List<string> Changes);

    private static Fixture Focused(string text = "", int maxLength = 0)
    {
        var host = UiKit.Host();
        var rt = host.Runtime;
        var canvas = UiKit.Canvas(rt, "Canvas");
        var box = UiKit.Box(canvas, "Name", Vector2.Zero, new(600, 100));
        var label = UiRect.Create(rt, "Label", box.Object);
        label.Stretch();
        var hint = UiRect.Create(rt, "Hint", box.Object);
        hint.Stretch();
        var field = box.Object.AddComponent<TextField>();
        field.TextView = label.Object.AddComponent<Text>();
        field.Placeholder = hint.Object.AddComponent<Text>();
        field.Placeholder.Content = "Your name";
        field.MaxLength = maxLength;
        field.Text = text;
        var changes = new List<string>();
        field.OnChanged.AddListener(changes.Add);
        UiKit.Tap(host, UiKit.Mid(rt));
        Assert.True(field.IsFocused);
        return new Fixture(host, field, field.TextView, field.Placeholder, changes);
    }

    // Steps: "t:abc" types, "k:Shift+Home" presses keys together (the ones before the last held),
    // "s:value|start|end" is a state of the host's text box.
    private static void Run(Fixture f, string step)
    {
        var input = f.Host.Runtime.Input;
        var what = step[2..];
        switch (step[0])
        {
            case 't':
                input.QueueText(what);
                break;
            case 's':
                var parts = what.Split('|');
                input.QueueFieldState(parts[0], int.Parse(parts[1]), int.Parse(parts[2]), seq: 9);
                break;
            default:
                var keys = what.Split('+');
                foreach (var k in keys) input.QueueKeyDown(k);
                f.Host.Step();
                foreach (var k in keys) input.QueueKeyUp(k);
                break;
        }
        f.Host.Step();
    }

    public static TheoryData<string, string, string, int, int> Edits => new()
    {
        // start, steps, then the text, the caret and the selection's anchor
        { "Cubey", "k:ArrowLeft k:ArrowLeft t:X", "CubXey", 4, 4 },
        { "Cubey", "k:Home t:X k:End t:Y", "XCubeyY", 7, 7 },
        { "Cubey", "k:Home k:Delete", "ubey", 0, 0 },
        { "Cubey", "k:Control+A k:Delete", "", 0, 0 },
        { "Cubey", "k:Control+A t:Z", "Z", 1, 1 },
        { "Cubey", "k:Control+A k:Backspace", "", 0, 0 },
        { "Cubey", "k:Shift+ArrowLeft k:Shift+ArrowLeft k:Backspace", "Cub", 3, 3 },
        // An arrow with a selection goes to its edge.
        { "Cubey", "k:Control+A k:ArrowLeft t:X", "XCubey", 1, 1 },
        { "Cubey", "k:Shift+Home", "Cubey", 0, 5 },
        // Arrows step over a surrogate pair whole.
        { "a😀b", "k:ArrowLeft k:Backspace", "ab", 1, 1 },
        { "a😀b", "k:ArrowLeft k:ArrowLeft k:Backspace", "😀b", 0, 0 },
        // The box's state stands whole, selection included; a caret inside a pair moves before it.
        { "Cubey", "s:Cubes|1|3", "Cubes", 3, 1 },
        { "Cubey", "s:a😀|2|2", "a😀", 1, 1 },
        { "Cubey", "s:|0|0", "", 0, 0 },
        // Control characters leave the box's state and its indexes move with the text.
        { "", "s:a\tbc|4|4", "abc", 3, 3 },
        // Typed text and states apply in the order they came within one frame.
        { "", "s:ab|2|2 t:c", "abc", 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Keys_text_and_box_states_edit_at_the_caret(string start, string steps, string text, int caret, int anchor)
    {
        var f = Focused(start);
        foreach (var step in steps.Split(' ')) Run(f, step);
        Assert.Equal(text, f.Field.Text);
        Assert.Equal((caret, anchor), (f.Field.CaretIndex, f.Field.SelectionAnchor));
        Assert.True(f.Field.IsFocused);
    }

    [Fact]
    public void Typing_over_a_selection_keeps_to_the_length_limit()
    {
        var f = Focused("abcde", maxLength: 6);
        f.Field.Select(1, 3); // "bc" goes
        f.Host.Runtime.Input.QueueText("WXYZ");
        f.Host.Step();
        Assert.Equal("aWXYde", f.Field.Text);
        Assert.Equal(4, f.Field.CaretIndex);
        f.Host.Runtime.Input.QueueFieldState("0123456789", 10, 10);
        f.Host.Step();
        Assert.Equal("012345", f.Field.Text);
        Assert.Equal(6, f.Field.CaretIndex);
        Assert.Equal(["aWXYde", "012345"], f.Changes);
        // A state that changes only the selection raises nothing.
        f.Host.Runtime.Input.QueueFieldState("012345", 0, 2);
        f.Host.Step();
        Assert.Equal(2, f.Changes.Count);
    }

    [Fact]
    public void The_box_state_numbers_are_kept_for_the_host()
    {
        var f = Focused();
        var input = f.Host.Runtime.Input;
        input.QueueText("a", seq: 4);
        input.QueueFieldState("ab", 2, 2, seq: 5);
        input.QueueText("untracked");
        f.Host.Step();
        Assert.Equal(5u, input.TextSeq);
        // Numbered text still counts when no field takes it.
        f.Field.Unfocus();
        input.QueueText("b", seq: 6);
        f.Host.Step();
        Assert.Equal(6u, input.TextSeq);
    }

    private static DrawCommand ViewCommand(Fixture f)
    {
        var list = f.Host.Runtime.DrawList;
        foreach (var c in list.Commands)
            if (c.Kind == DrawKind.Text && (c.Flags & DrawFlags.FieldLine) != 0) return c;
        throw new Xunit.Sdk.XunitException("the field drew no line");
    }

    [Fact]
    public void The_field_draws_one_clipped_line_with_its_caret_and_selection_while_edited()
    {
        var f = Focused("Cubey");
        // The hint gives way to the caret while the field is edited, even when empty.
        Assert.False(f.Hint.Object.Shown);
        f.Field.Select(1, 3);
        f.Host.Step();
        var c = ViewCommand(f);
        Assert.Equal(DrawFlags.FieldLine | DrawFlags.Editing | DrawFlags.Caret, c.Flags & (DrawFlags.FieldLine | DrawFlags.Editing | DrawFlags.Caret | DrawFlags.Wrap));
        Assert.Equal((3f, 1f), (c.P1, c.P2));

        // The caret blinks: hidden for the second half of each second, shown again at once by an edit.
        f.Host.RunSeconds(0.6);
        Assert.Equal(DrawFlags.None, ViewCommand(f).Flags & DrawFlags.Caret);
        f.Host.Runtime.Input.QueueKeyDown("End");
        f.Host.Step();
        Assert.NotEqual(DrawFlags.None, ViewCommand(f).Flags & DrawFlags.Caret);

        // Emptied, it still draws its caret.
        f.Field.Select(0, 5);
        f.Host.Runtime.Input.QueueKeyDown("Delete");
        f.Host.Step();
        c = ViewCommand(f);
        Assert.Equal(0, c.DataCount);
        Assert.Equal((0f, 0f), (c.P1, c.P2));

        // Unfocused: the line stays clipped, without caret or selection, and the hint is back.
        f.Field.Text = "Cubey";
        f.Field.Unfocus();
        f.Host.Step();
        Assert.Equal(DrawFlags.FieldLine, ViewCommand(f).Flags & (DrawFlags.FieldLine | DrawFlags.Editing | DrawFlags.Caret));
        f.Field.Text = "";
        f.Host.Step();
        Assert.True(f.Hint.Object.Shown);
    }
}
