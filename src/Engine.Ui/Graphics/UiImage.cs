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
        paint.ColorFilter = SKColorFilter.CreateBlendMode(DrawnColor.ToSkia(), SKBlendMode.Modulate);
        paint.Color = SKColors.White.WithAlpha(DrawnColor.A);
        var sampling = new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear);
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

    protected override void OnDestroying()
    {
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
        if (texture.Length == 0)
        {
            return null;
        }
        var path = PackagedResources.Find(texture);
        if (path is null)
        {
            Log.Warning($"Image '{Name}': no texture resource '{texture}'; drawing its colour instead.");
            return null;
        }
        using var bitmap = SKBitmap.Decode(path);
        if (bitmap is null)
        {
            Log.Warning($"Image '{Name}': '{texture}' is not a readable image; drawing its colour instead.");
            return null;
        }
        _image = SKImage.FromBitmap(bitmap);
        return _image;
    }
}
