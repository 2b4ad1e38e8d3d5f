using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;

namespace Tessel.Desktop.Graphics;

/// <summary>
/// Textures for sprites whose host handle is a plain pixel buffer made by game code (the generated gem and star,
/// for instance): any object with public <c>int Width</c>, <c>int Height</c> and <c>byte[] Pixels</c> holding
/// premultiplied RGBA rows from the top. The engine knows no such type, so the shape is recognised by its members;
/// each buffer is uploaded once and its texture kept until the cache is disposed.
/// </summary>
internal sealed class PixelTextures : IDisposable
{
    private sealed record Shape(PropertyInfo Width, PropertyInfo Height, PropertyInfo Pixels);

    private static readonly ConditionalWeakTable<Type, Shape?> s_shapes = [];

    private readonly GraphicsDevice _device;
    private readonly Dictionary<object, Texture2D?> _textures = new(ReferenceEqualityComparer.Instance);

    public PixelTextures(GraphicsDevice device) => _device = device;

    /// <summary>The texture of <paramref name="handle"/> when it is a pixel buffer; null otherwise.</summary>
    public Texture2D? Get(object? handle)
    {
        if (handle is null) return null;
        if (_textures.TryGetValue(handle, out var known)) return known;
        var made = Upload(handle);
        _textures[handle] = made;
        return made;
    }

    private Texture2D? Upload(object handle)
    {
        var shape = s_shapes.GetValue(handle.GetType(), ShapeOf);
        if (shape is null) return null;
        if (shape.Width.GetValue(handle) is not int width || shape.Height.GetValue(handle) is not int height
            || shape.Pixels.GetValue(handle) is not byte[] pixels || width <= 0 || height <= 0 || pixels.Length != width * height * 4)
        {
            return null;
        }

        var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        return texture;
    }

    private static Shape? ShapeOf(Type type)
    {
        var width = type.GetProperty("Width", BindingFlags.Public | BindingFlags.Instance);
        var height = type.GetProperty("Height", BindingFlags.Public | BindingFlags.Instance);
        var pixels = type.GetProperty("Pixels", BindingFlags.Public | BindingFlags.Instance);
        return width?.PropertyType == typeof(int) && height?.PropertyType == typeof(int) && pixels?.PropertyType == typeof(byte[])
            ? new Shape(width, height, pixels)
            : null;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) t?.Dispose();
        _textures.Clear();
    }
}
