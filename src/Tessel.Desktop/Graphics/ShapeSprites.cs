using Microsoft.Xna.Framework.Graphics;
using Tessel.Engine.UI;

namespace Tessel.Desktop.Graphics;

public enum ShapeKind { Rounded, Ring, Shadow, Sheen, Check, Coin, Disc, DiscRing }

/// <summary>
/// One generated UI shape: its name in the sprite registry and how to draw it. Sizes are nominal pixels (one
/// canvas unit at scale 1); the pixels are made at 1×, 2× and 4× so corners stay crisp on large windows.
/// </summary>
public sealed record ShapeSpec(string Name, ShapeKind Kind, int Radius, float Stroke = 0f, float Blur = 0f)
{
    /// <summary>Nominal size: the corners, a two-pixel middle that stretches, and the blur on both sides.</summary>
    public int Size => Kind switch
    {
        ShapeKind.Sheen => 64,
        ShapeKind.Check or ShapeKind.Coin => 64,
        ShapeKind.Disc or ShapeKind.DiscRing => 128,
        ShapeKind.Shadow => 2 * (Radius + (int)MathF.Ceiling(Blur)) + 2,
        _ => 2 * Radius + 2,
    };

    /// <summary>9-slice borders (nominal pixels); zero for shapes that are simply stretched.</summary>
    public Borders Border => Kind switch
    {
        ShapeKind.Sheen or ShapeKind.Check or ShapeKind.Coin or ShapeKind.Disc or ShapeKind.DiscRing => default,
        ShapeKind.Shadow => Borders.All(Radius + (int)MathF.Ceiling(Blur)),
        _ => Borders.All(Radius),
    };

    public PixelImage Render(int factor) => Kind switch
    {
        ShapeKind.Rounded => ShapePixels.RoundedRect(Size * factor, Size * factor, Radius * factor),
        ShapeKind.Ring => ShapePixels.RoundedRect(Size * factor, Size * factor, Radius * factor, Stroke * factor),
        ShapeKind.Shadow => ShapePixels.Shadow(Size * factor, Size * factor, Radius * factor, Blur * factor),
        ShapeKind.Sheen => ShapePixels.VerticalSheen(8 * factor, Size * factor, 0.55f, 0f),
        ShapeKind.Check => ShapePixels.Check(Size * factor),
        ShapeKind.Coin => ShapePixels.Coin(Size * factor),
        ShapeKind.Disc => ShapePixels.RoundedRect(Size * factor, Size * factor, Size * factor / 2f),
        ShapeKind.DiscRing => ShapePixels.RoundedRect(Size * factor, Size * factor, Size * factor / 2f, Stroke * factor),
        _ => throw new InvalidOperationException($"unknown shape kind {Kind}"),
    };

    public int Width => Kind == ShapeKind.Sheen ? 8 : Size;
}

/// <summary>
/// The textures of one generated shape. The renderer picks the variant that matches the scale it draws at and
/// shrinks the borders of a too-small destination evenly, so a rounded corner stays round (a 9-slice with a
/// large radius on a short button becomes a pill).
/// </summary>
public sealed class ShapeTexture : IDisposable
{
    public static readonly int[] Factors = [1, 2, 4];

    internal ShapeTexture(ShapeSpec spec, Texture2D[] variants)
    {
        Spec = spec;
        Variants = variants;
    }

    public ShapeSpec Spec { get; }

    internal Texture2D[] Variants { get; }

    /// <summary>The variant for drawing at <paramref name="pixelsPerNominal"/> window pixels per nominal pixel:
    /// the smallest that is not magnified (the largest when all would be).</summary>
    public static int ChooseFactorIndex(float pixelsPerNominal)
    {
        for (var i = 0; i < Factors.Length; i++)
            if (Factors[i] >= pixelsPerNominal * 0.95f) return i;
        return Factors.Length - 1;
    }

    public void Dispose()
    {
        foreach (var t in Variants) t.Dispose();
    }
}

/// <summary>
/// The shapes made at start-up and registered by name, for any <see cref="Image"/> to use through
/// <see cref="Image.spriteName"/> (with <see cref="ImageType.Sliced"/> for the 9-sliced ones):
/// "rounded/N" (a filled rectangle with corners of radius N canvas units), "pill" (fully round ends at any height),
/// "ring/N" and "ring/pill" (outlines, 3 units thick), "circle" and "ring/circle" (a disc and a circle outline
/// drawn simply stretched), "shadow/N" (a soft drop shadow), "sheen" (a white
/// top-to-bottom fade for gloss), "check" (a check mark) and "coin" (a gold coin in its own colours, for inline
/// use in text).
/// </summary>
public static class ShapeCatalog
{
    public static readonly int[] Radii = [4, 6, 8, 12, 16, 20, 24, 32];

    public static IReadOnlyList<ShapeSpec> All { get; } = Build();

    private static List<ShapeSpec> Build()
    {
        var list = new List<ShapeSpec>();
        foreach (var r in Radii) list.Add(new ShapeSpec($"rounded/{r}", ShapeKind.Rounded, r));
        list.Add(new ShapeSpec("pill", ShapeKind.Rounded, 64));
        foreach (var r in new[] { 8, 12, 16, 24 }) list.Add(new ShapeSpec($"ring/{r}", ShapeKind.Ring, r, Stroke: 3f));
        list.Add(new ShapeSpec("ring/pill", ShapeKind.Ring, 64, Stroke: 3f));
        foreach (var r in new[] { 8, 16, 24 }) list.Add(new ShapeSpec($"shadow/{r}", ShapeKind.Shadow, r, Blur: 14f));
        list.Add(new ShapeSpec("circle", ShapeKind.Disc, 0));
        list.Add(new ShapeSpec("ring/circle", ShapeKind.DiscRing, 0, Stroke: 4f));
        list.Add(new ShapeSpec("sheen", ShapeKind.Sheen, 0));
        list.Add(new ShapeSpec("check", ShapeKind.Check, 0));
        list.Add(new ShapeSpec("coin", ShapeKind.Coin, 0));
        return list;
    }

    /// <summary>Renders every shape and registers it in <paramref name="registry"/>.</summary>
    internal static List<ShapeTexture> Register(GraphicsDevice device, SpriteRegistry registry)
    {
        var made = new List<ShapeTexture>();
        foreach (var spec in All)
        {
            var variants = ShapeTexture.Factors.Select(f => GpuTextures.Upload(device, spec.Render(f))).ToArray();
            var shape = new ShapeTexture(spec, variants);
            registry.Register(new Sprite(spec.Name, spec.Width, spec.Size, spec.Border, texture: shape));
            made.Add(shape);
        }
        return made;
    }
}
