using System.Numerics;
using Tessel.Engine.Tweens;

namespace Tessel.Engine.UI;

/// <summary>Tweens of UI properties. Each is targeted at its node, so it dies with it.</summary>
public static class UITweens
{
    /// <summary>Moves both anchors at once (offsets stay as they are).</summary>
    public static Tween TweenAnchors(this UINode node, Vector2 anchorMin, Vector2 anchorMax, float duration) =>
        Tween.To(
                () => new Vector4(node.anchorMin.X, node.anchorMin.Y, node.anchorMax.X, node.anchorMax.Y),
                v => node.SetAnchors(new Vector2(v.X, v.Y), new Vector2(v.Z, v.W)),
                new Vector4(anchorMin.X, anchorMin.Y, anchorMax.X, anchorMax.Y),
                duration)
            .SetTarget(node);

    public static Tween TweenAnchoredPosition(this UINode node, Vector2 position, float duration) =>
        Tween.To(() => node.anchoredPosition, v => node.anchoredPosition = v, position, duration).SetTarget(node);

    /// <summary>Only the vertical anchored position; the horizontal one is left alone.</summary>
    public static Tween TweenAnchoredPositionY(this UINode node, float y, float duration) =>
        Tween.To(() => node.anchoredPosition.Y, v => node.anchoredPosition = node.anchoredPosition with { Y = v }, y, duration)
            .SetTarget(node);

    /// <summary>Moves the pivot to a point of the window (pixels), whatever the parent's transform.</summary>
    public static Tween TweenPosition(this UINode node, Vector2 screenPosition, float duration) =>
        Tween.To(() => node.position, v => node.position = v, screenPosition, duration).SetTarget(node);

    public static Tween TweenSizeDelta(this UINode node, Vector2 size, float duration) =>
        Tween.To(() => node.sizeDelta, v => node.sizeDelta = v, size, duration).SetTarget(node);

    public static Tween TweenScale(this UINode node, Vector3 scale, float duration) =>
        Tween.To(() => node.localScale, v => node.localScale = v, scale, duration).SetTarget(node);

    public static Tween TweenScale(this UINode node, float scale, float duration) =>
        node.TweenScale(new Vector3(scale, scale, 1f), duration);

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public static Tween TweenRotation(this UINode node, float degrees, float duration) =>
        Tween.To(() => node.rotation, v => node.rotation = v, degrees, duration).SetTarget(node);

    /// <summary>The group's opacity.</summary>
    public static Tween TweenAlpha(this CanvasGroup group, float alpha, float duration) =>
        Tween.To(() => group.alpha, v => group.alpha = v, alpha, duration).SetTarget(group.Owner);

    public static Tween TweenColor(this Image image, Color color, float duration) =>
        Tween.To(() => image.color, v => image.color = v, color, duration).SetTarget(image);

    /// <summary>The image colour's opacity.</summary>
    public static Tween TweenFade(this Image image, float alpha, float duration) =>
        Tween.To(() => image.color.a, v => image.color = image.color.WithAlpha(v), alpha, duration).SetTarget(image);

    public static Tween TweenColor(this Label label, Color color, float duration) =>
        Tween.To(() => label.color, v => label.color = v, color, duration).SetTarget(label);

    /// <summary>The label colour's opacity (colour tags keep their hue and follow it).</summary>
    public static Tween TweenFade(this Label label, float alpha, float duration) =>
        Tween.To(() => label.color.a, v => label.color = label.color.WithAlpha(v), alpha, duration).SetTarget(label);
}
