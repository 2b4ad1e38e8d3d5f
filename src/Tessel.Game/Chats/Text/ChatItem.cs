using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Game.Presentation;

namespace Tessel.Game.Chats.Text;

/// <summary>
/// One line of the chat list. The list stacks its items at their preferred heights, so an item is as tall as its
/// wrapped message plus the room its look takes around it.
/// </summary>
public abstract class ChatItem : UINode
{
    public const float MESSAGE_SIZE = 22f;

    private readonly float _sides;
    private readonly float _aboveAndBelow;
    private readonly float _minHeight;

    /// <param name="sides">Canvas units of the item's width the message does not get.</param>
    /// <param name="aboveAndBelow">Canvas units of height around the message.</param>
    protected ChatItem(string name, Label messageText, float sides, float aboveAndBelow, float minHeight = 0) : base(name)
    {
        messageText.richText = false;
        messageText.wordWrap = true;
        MessageText = messageText;
        _sides = sides;
        _aboveAndBelow = aboveAndBelow;
        _minHeight = minHeight;
    }

    /// <summary>The message as shown: plain text, never markup (what others typed is shown as typed).</summary>
    public Label MessageText { get; }

    public string Message => MessageText.text;

    public override float GetPreferredHeight(float width) =>
        MathF.Max(_minHeight, MessageText.GetPreferredHeight(MathF.Max(1, width - _sides)) + _aboveAndBelow);

    /// <summary>The message look: wrapped, left-aligned, a fixed size (a line must not shrink to fit).</summary>
    protected static TextStyle MessageStyle(Color color) =>
        new(MESSAGE_SIZE, color, alignment: TextAlignment.TopLeft, autoSize: false);
}
