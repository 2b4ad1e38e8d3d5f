using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;

namespace Tessel.Game.Chats.Text;

/// <summary>
/// A line with no sender shown: the local player's own message (a blue bubble on the right) or a system line
/// about a player joining or leaving (small and centred, no bubble).
/// </summary>
public sealed class ChatOutgoingMsg : ChatItem
{
    public enum Look { Outgoing, System }

    private const float OUTGOING_INDENT = 56f;

    private ChatOutgoingMsg(string name, Label messageText, float sides, float aboveAndBelow) : base(name, messageText, sides, aboveAndBelow) { }

    public Look Kind { get; private init; }

    /// <summary>The local player's message.</summary>
    public static ChatOutgoingMsg Outgoing()
    {
        Label text;
        return new ChatOutgoingMsg("Chat Outgoing", text = Theme.Literal("", MessageStyle(Palette.OnColor), "Chat Message"), OUTGOING_INDENT + 28, 20)
        {
            Kind = Look.Outgoing,
            Children =
            [
                new Image(Palette.Blue, "Chat Bubble") { raycastTarget = false }.Sliced(ThemeShapes.Rounded(Theme.RADIUS_MEDIUM))
                    .Stretch(OUTGOING_INDENT, 0, 0, 0)
                    .WithChildren(text.Stretch(14, 10, 14, 10)),
            ],
        };
    }

    /// <summary>A join or leave line.</summary>
    public static ChatOutgoingMsg System()
    {
        var text = Theme.Literal("", MessageStyle(Palette.InkSoft) with { size = 18, fontStyle = FontStyle.Italic, alignment = TextAlignment.Top }, "Chat Message");
        return new ChatOutgoingMsg("Chat System", text, 16, 8)
        {
            Kind = Look.System,
            Children = [text.Stretch(8, 4, 8, 4)],
        };
    }

    public ChatOutgoingMsg Setup(string message)
    {
        MessageText.text = message ?? "";
        return this;
    }
}
