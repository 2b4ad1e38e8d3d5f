using MessagePack;
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Protocol.Serialization;
using TesselNet;
using TesselNet.Services;

namespace Tessel.Game.Presentation;

/// <summary>
/// Subscriptions that end with the node that made them. Each handler runs inside the node's own game (its engine
/// context) and only while the node lives; the registration is made and removed in that game too, the removal when
/// the node is destroyed, so no class writes its own unsubscribe.
/// <code>
/// this.Listen&lt;SetMinigameParams&gt;(EventCode.SetMinigame, ServerSetMinigame);
/// this.On&lt;Player&gt;(h => rooms.OnPlayerLeftRoom += h, h => rooms.OnPlayerLeftRoom -= h, OnPlayerLeftRoom);
/// </code>
/// Each returns the registration: disposing it ends it early (a screen that follows another source), and it ends
/// with the node whether or not it was.
/// </summary>
public static class Subscriptions
{
    /// <summary>Listens to a server event that carries no record.</summary>
    public static IDisposable Listen(this Node owner, EventCode code, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return owner.ListenRaw(code, _ => handler());
    }

    /// <summary>Listens to a server event and hands the handler its record; a payload that cannot be read as
    /// <typeparamref name="T"/> is logged ("Unreadable …") and dropped.</summary>
    public static IDisposable Listen<T>(this Node owner, EventCode code, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return owner.ListenRaw(code, payload =>
        {
            if (TryRead(payload, code.ToString(), out T value)) handler(value);
        });
    }

    /// <summary>Listens to a server event with its raw payload (valid only during the call).</summary>
    public static IDisposable ListenRaw(this Node owner, EventCode code, RemoteEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(handler);
        RemoteEventService? events;
        using (owner.EnterOwn()) events = PresentationServices.RemoteEvents;
        if (events is null)
        {
            Log.Warning($"No network: {code} is not listened to");
            return new Unsubscribe(() => { });
        }
        RemoteEventHandler wrapped = payload =>
        {
            if (owner.IsDestroyed) return;
            using var scope = owner.EnterOwn();
            handler(payload);
        };
        events.ConnectEvent(code, wrapped);
        return owner.Own(new Unsubscribe(() => events.DisconnectEvent(code, wrapped)));
    }

    /// <summary>Subscribes to a notification without arguments: <paramref name="add"/> and
    /// <paramref name="remove"/> attach and detach a handler (<c>h => service.OnX += h</c>, <c>h => service.OnX -= h</c>).</summary>
    public static IDisposable On(this Node owner, Action<Action> add, Action<Action> remove, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Attach(owner, add, remove, () =>
        {
            if (owner.IsDestroyed) return;
            using var scope = owner.EnterOwn();
            handler();
        });
    }

    /// <summary>Subscribes to a notification with one argument; see <see cref="On(Node, Action{Action}, Action{Action}, Action)"/>.</summary>
    public static IDisposable On<T>(this Node owner, Action<Action<T>> add, Action<Action<T>> remove, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Attach<Action<T>>(owner, add, remove, value =>
        {
            if (owner.IsDestroyed) return;
            using var scope = owner.EnterOwn();
            handler(value);
        });
    }

    /// <summary>Subscribes to a notification with two arguments; see <see cref="On(Node, Action{Action}, Action{Action}, Action)"/>.</summary>
    public static IDisposable On<T1, T2>(this Node owner, Action<Action<T1, T2>> add, Action<Action<T1, T2>> remove, Action<T1, T2> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Attach<Action<T1, T2>>(owner, add, remove, (a, b) =>
        {
            if (owner.IsDestroyed) return;
            using var scope = owner.EnterOwn();
            handler(a, b);
        });
    }

    /// <summary>Subscribes to a notification with three arguments; see <see cref="On(Node, Action{Action}, Action{Action}, Action)"/>.</summary>
    public static IDisposable On<T1, T2, T3>(this Node owner, Action<Action<T1, T2, T3>> add, Action<Action<T1, T2, T3>> remove, Action<T1, T2, T3> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return Attach<Action<T1, T2, T3>>(owner, add, remove, (a, b, c) =>
        {
            if (owner.IsDestroyed) return;
            using var scope = owner.EnterOwn();
            handler(a, b, c);
        });
    }

    /// <summary>Listens to another node's interface event (a button's click, a field's submit) until this node is
    /// destroyed: <c>this.On(view.SendButton.onClick, Send)</c>.</summary>
    public static IDisposable On(this Node owner, UIEvent uiEvent, Action handler)
    {
        ArgumentNullException.ThrowIfNull(uiEvent);
        return owner.On(uiEvent.AddListener, uiEvent.RemoveListener, handler);
    }

    /// <summary>Listens to another node's interface event with a value (a field's text) until this node is
    /// destroyed: <c>this.On(view.WordField.onValueChanged, OnWordChanged)</c>.</summary>
    public static IDisposable On<T>(this Node owner, UIEvent<T> uiEvent, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(uiEvent);
        return owner.On<T>(uiEvent.AddListener, uiEvent.RemoveListener, handler);
    }

    /// <summary>Reads a server event's record; one that cannot be read is logged as "Unreadable {what}" and dropped.</summary>
    public static bool TryRead<T>(ReadOnlyMemory<byte> payload, string what, out T value)
    {
        try
        {
            value = MessagePackSerializer.Deserialize<T>(payload, MessagePackStartup.Options);
            return true;
        }
        catch (MessagePackSerializationException e)
        {
            Log.Error($"Unreadable {what}: {e.Message}");
            value = default!;
            return false;
        }
    }

    // Attaching and detaching run in the owner's game too: some notifications are kept per game
    // (AccountSystem.OnUsernameChanged, LocalizationSystem.OnLanguageChanged), and the node may subscribe or be
    // destroyed while another game's code is current.
    private static IDisposable Attach<THandler>(Node owner, Action<THandler> add, Action<THandler> remove, THandler wrapped)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(add);
        ArgumentNullException.ThrowIfNull(remove);
        var context = owner.Context ?? EngineContext.Current;
        using (context.Enter()) add(wrapped);
        return owner.Own(new Unsubscribe(() =>
        {
            using var scope = (owner.Context ?? context).Enter();
            remove(wrapped);
        }));
    }

    private sealed class Unsubscribe(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
