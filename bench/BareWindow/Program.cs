using SDL;
using SkiaSharp;
using static SDL.SDL3;

// The least a program can do to show one frame drawn by Skia in an SDL3 window: the baseline that the
// launcher's start-up is compared with. It opens a window of the size given (1280x720 by default),
// takes the window's events once, draws a background, a bar and one line of text into a pixel buffer,
// presents it as the launcher's window host does (on the display's own window surface, not SDL's GL
// emulation of it, which costs a software GL's start-up), prints "first frame presented" and exits.
var width = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1280;
var height = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 720;
return BareWindow.FirstFrame.Show(width, height);

namespace BareWindow
{
    internal static unsafe class FirstFrame
    {
        public static int Show(int width, int height)
        {
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
            if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
            {
                Console.Error.WriteLine($"no display: {SDL_GetError()}");
                return 69;
            }
            var window = SDL_CreateWindow("BareWindow", width, height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
            if (window is null)
            {
                Console.Error.WriteLine($"no window: {SDL_GetError()}");
                SDL_Quit();
                return 69;
            }
            SDL_Event e;
            while (SDL_PollEvent(&e))
            {
            }
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(new SKColor(15, 22, 35));
                using var paint = new SKPaint { Color = new SKColor(58, 141, 255), IsAntialias = true };
                canvas.DrawRect(80, height - 80, width - 160, 12, paint);
                using var font = new SKFont(SKTypeface.Default, 24);
                paint.Color = SKColors.White;
                canvas.DrawText("Starting up", 80, height - 100, SKTextAlign.Left, font, paint);
            }
            var source = SDL_CreateSurfaceFrom(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, bitmap.GetPixels(), bitmap.RowBytes);
            SDL_BlitSurface(source, null, SDL_GetWindowSurface(window), null);
            SDL_UpdateWindowSurface(window);
            Console.WriteLine("first frame presented");
            Console.Out.Flush();
            SDL_DestroySurface(source);
            SDL_DestroyWindow(window);
            SDL_Quit();
            return 0;
        }
    }
}
