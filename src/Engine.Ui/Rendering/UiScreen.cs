using SkiaSharp;

namespace Engine.Ui;

/// <summary>
/// The pixels the interface is drawn into (32-bit BGRA, premultiplied), with the pointer that acts on
/// what was drawn. A host draws it once per frame, presents its pixels (or not, headless), and feeds
/// pointer input to <see cref="Pointer"/>. Its size is the application's screen size.
/// </summary>
public sealed class UiScreen : IDisposable
{
    private readonly UiRenderer _renderer = new();
    private SKBitmap _bitmap;
    private SKCanvas _canvas;

    public UiScreen(int width, int height)
    {
        (_bitmap, _canvas) = Allocate(width, height);
        SetScreenSize();
    }

    public int Width => _bitmap.Width;

    public int Height => _bitmap.Height;

    public PointerRouter Pointer { get; } = new();

    /// <summary>What shows where no canvas draws.</summary>
    public UiColor Background { get; set; } = UiColor.Black;

    public long FramesDrawn { get; private set; }

    /// <summary>The first pixel of the top row; rows are <see cref="RowBytes"/> apart.</summary>
    public IntPtr Pixels => _bitmap.GetPixels();

    public int RowBytes => _bitmap.RowBytes;

    public void Resize(int width, int height)
    {
        if (width == Width && height == Height)
        {
            return;
        }
        _canvas.Dispose();
        _bitmap.Dispose();
        (_bitmap, _canvas) = Allocate(width, height);
        SetScreenSize();
    }

    /// <summary>Lays out and draws every loaded canvas; the pointer then acts on this picture.</summary>
    public void Draw()
    {
        _canvas.Clear(Background.ToSkia());
        Pointer.SetTargets(_renderer.Draw(_canvas, Width, Height));
        _canvas.Flush();
        FramesDrawn++;
    }

    /// <summary>Draws the screen in the render phase of every frame until the result is disposed.</summary>
    public IDisposable DrawEachFrame() => FrameLoop.AddSystem(FramePhase.Render, Draw);

    /// <summary>The colour of one pixel (straight alpha).</summary>
    public UiColor PixelAt(int x, int y)
    {
        var c = _bitmap.GetPixel(x, y);
        return new UiColor(c.Red, c.Green, c.Blue, c.Alpha);
    }

    /// <summary>Writes the last drawn picture as a PNG; the file appears whole or not at all.</summary>
    public void SavePng(string path)
    {
        using var data = _bitmap.Encode(SKEncodedImageFormat.Png, 100);
        AtomicFile.Write(path, data.AsSpan());
    }

    public void Dispose()
    {
        _canvas.Dispose();
        _bitmap.Dispose();
    }

    private static (SKBitmap, SKCanvas) Allocate(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A screen of {width}x{height} pixels has nothing to draw on.");
        }
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        return (bitmap, new SKCanvas(bitmap));
    }

    private void SetScreenSize()
    {
        AppInfo.ScreenWidth = Width;
        AppInfo.ScreenHeight = Height;
    }
}
