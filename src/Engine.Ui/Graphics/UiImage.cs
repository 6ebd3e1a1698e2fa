using SkiaSharp;

namespace Engine.Ui;

/// <summary>
/// A filled rectangle, optionally with rounded corners, or a PNG texture stretched over the rectangle
/// and tinted by the colour. <see cref="texture"/> names a packaged resource file such as "logo.png".
/// </summary>
public sealed class UiImage : UiGraphic
{
    public string texture = "";
    public float cornerRadius;

    private string? _loadedName;
    private SKImage? _image;
    private (string Name, Task<SKImage?> Image)? _decoding;

    // The first draw needs the texture: decoded now on a worker thread, it is ready by then instead of
    // costing that frame its decoding.
    protected override void OnCreated()
    {
        if (texture.Length > 0 && PackagedResources.Find(texture) is { } path)
        {
            _decoding = (texture, Task.Run(() => Decode(path)));
        }
    }

    internal override void Draw(SKCanvas canvas, UiRect localRect)
    {
        var rect = new SKRect(localRect.X, localRect.Y, localRect.Right, localRect.Bottom);
        using var paint = new SKPaint { IsAntialias = true, Color = DrawnColor.ToSkia() };
        var image = LoadTexture();
        if (image is null)
        {
            if (cornerRadius > 0)
            {
                canvas.DrawRoundRect(rect, cornerRadius, cornerRadius, paint);
            }
            else
            {
                canvas.DrawRect(rect, paint);
            }
            return;
        }
        var tint = DrawnColor;
        // On the CPU path a colour filter costs more than the draw itself; white leaves the texture as it is.
        if (tint with { A = 255 } != UiColor.White)
        {
            paint.ColorFilter = SKColorFilter.CreateBlendMode(tint.ToSkia(), SKBlendMode.Modulate);
        }
        paint.Color = SKColors.White.WithAlpha(tint.A);
        var sampling = Sampling(image, canvas.TotalMatrix.MapRect(rect));
        if (cornerRadius > 0)
        {
            canvas.Save();
            canvas.ClipRoundRect(new SKRoundRect(rect, cornerRadius), antialias: true);
            canvas.DrawImage(image, rect, sampling, paint);
            canvas.Restore();
        }
        else
        {
            canvas.DrawImage(image, rect, sampling, paint);
        }
    }

    /// <summary>
    /// Smooth sampling; mipmaps only for a texture drawn smaller than it is, where they keep it from
    /// shimmering. A raster image builds its mipmaps in every draw, which for a full-screen background
    /// scaled up would cost ten times the draw.
    /// </summary>
    private static SKSamplingOptions Sampling(SKImage image, SKRect onScreen)
        => new(SKFilterMode.Linear, onScreen.Width < image.Width || onScreen.Height < image.Height ? SKMipmapMode.Linear : SKMipmapMode.None);

    protected override void OnDestroying()
    {
        TakeDecoding(null);
        _image?.Dispose();
        _image = null;
    }

    private SKImage? LoadTexture()
    {
        if (texture == _loadedName)
        {
            return _image;
        }
        _loadedName = texture;
        _image?.Dispose();
        _image = null;
        SKImage? image;
        if (TakeDecoding(texture) is { } decoded)
        {
            image = decoded.GetAwaiter().GetResult();
        }
        else if (texture.Length == 0)
        {
            return null;
        }
        else if (PackagedResources.Find(texture) is { } path)
        {
            image = Decode(path);
        }
        else
        {
            Log.Warning($"Image '{Name}': no texture resource '{texture}'; drawing its colour instead.");
            return null;
        }
        if (image is null)
        {
            Log.Warning($"Image '{Name}': '{texture}' is not a readable image; drawing its colour instead.");
        }
        _image = image;
        return image;
    }

    private static SKImage? Decode(string path)
    {
        using var bitmap = SKBitmap.Decode(path);
        return bitmap is null ? null : SKImage.FromBitmap(bitmap);
    }

    /// <summary>The decoding begun for <paramref name="name"/>, if any; one begun for another texture is let go once it has finished.</summary>
    private Task<SKImage?>? TakeDecoding(string? name)
    {
        if (_decoding is not { } decoding)
        {
            return null;
        }
        _decoding = null;
        if (decoding.Name == name)
        {
            return decoding.Image;
        }
        decoding.Image.ContinueWith(t => t.Result?.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        return null;
    }
}
