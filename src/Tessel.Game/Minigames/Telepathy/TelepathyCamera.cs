using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Scene3D;
using Tessel.Engine.Tweens;
using Tessel.Protocol.Telepathy;

namespace Tessel.Game.Minigames.Telepathy;

/// <summary>
/// The camera of the match: a rig that stands on the middle of a tower's top, turned so that the camera inside it
/// looks over the local player's shoulder at the boxes; the camera takes one of two poses inside the rig, close to
/// the boxes while the player chooses ([1]) and further back otherwise ([0]); a third pose ([2]) stands far back
/// and high to watch the tower sink in a defeat. Everything runs on real time.
/// </summary>
public sealed class TelepathyCamera : Node3D
{
    /// <summary>Seconds before a glide to the next tower starts, and how long it takes.</summary>
    public const float LERP_DELAY = 0.5f;
    public const float LERP_DURATION = 1.5f;

    /// <summary>Seconds a change of pose takes.</summary>
    public const float ZOOM_DURATION = 1f;

    private Routine? _lerp;
    private Tween? _zoomMove;
    private Tween? _zoomTurn;

    public TelepathyCamera() : base(nameof(TelepathyCamera))
    {
        mainCam = AddChild(new Camera3D("Telepathy Main Camera")
        {
            fieldOfView = 50f,
            clearColor = Color.Html("#A99BF0"),
            ambientColor = new Color(0.52f, 0.5f, 0.56f),
            farClipPlane = 300f,
        });
        cameraLocalPositions = [Pose(new Vector3(0, 4.4f, 9.8f), new Vector3(0, 0.4f, -1.2f)), Pose(new Vector3(0, 3.1f, 7.2f), new Vector3(0, 0.1f, -0.9f)),
            Pose(new Vector3(0, 6.5f, 16f), new Vector3(0, -3.5f, 0))];
        cameraRotationPerPlayer = [.. Enumerable.Range(0, TelepathyRules.SEAT_COUNT).Select(TelepathyTower.SeatRotation)];
        mainCam.localPosition = cameraLocalPositions[0].Position;
        mainCam.localRotation = cameraLocalPositions[0].Rotation;
    }

    /// <summary>A pose of the camera inside the rig.</summary>
    public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation);

    public Node3D thisTransform => this;

    public Camera3D mainCam { get; }

    public CameraPose[] cameraLocalPositions { get; }

    public Quaternion[] cameraRotationPerPlayer { get; }

    /// <summary>The pose last asked for.</summary>
    public int CurrentPose { get; private set; }

    public bool IsGliding => _lerp is not null;

    private static CameraPose Pose(Vector3 position, Vector3 lookAt) => new(position, Rotation.LookRotation(lookAt - position));

    /// <summary>The rig jumps to the tower.</summary>
    public void TpCameraToPosition(TelepathyTower target)
    {
        ArgumentNullException.ThrowIfNull(target);
        StopGlide();
        position = target.cameraPosition;
    }

    /// <summary>Half a second later the rig glides from where it is now to the tower, in a straight line.</summary>
    public void LerpCameraPosition(TelepathyTower target)
    {
        ArgumentNullException.ThrowIfNull(target);
        StopGlide();
        _lerp = StartRoutine(LerpRoutine(position, target.cameraPosition));
    }

    private IEnumerator LerpRoutine(Vector3 from, Vector3 to)
    {
        yield return Wait.Realtime(LERP_DELAY);
        var elapsed = 0f;
        while (elapsed < LERP_DURATION)
        {
            elapsed += Time.unscaledDeltaTime;
            position = Vector3.Lerp(from, to, Math.Clamp(elapsed / LERP_DURATION, 0f, 1f));
            yield return null;
        }

        position = to;
        _lerp = null;
    }

    private void StopGlide()
    {
        _lerp?.Stop();
        _lerp = null;
    }

    public void ZoomMode(int newValue)
    {
        if (newValue < 0 || newValue >= cameraLocalPositions.Length)
        {
            Log.Warning("Invalid newValue: " + newValue);
            return;
        }

        CurrentPose = newValue;
        var pose = cameraLocalPositions[newValue];
        _zoomMove?.Kill();
        _zoomTurn?.Kill();
        _zoomMove = mainCam.TweenLocalPosition(pose.Position, ZOOM_DURATION).SetEase(Ease.OutQuad).SetUpdate(true);
        _zoomTurn = mainCam.TweenLocalRotation(pose.Rotation, ZOOM_DURATION).SetEase(Ease.OutQuad).SetUpdate(true);
    }

    public void SetCameraPivotRotation(int playerIndex)
    {
        if (playerIndex < 0 || playerIndex >= cameraRotationPerPlayer.Length)
        {
            Log.Warning("Invalid playerIndex: " + playerIndex);
            return;
        }

        localRotation = cameraRotationPerPlayer[playerIndex];
    }
}
