using System.Numerics;
using VexaRush.Engine.UI;

namespace VexaRush.Engine.Tests.UI;

public class InputFieldTests
{
    private static (UITestKit kit, InputField field) Field(int limit = 0)
    {
        var kit = new UITestKit();
        // An in-memory clipboard keeps the paste test away from the system clipboard.
        kit.Runtime.SetService<IClipboard>(new MemoryClipboard());
        var field = UIFactory.InputField(kit.Canvas, "Name", limit);
        field.GetComponent<UIRect>()!.Anchor(Vector2.Zero, new Vector2(100, 100), new Vector2(300, 50));
        kit.Runtime.Step(1 / 60f);
        // Lies inside the field, which covers 100 to 400 across and 100 to 150 down, so the click
        // starts editing.
        kit.Click(new Vector2(150, 120));
        return (kit, field);
    }

    [Fact]
    public void Typing_edits_at_the_caret_and_stops_at_the_character_limit()
    {
        var (kit, field) = Field(limit: 6);
        Assert.True(field.IsEditing);
        Assert.True(UIEventSystem.For(kit.Runtime).IsTyping);
        kit.Type("abcd");
        kit.Tap(Key.Left);
        kit.Tap(Key.Backspace);
        Assert.Equal("abd", field.Text);
        Assert.Equal(2, field.CaretPosition);
        kit.Type("XYZW\n");
        Assert.Equal("abXYZd", field.Text); // the limit drops the rest; newlines never enter
        kit.Tap(Key.Home);
        kit.Tap(Key.Delete);
        Assert.Equal("bXYZd", field.Text);
        Assert.Equal("bXYZd", field.TextLabel!.Text);
        Assert.False(field.Placeholder!.Enabled);
    }

    public static TheoryData<string, string, CharacterValidation, InputRejection[]> RejectedCases => new()
    {
        { "letters of a name", "Zoë 2", CharacterValidation.Name, [] },
        { "an emoji in a name", "Ada\U0001F600", CharacterValidation.Name, [InputRejection.NotAllowed] },
        { "past the limit", "Adalovelace", CharacterValidation.Name, [InputRejection.TooLong] },
        { "a symbol past the limit", "Ada#lovelace", CharacterValidation.Name, [InputRejection.NotAllowed, InputRejection.TooLong] },
        { "a newline alone", "Ada\n", CharacterValidation.Name, [] },
    };

    /// <summary>A cut or filtered name once happened without a word; the field now says what it dropped.</summary>
    [Theory]
    [MemberData(nameof(RejectedCases))]
    public void Dropped_characters_are_reported_as_they_are_typed(string _, string typed, CharacterValidation validation, InputRejection[] expected)
    {
        var (kit, field) = Field(limit: 8);
        field.Validation = validation;
        var rejected = new List<InputRejection>();
        field.OnRejected += rejected.Add;
        kit.Type(typed);
        Assert.Equal(expected, rejected);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_within_the_limit()
    {
        var (kit, field) = Field(limit: 5);
        kit.Runtime.GetService<IClipboard>()!.SetText("hello\r\nworld");
        // Uses two of the five places, so the paste is cut to "hel" and not refused as a whole.
        kit.Type("> ");
        kit.Tap(Key.V, Key.LeftControl);
        Assert.Equal("> hel", field.Text);
    }

    [Fact]
    public void Enter_submits_and_escape_restores_the_text_from_before_editing()
    {
        var (kit, field) = Field();
        var submitted = new List<string>();
        field.OnSubmitText += submitted.Add;
        kit.Type("Ada");
        kit.Tap(Key.Enter);
        Assert.Equal(new[] { "Ada" }, submitted);
        Assert.False(field.IsEditing);

        kit.Click(new Vector2(150, 120));
        kit.Type(" Lovelace");
        // Goes back to "Ada", the text when this second edit began, and raises no further submit.
        kit.Tap(Key.Escape);
        Assert.Equal("Ada", field.Text);
        Assert.False(field.IsEditing);
        Assert.Single(submitted);
    }

    [Fact]
    public void Validation_and_upper_case_shape_room_codes()
    {
        var (kit, field) = Field(limit: 6);
        field.Validation = CharacterValidation.Alphanumeric;
        field.UpperCase = true;
        // Seven characters are typed under a limit of 6 and the final 2 still arrives, so the
        // rejected dash and space take up no room.
        kit.Type("ab-1 c2");
        Assert.Equal("AB1C2", field.Text);
    }

    [Fact]
    public void In_a_centred_field_a_click_and_the_caret_follow_the_text_where_it_is_drawn()
    {
        var (kit, field) = Field();
        field.TextLabel!.Align = TextAlign.Center;
        kit.Type("aaaaaa");
        kit.Tap(Key.Enter);
        // The middle of the field is the middle of the centred text.
        kit.Click(new Vector2(250, 125));
        Assert.True(field.IsEditing);
        // X 250 is the middle of a field running from 100 to 400, and the middle of six equal
        // letters falls after the third.
        Assert.Equal(3, field.CaretPosition);
    }

    /// <summary>In a centred field the caret of an empty text stands in the middle of the placeholder, drawn over its
    /// letters; the placeholder gives way while the field is edited and comes back when editing ends empty.</summary>
    [Fact]
    public void The_placeholder_gives_way_to_the_caret_while_an_empty_field_is_edited()
    {
        var (kit, field) = Field();
        Assert.True(field.IsEditing);
        Assert.False(field.Placeholder!.Enabled);
        kit.Type("a");
        kit.Tap(Key.Backspace);
        Assert.False(field.Placeholder.Enabled);
        kit.Tap(Key.Enter);
        Assert.False(field.IsEditing);
        Assert.True(field.Placeholder.Enabled);
        kit.Click(new Vector2(150, 120));
        kit.Type("b");
        kit.Tap(Key.Escape);
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder.Enabled);
    }

    /// <summary>A room code typed and JOIN clicked at once lost its last letter: the click ended the edit before the
    /// frame's typing reached the field, so the code was sent one character short.</summary>
    [Fact]
    public void Letters_typed_in_the_frame_of_a_click_elsewhere_still_reach_the_field()
    {
        var (kit, field) = Field();
        var join = kit.ButtonAt(new Vector2(500, 100), new Vector2(100, 50));
        int clicks = 0;
        join.OnClick += () => clicks++;
        kit.Type("KPRUZ");

        kit.Input.Type("B");
        kit.Input.TapPointer(new Vector2(550, 125));
        kit.Runtime.Step(1 / 60f);
        kit.Runtime.Step(1 / 60f);

        Assert.Equal("KPRUZB", field.Text);
        Assert.False(field.IsEditing);
        Assert.Equal(1, clicks);
    }
}
