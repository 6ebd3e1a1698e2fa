using System.Diagnostics;
using Engine.Ui;
using SDL;
using static SDL.SDL3;

namespace Engine.Desktop;

/// <summary>
/// The desktop window: an SDL3 window whose pixels are the interface that Skia drew this frame. Each frame
/// polls window input (pointer moves, presses and releases go to the interface), runs the engine's frame
/// (which draws), presents, and paces to the target frame rate. It follows the frame and power settings:
/// with a vertical sync count above 0 it presents in step with the display (and paces itself only where
/// the window surface cannot), at 0 it paces itself; without running in the background it advances no
/// frame while the window has lost input focus, yet still handles window events and quitting; and it keeps
/// the screen saver off while the sleep time-out says never sleep. Closing the window asks the application
/// to quit, so components get their quit step.
/// With SDL_VIDEODRIVER=offscreen the same path runs without any display server.
/// </summary>
public sealed unsafe class WindowHost : FrameHost, IDisposable
{
    private static int _open;
    private readonly IDisposable _input;
    private readonly IDisposable _drawing;
    private SDL_Window* _window;
    private SDL_Surface* _source;
    private IntPtr _sourcePixels;
    private string? _screenshotRequest;

    // Focus as SDL's window events report it: a window counts as focused until it hears otherwise.
    private bool _focused = true;
    private int? _appliedVSync;
    private bool _vsyncUnavailableLogged;

    // Set when the screen shows something other than the last presented frame (first frame, new
    // surfaces, an uncovered window), so that the next present sends the whole frame.
    private bool _presentWhole = true;

    private WindowHost(SDL_Window* window, UiScreen screen)
    {
        _window = window;
        Screen = screen;
        WindowId = (uint)SDL_GetWindowID(window);
        Clock.UseSource(null);
        _input = FrameLoop.AddSystem(FramePhase.Input, PollEvents);
        _drawing = Screen.DrawEachFrame();
    }

    public override UiScreen Screen { get; }

    /// <summary>SDL's id of the window (the X11 window id differs; tools find the window by its title).</summary>
    public uint WindowId { get; }

    /// <summary>
    /// How long the last frame took from its start until it was presented, without the wait for the next
    /// frame: the frame's cost against its budget (1/60 s at the default target rate).
    /// </summary>
    public TimeSpan LastFrameTime { get; private set; }

    /// <summary>False while frames are held: the window has lost input focus and the application does not run in the background.</summary>
    public bool AdvancesFrames => _focused || FrameSettings.RunInBackground;

    /// <summary>Whether the screen saver may start, as SDL reports it.</summary>
    public static bool ScreenSaverAllowed => SDL_ScreenSaverEnabled();

    /// <summary>The vertical sync interval the window surface presents with, as SDL reports it; 0 when it does not sync.</summary>
    public int PresentVSync
    {
        get
        {
            int interval;
            return SDL_GetWindowSurfaceVSync(_window, &interval) ? Math.Max(0, interval) : 0;
        }
    }

    /// <summary>The video driver in use, such as "x11", "wayland" or "offscreen".</summary>
    public static string? VideoDriver => SDL_GetCurrentVideoDriver();

    /// <summary>Opens the window; <see cref="NoDisplayException"/> when there is no display to open it on.</summary>
    public static WindowHost Open(WindowOptions options)
    {
        if (Interlocked.Exchange(ref _open, 1) == 1)
        {
            throw new InvalidOperationException("Only one window host can be open at a time.");
        }
        try
        {
            // The interface is drawn on the CPU, so the window surface is best the display's own shared-memory
            // image. SDL's default emulates it with a GL texture, which on a software GL (a virtual display,
            // a machine without a GPU driver) costs about 100 ms at start-up and a texture upload per frame.
            // Drivers without a native surface still fall back to the texture.
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
            if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO))
            {
                throw new NoDisplayException(SDL_GetError() ?? "the video system did not start");
            }
            var window = SDL_CreateWindow(options.Title, options.Width, options.Height, SDL_WindowFlags.SDL_WINDOW_RESIZABLE);
            if (window is null)
            {
                var error = SDL_GetError() ?? "no window";
                SDL_Quit();
                throw new NoDisplayException(error);
            }
            int w, h;
            SDL_GetWindowSizeInPixels(window, &w, &h);
            return new WindowHost(window, new UiScreen(Math.Max(1, w), Math.Max(1, h)));
        }
        catch
        {
            Volatile.Write(ref _open, 0);
            throw;
        }
    }

    // Before the engine's frame: the screen-saver setting, and no frame while the window is in the
    // background: only its events are handled then (focus coming back, a close, a quit), and the host
    // waits a frame's time instead of spinning.
    protected override bool BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_window is null, this);
        ApplyScreenSaverSetting();
        if (!AdvancesFrames)
        {
            PollEvents();
            return false;
        }
        return true;
    }

    // After it: presenting, a pending screenshot and pacing, where the display does not pace.
    protected override void EndFrame(long startTimestamp, bool advanced)
    {
        if (!advanced)
        {
            FramePacer.WaitForNextFrame(startTimestamp);
            return;
        }
        Present();
        LastFrameTime = Stopwatch.GetElapsedTime(startTimestamp);
        if (_screenshotRequest is { } path)
        {
            _screenshotRequest = null;
            Screen.SavePng(path);
        }
        if (PresentVSync == 0)
        {
            FramePacer.WaitForNextFrame(startTimestamp);
        }
    }

    private static void ApplyScreenSaverSetting()
    {
        var allow = FrameSettings.SleepTimeout != FrameSettings.NeverSleep;
        if (ScreenSaverAllowed != allow)
        {
            _ = allow ? SDL_EnableScreenSaver() : SDL_DisableScreenSaver();
        }
    }

    /// <summary>Writes the next presented frame to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotRequest = path;

    /// <summary>Asks the window to close, exactly as the window manager's close button does.</summary>
    public void RequestClose() => PushWindowEvent(SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED);

    /// <summary>Queues a window event for this window, as SDL queues the ones the system sends.</summary>
    internal void PushWindowEvent(SDL_EventType type)
    {
        var e = default(SDL_Event);
        e.window.type = type;
        e.window.windowID = (SDL_WindowID)WindowId;
        SDL_PushEvent(&e);
    }

    public void Dispose()
    {
        if (_window is null)
        {
            return;
        }
        _input.Dispose();
        _drawing.Dispose();
        if (_source is not null)
        {
            SDL_DestroySurface(_source);
            _source = null;
        }
        SDL_DestroyWindow(_window);
        _window = null;
        SDL_Quit();
        Screen.Dispose();
        Volatile.Write(ref _open, 0);
    }

    private void PollEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    AppInfo.Quit();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                    Screen.Resize(Math.Max(1, e.window.data1), Math.Max(1, e.window.data2));
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                    _presentWhole = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    _focused = false;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    _focused = true;
                    _presentWhole = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                    Screen.Pointer.Leave();
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    Screen.Pointer.Move(ToPixels(e.motion.x, e.motion.y));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.button == SDL_BUTTON_LEFT:
                    Screen.Pointer.Press(ToPixels(e.button.x, e.button.y));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.button == SDL_BUTTON_LEFT:
                    Screen.Pointer.Release(ToPixels(e.button.x, e.button.y));
                    break;
            }
        }
    }

    // SDL reports the pointer in window coordinates; on high-density screens the pixels are finer.
    private Vec2 ToPixels(float x, float y)
    {
        var density = SDL_GetWindowPixelDensity(_window);
        return density > 0 ? new Vec2(x * density, y * density) : new Vec2(x, y);
    }

    private void Present()
    {
        ApplyVSyncSetting();
        var target = SDL_GetWindowSurface(_window);
        if (target is null)
        {
            return;
        }
        // Skia's BGRA bytes are SDL's ARGB8888 read as little-endian words. The screen is opaque, so a window
        // surface without alpha (XRGB8888) takes the same bytes: matching its format makes the copy a plain one.
        var format = target->format == SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 ? SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 : SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888;
        if (_source is null || _sourcePixels != Screen.Pixels || _source->w != Screen.Width || _source->h != Screen.Height || _source->format != format)
        {
            if (_source is not null)
            {
                SDL_DestroySurface(_source);
            }
            _source = SDL_CreateSurfaceFrom(Screen.Width, Screen.Height, format, Screen.Pixels, Screen.RowBytes);
            _sourcePixels = Screen.Pixels;
            SDL_SetSurfaceBlendMode(_source, SDL_BlendMode.SDL_BLENDMODE_NONE);
            _presentWhole = true;
        }
        var sameLayout = target->format == format && target->w == Screen.Width && target->h == Screen.Height;
        if (_presentWhole || !sameLayout)
        {
            SDL_BlitSurface(_source, null, target, null);
            SDL_UpdateWindowSurface(_window);
            // The window surface keeps what was presented, so the next frame can be compared with it.
            _presentWhole = !sameLayout;
            return;
        }
        PresentChangedRows(target);
    }

    // Only a window surface that the renderer presents (not the display's shared-memory image) can wait for
    // the display: asking for vertical sync makes the next surface such a one, and a surface that still
    // cannot sync leaves the host pacing itself, said once on the log.
    private void ApplyVSyncSetting()
    {
        var wanted = Math.Max(0, FrameSettings.VSyncCount);
        if (_appliedVSync == wanted)
        {
            return;
        }
        var hadSurface = _appliedVSync is not null;
        _appliedVSync = wanted;
        if (wanted > 0)
        {
            SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "1");
            if (hadSurface && SDL_WindowHasSurface(_window))
            {
                SDL_DestroyWindowSurface(_window);
                _presentWhole = true;
            }
        }
        if (SDL_GetWindowSurface(_window) is null)
        {
            return;
        }
        if (!SDL_SetWindowSurfaceVSync(_window, wanted) && wanted > 0 && !_vsyncUnavailableLogged)
        {
            _vsyncUnavailableLogged = true;
            Log.Warning($"The window cannot present with vertical sync ({SDL_GetError()}); frames are paced to the target rate instead.");
        }
    }

    // The window surface holds the frame on screen: only the rows that differ from it are copied and sent.
    private void PresentChangedRows(SDL_Surface* target)
    {
        var rowBytes = Screen.Width * 4;
        var next = new ReadOnlySpan<byte>((void*)Screen.Pixels, Screen.RowBytes * Screen.Height);
        var shown = new ReadOnlySpan<byte>((void*)target->pixels, target->pitch * target->h);
        var bands = ChangedRows.Find(next, Screen.RowBytes, shown, target->pitch, rowBytes, Screen.Height);
        if (bands.Count == 0)
        {
            return;
        }
        var rects = stackalloc SDL_Rect[bands.Count];
        for (var i = 0; i < bands.Count; i++)
        {
            rects[i] = new SDL_Rect { x = 0, y = bands[i].Top, w = Screen.Width, h = bands[i].Count };
            SDL_BlitSurface(_source, &rects[i], target, &rects[i]);
        }
        SDL_UpdateWindowSurfaceRects(_window, rects, bands.Count);
    }
}
