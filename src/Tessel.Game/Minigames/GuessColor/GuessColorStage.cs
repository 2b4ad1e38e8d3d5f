using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Game.Coins;

namespace Tessel.Game.Minigames.GuessColor;

/// <summary>
/// The 3D set of the match: a sky, a grassy floor, a stone pad on the left where the character of the player whose
/// turn it is stands, stacks of coloured blocks in the palette's tints behind it, and the two rains of the end
/// (coins for team B's win, fire for its loss). The board itself is the view's, on the right of the screen.
/// </summary>
public sealed class GuessColorStage : Node3D
{
    /// <summary>Where the character stands: left of the middle, so the board on the right leaves it in view.</summary>
    public static readonly Vector3 FigureSpot = new(-2.6f, 0f, 0f);

    public GuessColorStage() : base("Guess Color Stage")
    {
        Camera = AddChild(new Camera3D("Guess Color Camera")
        {
            fieldOfView = 40f,
            clearColor = Color.Html("#8ED1FF"),
            ambientColor = new Color(0.52f, 0.54f, 0.62f),
            farClipPlane = 200f,
        });
        Camera.localPosition = new Vector3(0f, 2.1f, 8.5f);
        Camera.LookAt(new Vector3(0f, 1.3f, 0f));
        AddChild(new DirectionalLight3D("Sun") { color = new Color(1f, 0.96f, 0.88f), intensity = 0.95f })
            .LookAt(new Vector3(-0.35f, -1f, -0.55f));
        AddChild(new DirectionalLight3D("Fill") { color = new Color(0.6f, 0.7f, 1f), intensity = 0.35f })
            .LookAt(new Vector3(0.6f, -0.2f, 0.6f));

        AddChild(new PlaneRenderer("Floor", new Vector2(120f, 120f), Color.Html("#57A94F")));
        var pad = AddChild(new Node3D("Figure Pad", FigureSpot));
        pad.Add(new BoxRenderer("Pad Base", new Vector3(2.2f, 0.2f, 2.2f), Color.Html("#B9B2A0")) { localPosition = new Vector3(0, 0.1f, 0) });
        pad.Add(new BoxRenderer("Pad Top", new Vector3(1.8f, 0.06f, 1.8f), Color.Html("#ECE6D2")) { localPosition = new Vector3(0, 0.23f, 0) });
        FigurePivot = pad.AddChild(new Node3D("Figure Pivot", new Vector3(0, 0.26f, 0)));

        // Stacks of palette blocks behind the pad: the game's blocky look, in the colours being guessed.
        var stacks = new (float X, float Z, int[] Colors)[]
        {
            (-6.5f, -4f, [0, 3, 4]), (-4.2f, -6f, [2, 5]), (1.5f, -7f, [6, 1, 7, 3]), (4.6f, -5f, [4, 0]), (7.5f, -8f, [5, 2, 6]),
        };
        foreach (var (x, z, colors) in stacks)
        {
            var stack = AddChild(new Node3D("Block Stack", new Vector3(x, 0f, z)));
            for (var i = 0; i < colors.Length; i++)
            {
                stack.Add(new BoxRenderer("Block", new Vector3(1f, 1f, 1f), ColorPalette.ColorOf(colors[i]))
                {
                    localPosition = new Vector3(i % 2 == 0 ? 0f : 0.12f, 0.5f + i, 0f),
                });
            }
        }

        CoinRain = AddChild(CoinRain.Coins());
        FireRain = AddChild(CoinRain.Fire());
    }

    public Camera3D Camera { get; }

    /// <summary>The character of the active player stands here.</summary>
    public Node3D FigurePivot { get; }

    public CoinRain CoinRain { get; }

    public CoinRain FireRain { get; }

    /// <summary>Where the rains start: above the middle of the view, in front of the set.</summary>
    public static Vector3 RainSpot => new(0f, 6f, 1f);
}
