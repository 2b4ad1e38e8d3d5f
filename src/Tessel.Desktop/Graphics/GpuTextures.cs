/*
 * Copies an image's pixels into a new GPU texture without mipmaps, which the caller owns and must
 * dispose.
 */
using Tessel.Engine.UI;
using Microsoft.Xna.Framework.Graphics;

namespace Tessel.Desktop.Graphics;

internal static class GpuTextures
{
    public static Texture2D Upload(GraphicsDevice device, PixelImage image)
    {
        var t = new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color);
        t.SetData(image.Pixels);
        return t;
    }
}
