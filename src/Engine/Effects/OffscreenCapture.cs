namespace Calderwynfield.Engine;

/// <summary>Rendering a camera on demand and reading pixels back from a render target.</summary>
public static class OffscreenCapture
{
    extension(Camera camera)
    {
        /// <summary>Renders the camera once now, into its target texture (or the screen), post effects included.</summary>
        public void Render() => RenderTargetBackend.Current.RenderCamera(camera);
    }

    extension(Texture2D texture)
    {
        /// <summary>
        /// Copies the block <paramref name="source"/> (pixels, from the bottom-left) of the active render target
        /// (<c>RenderTexture.active</c>; the screen when none) into this texture at (<paramref name="destX"/>,
        /// <paramref name="destY"/>). Parts outside either image are skipped. Call <c>Apply</c> afterwards to upload.
        /// </summary>
        public void ReadPixels(Rect source, int destX, int destY)
        {
            int sx = (int)MathF.Floor(source.x), sy = (int)MathF.Floor(source.y);
            int w = (int)MathF.Round(source.width), h = (int)MathF.Round(source.height);
            if (w <= 0 || h <= 0)
            {
                return;
            }

            var read = RenderTargetBackend.Current.ReadPixels(RenderTexture.active, sx, sy, w, h);
            var pixels = texture.GetPixels32();
            for (var row = 0; row < h; row++)
            {
                var ty = destY + row;
                if ((uint)ty >= (uint)texture.height)
                {
                    continue;
                }

                for (var col = 0; col < w; col++)
                {
                    var tx = destX + col;
                    if ((uint)tx < (uint)texture.width)
                    {
                        pixels[ty * texture.width + tx] = read[row * w + col];
                    }
                }
            }

            texture.SetPixels32(pixels);
        }
    }
}
