using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessel.Desktop.Graphics;

/// <summary>Writes a rendered frame to a PNG file, fully opaque (what the window shows).</summary>
public static class Screenshot
{
    public static void Save(GraphicsDevice device, Texture2D frame, string path)
    {
        var pixels = new XColor[frame.Width * frame.Height];
        frame.GetData(pixels);
        for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        using var copy = new Texture2D(device, frame.Width, frame.Height, false, SurfaceFormat.Color);
        copy.SetData(pixels);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside the target and moved over it, so a reader never sees half a file.
        var temp = path + ".tmp";
        using (var stream = File.Create(temp)) copy.SaveAsPng(stream, frame.Width, frame.Height);
        File.Move(temp, path, overwrite: true);
    }
}
