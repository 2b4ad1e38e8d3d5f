using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using Tessel.Game.Content.Cosmetics;
using Tessel.Game.Localization;
using Tessel.Game.Presentation;

namespace Tessel.Game.Minigames.GuessMob;

/// <summary>
/// A developer's look at the mobs without a match: a contact sheet of every portrait with both names, then a
/// mock-up of the board (every mob on its platform, a few discarded, the own-mob pedestal and a character for
/// scale) from above at an angle and from close by, and the game room's preview dealing their cards. <c>capture</c> is called at each of <see cref="Moments"/>,
/// then the game quits.
/// </summary>
public static class MobPictures
{
    public static readonly string[] Moments = ["mobs", "board", "board-close", "room-preview"];

    /// <summary>The mobs the mock-up shows as discarded.</summary>
    public static readonly int[] Discarded = [2, 9, 16];

    private const string SHEET = "Mob Sheet";
    private const string BOARD = "Mob Board";
    private const string PREVIEW = "Mob Preview";

    /// <summary>Prepares <paramref name="context"/> and loads the contact sheet; call before the host runs.</summary>
    public static void Start(EngineContext context, Action<string> capture)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(capture);
        context.Resources.AddAssembly(typeof(GameBoot).Assembly);
        using (context.Enter())
        {
            Theme.Install();
            LocalizationSystem.SetLanguage(Language.ENGLISH);
            MobList.Install(context);
            context.Scenes.Register(SHEET, 0, root => root.Add(Sheet()));
            context.Scenes.Register(BOARD, 1, root => root.Add(new BoardMockup()));
            context.Scenes.Register(PREVIEW, 2, root => root.Add(Preview()));
            SceneManager.LoadScene(SHEET);
            context.PersistentRoot.Add(new Director(capture));
        }
    }

    private static Canvas Sheet()
    {
        const int columns = 6;
        const float cardWidth = 200, cardHeight = 226, gap = 8;
        var canvas = new Canvas("Sheet Canvas") { referenceResolution = new Vector2(1280, 720) };
        canvas.Stretch();
        canvas.Add(new Image(Palette.BackdropBottom, "Backdrop").Stretch());
        var mobs = MobList.Default.Mobs;
        // A lookup in another language switches the session's language: take the Spanish names first.
        var spanish = mobs.Select(m => LocalizationSystem.GetLocalizedText(m.MobName, Language.SPANISH)).ToArray();
        LocalizationSystem.SetLanguage(Language.ENGLISH);
        var left = (1280 - (columns * cardWidth) - ((columns - 1) * gap)) / 2;
        for (var i = 0; i < mobs.Count; i++)
        {
            var mob = mobs[i];
            var at = new Vector2(left + (i % columns * (cardWidth + gap)), -(8 + (i / columns * (cardHeight + gap))));
            var card = new Image(Palette.Cloud, $"Card {mob.Id}").Sliced(ThemeShapes.Rounded(Theme.RADIUS_SMALL)).Place(new Vector2(0, 1), at, new Vector2(cardWidth, cardHeight));
            card.Add(new Image(Color.White, $"Portrait {mob.Id}") { spriteName = mob.Sprite, raycastTarget = false }
                .Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(168, 168)));
            card.Add(Theme.Literal($"{mob.Id} {mob.LocalizedName}", Theme.CaptionText.WithColor(Palette.Ink).WithSize(21), $"Name {mob.Id}")
                .Place(new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(cardWidth - 8, 26)));
            card.Add(Theme.Literal(spanish[i], Theme.CaptionText.WithSize(17), $"Spanish {mob.Id}")
                .Place(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(cardWidth - 8, 22)));
            canvas.Add(card);
        }
        return canvas;
    }

    /// <summary>The game room's looping preview of Guess Mob, at its size in the room, dealing the mobs' cards.</summary>
    private static Canvas Preview()
    {
        var canvas = new Canvas("Preview Canvas") { referenceResolution = new Vector2(1280, 720) };
        canvas.Stretch();
        canvas.Add(new Image(Palette.BackdropBottom, "Backdrop").Stretch());
        var preview = new Lobby.Room.MinigamePreview().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(560, 290));
        canvas.Add(preview);
        return canvas;
    }

    /// <summary>The board as the scene might lay it out: the ground, every platform in
    /// <see cref="GuessMobBoardContent.PlatformPosition"/> with its mob facing the camera, the pedestal at the
    /// board's right (the screen's left) with mob 0 on it, and a character in front of the end of the first row.</summary>
    private sealed class BoardMockup : Node3D
    {
        public BoardMockup() : base("Board Mockup")
        {
            Camera = AddChild(new Camera3D("Board Camera")
            {
                fieldOfView = 40f,
                clearColor = Color.Html("#8ED1FF"),
                ambientColor = new Color(0.52f, 0.54f, 0.62f),
                farClipPlane = 200f,
            });
            AddChild(new DirectionalLight3D("Sun") { color = new Color(1f, 0.96f, 0.88f), intensity = 0.95f }).LookAt(new Vector3(-0.35f, -1f, 0.55f));
            AddChild(new DirectionalLight3D("Fill") { color = new Color(0.6f, 0.7f, 1f), intensity = 0.35f }).LookAt(new Vector3(0.6f, -0.2f, -0.6f));
            Add(GuessMobBoardContent.Ground().Build());
            var mobs = MobList.Default.Mobs;
            for (var i = 0; i < mobs.Count; i++)
            {
                var included = !Discarded.Contains(mobs[i].Id);
                var platform = GuessMobBoardContent.Platform().Build($"Platform {i}");
                platform.localPosition = GuessMobBoardContent.PlatformPosition(i);
                GuessMobBoardContent.ApplyPlatformLook(platform, included);
                Add(platform);
                var mob = mobs[i].CreateModel();
                mob.localPosition = new Vector3(0, GuessMobBoardContent.PLATFORM_TOP, 0) + mobs[i].MobLocalPosition;
                GuessMobBoardContent.ApplyMobLook(mobs[i], mob, included);
                platform.Add(mob);
            }
            var pedestal = GuessMobBoardContent.OwnMobPedestal().Build();
            pedestal.localPosition = new Vector3(8.7f, 0, 0f);
            Add(pedestal);
            var own = mobs[0].CreateModel();
            own.localPosition = new Vector3(0, GuessMobBoardContent.PEDESTAL_TOP, 0) + mobs[0].MobLocalPosition;
            pedestal.Add(own);
            var figure = CosmeticsCatalog.Skins[0].BuildModel();
            figure.localPosition = GuessMobBoardContent.PlatformPosition(GuessMobBoardContent.BOARD_COLUMNS - 1) + new Vector3(-1.3f, 0, -1.5f);
            Add(figure);
            Overview();
        }

        public Camera3D Camera { get; }

        public void Overview()
        {
            Camera.localPosition = new Vector3(0.6f, 13f, -14.5f);
            Camera.LookAt(new Vector3(0.6f, 0f, 0.4f));
        }

        public void CloseUp()
        {
            var corner = GuessMobBoardContent.PlatformPosition(GuessMobBoardContent.BOARD_COLUMNS - 1);
            Camera.localPosition = corner + new Vector3(-0.6f, 5.2f, -6.4f);
            Camera.LookAt(corner + new Vector3(-0.4f, 0.4f, 1.6f));
        }
    }

    private sealed class Director(Action<string> capture) : Node("Mob Pictures Director")
    {
        protected override void Start() => StartRoutine(PlayRoutine());

        // The picture is taken when the frame is drawn: nothing may change before that.
        private IEnumerator Capture(string moment)
        {
            capture(moment);
            yield return null;
            yield return null;
        }

        private IEnumerator PlayRoutine()
        {
            var renders = PreviewRenders.Of(Context!);
            yield return Wait.Until(() => MobList.Default.Mobs.All(m => renders.Rendered.Contains(m.Sprite)));
            yield return Wait.Frames(2);
            yield return Capture(Moments[0]);
            SceneManager.LoadScene(BOARD);
            yield return Wait.Frames(3);
            var board = Context!.Roots.Select(r => r.FindFirst<BoardMockup>()).First(b => b is not null)!;
            yield return Capture(Moments[1]);
            board.CloseUp();
            yield return Wait.Frames(2);
            yield return Capture(Moments[2]);
            SceneManager.LoadScene(PREVIEW);
            yield return Wait.Frame;
            Context!.Roots.Select(r => r.FindFirst<Lobby.Room.MinigamePreview>()).First(p => p is not null)!.Play(Lobby.Room.MinigamePreview.GUESS_MOB);
            yield return Wait.Until(() => Context!.Roots.Any(r => r.Find("Mob Card 9") is not null));
            yield return Wait.Realtime(0.45);
            yield return Capture(Moments[3]);
            Application.Quit();
        }
    }
}
