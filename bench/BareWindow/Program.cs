using System.Globalization;
using Coquelicot.Desktop.Autoplay;
using SDL;
using static SDL.SDL3;

// Opens a window as the game does (hidden until its renderer is made, vsync on), draws one texture
// over it and redraws when asked, sleeping in SDL's event wait.
// With --redraw SECONDS it redraws every frame instead, about 60 a second, for that long, then writes the
// main thread's CPU time per frame (events and drawing, not the wait between frames) and its memory to
// --bench-out FILE (or standard output) and quits.
unsafe
{
    const int Width = 1280, Height = 800, Side = 256;
    const ulong FrameNs = 1_000_000_000 / 60;
    double redrawSeconds = 0;
    string? benchOut = null;
    for (int i = 0; i + 1 < args.Length; i += 2)
    {
        switch (args[i])
        {
            case "--redraw": redrawSeconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            case "--bench-out": benchOut = args[i + 1]; break;
            default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
        }
    }

    if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS)) return 1;
    var window = SDL_CreateWindow("Bare window", Width, Height,
        SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
    var renderer = SDL_CreateRenderer(window, (Utf8String)null);
    if (window == null || renderer == null) return 1;
    SDL_SetRenderVSync(renderer, 1);
    SDL_ShowWindow(window);

    var pixels = new uint[Side * Side];
    for (int y = 0; y < Side; y++)
        for (int x = 0; x < Side; x++)
            pixels[y * Side + x] = 0xff000000u | (uint)(255 - y) << 16 | (uint)(128 + x / 2) << 8 | (uint)(64 + y / 2);
    var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, Side, Side);
    fixed (uint* p = pixels) SDL_UpdateTexture(texture, null, (nint)p, Side * sizeof(uint));

    void Draw()
    {
        SDL_RenderClear(renderer);
        SDL_RenderTexture(renderer, texture, null, null);
        SDL_RenderPresent(renderer);
    }

    bool running = true, draw = true;
    SDL_Event e;
    if (redrawSeconds > 0)
    {
        var times = new FrameTimes();
        ulong end = SDL_GetTicksNS() + (ulong)(redrawSeconds * 1e9);
        for (ulong frameStart = SDL_GetTicksNS(); running && frameStart < end; frameStart = SDL_GetTicksNS())
        {
            long cpu = ThreadCpuClock.Now();
            while (SDL_PollEvent(&e))
                if (e.Type is SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED) running = false;
            Draw();
            times.Add(ThreadCpuClock.Now() - cpu);
            ulong next = frameStart + FrameNs, now = SDL_GetTicksNS();
            if (now < next) SDL_DelayNS(next - now);
        }
        string[] report = [times.Line("frames", "bare"), FrameTimes.MemoryLine()];
        if (benchOut != null) File.WriteAllLines(benchOut, report);
        else foreach (var line in report) Console.WriteLine(line);
        running = false;
    }
    while (running)
    {
        if (draw)
        {
            Draw();
            draw = false;
        }
        if (!SDL_WaitEvent(&e)) continue;
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED: running = false; break;
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED or SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED: draw = true; break;
        }
    }
    SDL_DestroyTexture(texture);
    SDL_DestroyRenderer(renderer);
    SDL_DestroyWindow(window);
    SDL_Quit();
    return 0;
}
