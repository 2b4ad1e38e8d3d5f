using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Game.Chats.Voice;

namespace Tessel.Game.Figure;

/// <summary>
/// The name tag above a character: a 3D text and a plate behind it sized to the text. The tag turns parallel to
/// the screen at the end of every frame, after cameras have moved in their late updates, so text and plate stay
/// readable and together whichever way the character faces.
/// </summary>
public class UsernameTag : Node3D
{
    private TextRenderer3D? _usernameText;
    private Node3D? _square;
    private float _padding = 0.1f;
    private EngineContext? _subscribed;
    private Color? _plateColor;
    private bool _speakingShown;

    /// <summary>The plate while the tag's player is heard speaking: the game's green, a little see-through like the
    /// plate it replaces.</summary>
    public static readonly Color SpeakingPlate = new(0.13f, 0.7f, 0.36f, 0.9f);

    public UsernameTag() { }

    public UsernameTag(string name) : base(name) { }

    public TextRenderer3D? UsernameText
    {
        get => _usernameText;
        set => _usernameText = value;
    }

    /// <summary>The plate: a unit-sized shape (a 1 × 1 face) whose local scale becomes the text's size plus the
    /// padding. It should share the text's parent, so both are in the same units.</summary>
    public Node3D? Square
    {
        get => _square;
        set => _square = value;
    }

    /// <summary>Margin of the plate around the text, in the tag's units.</summary>
    public float Padding
    {
        get => _padding;
        set => _padding = value;
    }

    /// <summary>The actor number of the player named on the tag (−1 for none): while that player speaks, the plate
    /// lights up green.</summary>
    public int Speaker { get; set; } = -1;

    /// <summary>The plate shows the player speaking.</summary>
    public bool IsSpeakingShown => _speakingShown;

    /// <summary>Turn toward the camera every frame.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>The camera to face; when null, the camera of the figure the tag belongs to, else the main camera.</summary>
    public Camera3D? Camera { get; set; }

    public void SetNickname(string? username)
    {
        if (_usernameText is null) return;
        _usernameText.text = username ?? "";
        UpdateBG();
    }

    /// <summary>Sizes the plate to the text; a blank text gets no plate.</summary>
    public void UpdateBG()
    {
        if (_square is null || _usernameText is null) return;
        if (_usernameText.IsBlank)
        {
            _square.localScale = Vector3.Zero;
            return;
        }
        _usernameText.RefreshLayout();
        var size = _usernameText.textBounds.size;
        var scale = _usernameText.localScale;
        _square.localScale = new Vector3(size.X * scale.X + 2f * _padding, size.Y * scale.Y + 2f * _padding, 1f);
    }

    /// <summary>Turns the tag parallel to <paramref name="camera"/>'s screen, read from its front.</summary>
    public void FaceTowards(Camera3D camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        rotation = Rotation.LookRotation(-camera.forward, camera.up);
    }

    protected override void OnEnable()
    {
        _subscribed = Context;
        if (_subscribed is not null) _subscribed.BeforeFrameEnd += OnFrameEnd;
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.BeforeFrameEnd -= OnFrameEnd;
        _subscribed = null;
    }

    protected override void Update()
    {
        var speaking = VoiceActivity.IsSpeaking(Speaker);
        if (speaking == _speakingShown || _square is not Renderer3D plate) return;
        _speakingShown = speaking;
        if (speaking)
        {
            _plateColor = plate.color;
            plate.color = SpeakingPlate;
        }
        else if (_plateColor is { } color)
        {
            plate.color = color;
        }
    }

    private void OnFrameEnd()
    {
        if (!FaceCamera || IsDestroyed) return;
        var camera = Camera is { ActiveInHierarchy: true } own ? own
            : FindAncestor<PlayerSkin>()?.MainCamera is { ActiveInHierarchy: true } figures ? figures
            : _subscribed is null ? null : Scene3DWorld.Of(_subscribed).MainCamera;
        if (camera is not null) FaceTowards(camera);
    }
}
