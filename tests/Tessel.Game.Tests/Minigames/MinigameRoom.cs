using Tessel.Engine;
using Tessel.Game.Localization;
using Tessel.Game.Tests.Presentation;
using Tessel.Headless;
using TesselNet;
using TesselNet.Models;

namespace Tessel.Game.Tests.Minigames;

/// <summary>
/// What every minigame rig starts from: a headless English game at 1280×720 whose network has no socket, the local
/// player (actor 0, the first name) in a room with the others joined as actors 1, 2, …, and the minigame's scene
/// loaded.
/// </summary>
internal static class MinigameRoom
{
    /// <param name="properties">The custom properties of the player joining as the given actor.</param>
    /// <param name="register">Registers the minigame's scene.</param>
    /// <param name="loaded">Runs in the game once the scene is loaded, before the first step.</param>
    public static (HeadlessHost Host, TestNetwork Net) Open(string[] room, Func<int, Dictionary<string, object?>> properties,
        Action<EngineContext> register, string scene, Action<HeadlessHost> loaded)
    {
        var host = new HeadlessHost { FrameRate = 60 };
        host.Context.Application.SystemLanguage = SystemLanguage.English;
        host.Context.Resources.AddAssembly(typeof(GameBoot).Assembly);
        host.SetWindowSize(1280, 720);
        var net = new TestNetwork();
        host.Do(() =>
        {
            net.Install();
            LocalizationSystem.SetLanguage(Language.ENGLISH);
            net.Connected();
            net.Clients.LocalPlayer.NickName = room[0];
            net.InRoom();
            for (var actor = 1; actor < room.Length; actor++)
                net.Send(EventCode.PlayerJoinedRoom, new Player { ActorNumber = actor, NickName = room[actor], CustomProperties = properties(actor) });
            SceneManager.Register("Menu", 0, _ => { });
            register(host.Context);
            SceneManager.LoadScene(scene);
            loaded(host);
        });
        host.Step();
        return (host, net);
    }
}
