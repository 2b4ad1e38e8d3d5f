using Tessel.Engine.UI;
using Tessel.Game.Chats;
using Tessel.Game.Chats.Text;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Presentation;

namespace Tessel.Testing.Games;

/// <summary>What a test reads of a client's text chat (runs inside the client, like <see cref="GameProbe"/>).</summary>
public static class ChatProbe
{
    private static TextChat? Chat => ChatsInvoker.Instance?.textChat;

    /// <summary>The lines shown, oldest first: "me: text" for the local player's, "system: text" for joins and
    /// departures, "Name: text" for another player's.</summary>
    public static string[] Lines() => Chat?.Items.Where(i => i.Active).Select(Describe).ToArray() ?? [];

    private static string Describe(ChatItem item) => item switch
    {
        ChatIncomingMsg incoming => $"{incoming.PlayerName}: {incoming.Message}",
        ChatOutgoingMsg { Kind: ChatOutgoingMsg.Look.System } line => "system: " + line.Message,
        _ => "me: " + item.Message,
    };

    /// <summary>The character icon beside the newest line of <paramref name="name"/>, or null.</summary>
    public static string? IconOf(string name) =>
        Chat?.Items.OfType<ChatIncomingMsg>().LastOrDefault(i => i.PlayerName == name)?.SkinSprite;

    /// <summary>The icon the wardrobe shows for a skin.</summary>
    public static string? SkinIcon(int skin) => CosmeticsCatalog.CreateSkinsList().GetSkinData(skin)?.VisualizeSprite();

    public static bool LayerShown() => ChatsInvoker.Instance?.chatsCanvas.ActiveInHierarchy ?? false;

    public static bool IsOpen() => Chat?.IsOpen ?? false;

    public static bool WantsOpen() => Chat?.WantsOpen ?? false;

    public static bool IsStandingAside() => Chat?.IsStandingAside ?? false;

    public static bool MarkerShown() => Chat?.IsNotificationShown ?? false;

    public static bool FieldFocused() => Chat?.textChatInput.isFocused ?? false;

    public static string FieldText() => Chat?.textChatInput.text ?? "";

    /// <summary>The hint that blinks when sending too fast is visible now.</summary>
    public static double CooldownLeft() => Chat?.CooldownLeft ?? 0;

    public static bool HintShown() => (Chat?.CooldownAlpha ?? 0) > 0;

    /// <summary>Whether the open panel lies over the node of that name.</summary>
    public static bool PanelCovers(string name) =>
        Chat?.Find("Chat Panel") is UINode panel && ChatsInvoker.Instance?.Context is { } context &&
        FindIn(context, name) is { } node && !panel.ScreenRect.Intersect(node.ScreenRect).IsEmpty;

    private static UINode? FindIn(Tessel.Engine.EngineContext context, string name)
    {
        foreach (var root in context.Roots)
            if (root.Find(name) is UINode node) return node;
        return null;
    }

    /// <summary>Whether the lines of the player of that name are muted.</summary>
    public static bool IsMuted(string name) => Chat?.IsMuted(ActorOf(name)) ?? false;

    /// <summary>The actor number of the player of that name in the room, or −1.</summary>
    public static int ActorOf(string name) =>
        PresentationServices.Rooms?.GetPlayers().FirstOrDefault(p => p.NickName == name)?.ActorNumber ?? -1;
}
