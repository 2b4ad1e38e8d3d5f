using System.Numerics;
using Tessel.Engine;

namespace Tessel.Game.Figure;

/// <summary>
/// The drag area over the menu character. The pointer system calls the three drag notifications with the
/// pointer's window position (pixels); the horizontal movement since the previous notification turns the
/// character through its <see cref="PlayerSkinRotator"/>.
/// </summary>
public class CharacterSpinner : Node
{
    private bool _isDragging;
    private Vector2 _lastPointerPosition;

    public CharacterSpinner() { }

    public CharacterSpinner(string name) : base(name) { }

    public PlayerSkinRotator? Rotator { get; set; }

    public bool IsDragging => _isDragging;

    public void OnBeginDrag(Vector2 pointerPosition)
    {
        _isDragging = true;
        _lastPointerPosition = pointerPosition;
        Rotator?.SetDragging(true);
    }

    public void OnDrag(Vector2 pointerPosition)
    {
        if (!_isDragging) return;
        var deltaX = pointerPosition.X - _lastPointerPosition.X;
        _lastPointerPosition = pointerPosition;
        Rotator?.RotateWithDrag(deltaX);
    }

    public void OnEndDrag(Vector2 pointerPosition)
    {
        if (!_isDragging) return;
        _lastPointerPosition = pointerPosition;
        _isDragging = false;
        Rotator?.SetDragging(false);
    }

    // A drag cut short by hiding the area must not leave the character frozen.
    protected override void OnDisable()
    {
        if (!_isDragging) return;
        _isDragging = false;
        Rotator?.SetDragging(false);
    }
}
