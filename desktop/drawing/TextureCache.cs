using Plankfall.Engine;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Plankfall.Desktop;

/// <summary>One GPU texture per engine image, uploaded on first draw and kept until exit.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Plankfall.Engine.Image, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The texture of <paramref name="image"/>; false when it cannot be made (already logged once).</summary>
    public bool TryGet(Plankfall.Engine.Image image, out Texture2D texture)
    {
        if (!textures.TryGetValue(image, out texture))
        {
            texture = Upload(image);
            textures[image] = texture;
        }
        return texture.Id != 0;
    }

    private static unsafe Texture2D Upload(Plankfall.Engine.Image image)
    {
        if (image.Width <= 0 || image.Height <= 0)
        {
            Log.Warning($"TextureCache: an image of {image.Width} × {image.Height} pixels cannot be drawn; it is skipped");
            return default;
        }
        Texture2D texture;
        fixed (byte* pixels = image.Rgba)
        {
            var source = new RlImage
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(source);
        }
        if (texture.Id == 0)
        {
            Log.Warning($"TextureCache: the GPU refused a texture of {image.Width} × {image.Height} pixels; sprites using it are not drawn");
            return default;
        }
        // Sprites are drawn at whatever size the window gives them, so they must not look blocky.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in textures.Values)
        {
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
        }
        textures.Clear();
    }
}
