using SDL;
using static SDL.SDL3;

// Opens a window as the game does (hidden until its renderer is made, vsync on), draws one texture
// over it and redraws when asked, sleeping in SDL's event wait.
unsafe
{
    const int Width = 1280, Height = 800, Side = 256;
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

    bool running = true, draw = true;
    SDL_Event e;
    while (running)
    {
        if (draw)
        {
            SDL_RenderClear(renderer);
            SDL_RenderTexture(renderer, texture, null, null);
            SDL_RenderPresent(renderer);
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
