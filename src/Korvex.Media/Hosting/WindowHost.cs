using Korvex.Media.Audio;
using Korvex.Media.Input;
using Korvex.Media.Rendering;
using Korvex.Media.Ui;
using Korvex.Runtime;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Media.Hosting;

/// <summary>
/// Runs the engine in a desktop window: opens it (resizable, F11 for fullscreen, 60 frames per
/// second), attaches the keyboard, pointer, gamepad and sound card to the media systems, runs one
/// engine frame per displayed frame with drawing in the engine's drawing phase, and closes cleanly.
/// </summary>
public sealed class WindowHost
{
    /// <summary>The window's caption; the game names itself.</summary>
    public string Title { get; init; } = "";

    /// <summary>Draws the window's icon when it opens; null keeps the system's.</summary>
    public Func<PixelCanvas>? Icon { get; init; }

    private readonly Engine _engine;
    private readonly WindowOptions _options;

    public WindowHost(Engine engine, WindowOptions options)
    {
        _engine = engine;
        _options = options;
    }

    /// <summary>Whether a window can be opened at all: the graphics library crashes outright without an X display.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no display (DISPLAY is not set); run with --headless, or under xvfb-run -a";
            return false;
        }
        reason = "";
        return true;
    }

    /// <summary>Runs until the window closes, the game quits or <paramref name="frames"/> have run; returns the exit code.</summary>
    public int Run(int? frames)
    {
        if (!DisplayAvailable(out var reason)) throw new InvalidOperationException(reason);
        var log = _engine.Log;
        NativeLog.Start(log);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        var graphics = GraphicsSettings.Of(_engine);
        if (graphics is { AntiAliasing: true }) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        var (width, height) = !_options.SizeGiven && graphics is { WindowSize: { Width: > 0, Height: > 0 } wanted } ? wanted : (_options.Width, _options.Height);
        InitWindow(width, height, Title);
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        if (Icon is not null)
        {
            using var icon = Icon();
            SetWindowIcon(icon.Image);
        }
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(60);
        SetWindowMinSize(320, 180);
        graphics?.SmoothEdgesInForce = (flags & ConfigFlags.Msaa4xHint) != 0;

        var input = _engine.GetSystem<InputSystem>();
        var ui = _engine.GetSystem<UiSystem>();
        var audio = _engine.GetSystem<AudioSystem>();
        if (input is not null) input.Device = new RaylibInputDevice();
        var output = audio is not null ? RaylibAudioOutput.TryOpen(log) : null;
        if (audio is not null) audio.Output = output;
        var renderer = _engine.AddSystem(new Renderer());
        int exit = 0;
        try
        {
            long n = 0;
            while (!WindowShouldClose() && !_engine.QuitRequested && (frames is null || n < frames.Value))
            {
                FollowFullscreen(graphics);
                if (ui is not null) ui.ScreenSize = new System.Numerics.Vector2(GetScreenWidth(), GetScreenHeight());
                NativeLog.Flush();
                BeginDrawing();
                _engine.RunFrame(GetFrameTime());
                n++;
                if (frames is not null && n == frames.Value && _options.ScreenshotPath is { } path && !SaveScreenshot(path))
                    exit = 1;
                EndDrawing();
            }
            log.Info($"window closed after {n} frames");
        }
        finally
        {
            // Graphics and sound resources go before their context does.
            if (audio is not null) audio.Output = null;
            output?.Dispose();
            renderer.Dispose();
            graphics?.SmoothEdgesInForce = null;
            graphics?.WindowSize = (0, 0);
            if (input is not null) input.Device = null;
            CloseWindow();
            NativeLog.Stop();
        }
        return exit != 0 ? exit : _engine.ExitCode;
    }

    /// <summary>F11 flips the fullscreen choice; the window follows the choice, and reports its size while windowed.</summary>
    private static void FollowFullscreen(GraphicsSettings? graphics)
    {
        if (graphics is null)
        {
            if (IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            return;
        }
        if (IsKeyPressed(KeyboardKey.F11)) graphics.Fullscreen = !graphics.Fullscreen;
        if (graphics.Fullscreen != IsWindowFullscreen()) ToggleFullscreen();
        if (!IsWindowFullscreen()) graphics.WindowSize = (GetScreenWidth(), GetScreenHeight());
    }

    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (ExportImage(image, full))
            {
                _engine.Log.Info($"screenshot saved to {full}");
                return true;
            }
            _engine.Log.Error($"cannot write screenshot {full}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _engine.Log.Error($"cannot write screenshot {path}: {e.Message}");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
