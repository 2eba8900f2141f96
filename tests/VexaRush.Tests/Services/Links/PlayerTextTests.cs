/*
 * Checks which room code is found in pasted text: a bare code is trimmed and put in upper case,
 * and longer text counts only if it holds a joinSession link with a valid code.
 */
using VexaRush.Services.Links;

namespace VexaRush.Tests.Services.Links;

public class PlayerTextTests
{
    /// <summary>
    /// A null room means that no code was found in the text.
    /// </summary>
    public static TheoryData<string, string, string?> Pasted() => new()
    {
        { "a bare code in lower case", " m9ktn5 ", "M9KTN5" },
        { "the whole invitation", "Join my VexaRush room: vexarush://joinSession?sessionId=M9KTN5", "M9KTN5" },
        { "the link followed by more text", "vexarush://joinSession?sessionId=m9ktn5 see you there", "M9KTN5" },
        { "a link to something else", "vexarush://other?sessionId=M9KTN5", null },
        { "a link whose code no room has", "vexarush://joinSession?sessionId=M9K<5", null },
        { "text without a link", "my code is M9KTN5", null },
    };

    [Theory]
    [MemberData(nameof(Pasted))]
    public void A_pasted_text_names_the_room_of_its_code_or_of_its_invitation_link(string _, string text, string? room) =>
        Assert.Equal(room, PlayerText.RoomCodeIn(text));
}
