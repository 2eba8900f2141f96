/*
 * Checks how deep links are taken apart into parameters and how invitation links are built.
 * ParseDeepLink handles a whole link and adds an action taken from it, while ParseQuery handles
 * only the query part and can report skipped pieces to a callback. Bad input must give fewer or no
 * parameters, never an exception.
 */
using VexaRush.Services.Links;

namespace VexaRush.Tests.Services.Links;

public class DeepLinkUtilityTests
{
    /// <summary>
    /// The action is in lower case and appears for the app's own scheme and for the known host;
    /// another host still yields its parameters, but no action. "a=b=c" splits into three, so that
    /// piece is dropped and its neighbour kept.
    /// </summary>
    public static TheoryData<string, string, string> Links => new()
    {
        // row, link, expected parameters as "key=value;…" in key order
        { "invitation", "vexarush://joinSession?sessionId=AB12CD", "action=joinsession;sessionId=AB12CD" },
        { "invitation with more", "vexarush://joinSession?sessionId=AB12CD&userName=Ana", "action=joinsession;sessionId=AB12CD;userName=Ana" },
        { "host app link", "https://links.korva.example/CreateSession?roomId=r1&sessionRequestToken=t", "action=createsession;roomId=r1;sessionRequestToken=t" },
        { "other host, no action", "https://example.org/joinSession?sessionId=X", "sessionId=X" },
        { "repeated key: last wins", "vexarush://joinSession?sessionId=FIRST&sessionId=LAST", "action=joinsession;sessionId=LAST" },
        { "no percent-decoding", "vexarush://joinSession?sessionId=A%20B", "action=joinsession;sessionId=A%20B" },
        { "piece without '=' skipped", "vexarush://joinSession?sessionId=C&broken", "action=joinsession;sessionId=C" },
        { "piece with two '=' skipped", "vexarush://joinSession?a=b=c&sessionId=D", "action=joinsession;sessionId=D" },
        { "not a URI", "definitely not a link", "" },
        { "bad host", "vexarush://[::zz]/x?sessionId=E", "" },
        { "empty", "", "" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Links_parse_into_their_parameters_without_throwing(string row, string link, string expected)
    {
        var parsed = DeepLinkUtility.ParseDeepLink(link);
        // Sorting by key makes the text independent of the dictionary's order.
        var text = string.Join(";", parsed.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        Assert.True(expected == text, $"{row}: got '{text}'");
    }

    [Fact]
    public void Built_invitation_links_parse_back_to_their_room()
    {
        var p = DeepLinkUtility.ParseDeepLink(DeepLinkUtility.InvitationLink("QW12ER"));
        Assert.Equal(("QW12ER", "joinsession"), (p["sessionId"], p["action"]));
    }

    [Fact]
    public void A_piece_that_does_not_split_in_two_is_logged_and_an_empty_query_logs_once()
    {
        var lines = new List<string>();
        var p = DeepLinkUtility.ParseQuery("?sessionId=A&junk", lines.Add);
        Assert.Equal("A", Assert.Single(p).Value);
        Assert.Equal("Failed to pars query param junk", Assert.Single(lines));

        // The list collects the lines of both calls, so it is emptied before the second count.
        lines.Clear();
        Assert.Empty(DeepLinkUtility.ParseQuery("", lines.Add));
        Assert.Single(lines);
    }

    [Fact]
    public void Outside_text_is_capped_and_stripped_of_control_characters()
    {
        var longValue = new string('x', 5000);
        // An overlong link is refused as a whole, even its action, whereas the 400-character value
        // below is only cut to the limit.
        Assert.Empty(DeepLinkUtility.ParseDeepLink("vexarush://joinSession?sessionId=" + longValue));

        var p = DeepLinkUtility.ParseDeepLink("vexarush://joinSession?userName=" + new string('n', 400));
        Assert.Equal(DeepLinkUtility.MAX_PARAMETER_LENGTH, p["userName"].Length);
        Assert.Equal("ab", DeepLinkUtility.ParseQuery("sessionId=a\u0007b\u001b")["sessionId"]);

        var many = string.Join("&", Enumerable.Range(0, 40).Select(i => $"k{i}=v"));
        // The one extra entry leaves room for the action, which does not come from the query.
        Assert.True(DeepLinkUtility.ParseDeepLink("vexarush://joinSession?" + many).Count <= DeepLinkUtility.MAX_PARAMETERS + 1);
    }
}
