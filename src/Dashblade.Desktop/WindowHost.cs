using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Dashblade.Combat.Records;
using Dashblade.Engine;
using Dashblade.Scenes;
using Raylib_cs;

namespace Dashblade.Desktop;

/// <summary>
/// The game in a window: 1280 x 720 (or the size and mode kept from the last time), resizable,
/// letterboxed to 16:9. F11 and Alt+Enter switch between the window and full screen
/// (<see cref="WindowModes"/>), F12 saves a screenshot into the data folder, Escape is the
/// game's back key, closing the window quits. Losing focus pauses the game (OnApplicationPause(true)).
/// </summary>
public static class WindowHost
{
    public const int Width = 1280, Height = 720;
    const float MaxDelta = 0.1f;
    // The first frame has no measured delta: it takes one fixed step.
    const float FirstDelta = 1f / 60f;

    /// <summary>One clear sentence when there is no display to open a window on, else null.</summary>
    public static string? MissingDisplayMessage(Func<string, string?>? env = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        env ??= Environment.GetEnvironmentVariable;
        var display = env("DISPLAY");
        if (!string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        if (string.IsNullOrEmpty(display))
            return "Dashblade needs a graphical display (neither DISPLAY nor WAYLAND_DISPLAY is set); use --headless to run without a window.";
        // raylib ends the process when it cannot open the display, so a local X server is tried
        // first (and the window holds a connection of its own while raylib opens its own).
        // The number is written as an unsigned one: that needs no culture (which would load ICU here).
        if (LocalDisplayNumber(display) is int n && !CanConnect("/tmp/.X11-unix/X" + (uint)n))
            return $"Dashblade cannot reach the X display {display} (no X server answers there); start one or use --headless to run without a window.";
        return null;
    }

    /// <summary>The display number of a local X display name such as ":0" or "unix:1.0", else null.</summary>
    public static int? LocalDisplayNumber(string display)
    {
        // "[unix]:N[.S]", N and S decimal digits.
        var rest = display.AsSpan();
        if (rest.StartsWith("unix")) rest = rest[4..];
        if (rest.Length < 2 || rest[0] != ':') return null;
        rest = rest[1..];
        var dot = rest.IndexOf('.');
        var number = dot < 0 ? rest : rest[..dot];
        if (dot >= 0 && (dot == rest.Length - 1 || !AllDigits(rest[(dot + 1)..]))) return null;
        return AllDigits(number) && InvariantInt.TryParse(number, out var n) ? n : null;
    }

    static bool AllDigits(ReadOnlySpan<char> s) => s.Length > 0 && !s.ContainsAnyExceptInRange('0', '9');

    static bool CanConnect(string socketPath)
    {
        // The socket file, then the abstract socket of the same name that X servers on Linux also offer.
        foreach (var path in new[] { socketPath, "\0" + socketPath })
        {
            if (OperatingSystem.IsLinux())
            {
                // libc's socket calls directly: the managed sockets cost the start ~15 ms to load.
                if (UnixSocket.CanConnect(path) is { } answer)
                {
                    if (answer) return true;
                    continue;
                }
            }
            if (CanConnectWithSockets(path)) return true;
        }
        return false;
    }

    // Apart, so that this code alone loads the managed sockets (when libc could not be asked).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool CanConnectWithSockets(string path)
    {
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    /// <summary>Everything a window needs, opened together and closed in reverse.</summary>
    public sealed class WindowContext : IDisposable
    {
        public readonly RaylibFonts fonts = new();
        public readonly RaylibRenderer renderer;
        public readonly RaylibAudio audio = new();
        // Made once the window is open, so that only the start, the fonts and the audio device come before it.
        public readonly RaylibInput input = null!;
        public readonly DrawFrame frame = null!;
        public readonly WindowModes modes = null!;

        const int StartStackBytes = 8 << 20;

        /// <param name="startAlongside">
        /// Work run on a worker thread while the window opens and the fonts are rasterised (the
        /// game's start); the world it returns is made current on this thread before the fonts
        /// are installed and anything else reads it.
        /// </param>
        /// <param name="readsInput">The window's input is read (not a bot's or a recording's): its X press counter opens before the first frame.</param>
        public WindowContext(string title, bool resizable, bool uncapped, Func<GameWorld>? startAlongside = null, bool readsInput = false)
        {
            if (MissingDisplayMessage() is { } msg) throw new StartupException(msg, ExitCodes.NoDisplay);
            // A thread of its own, so no pool thread keeps the started world as its current one,
            // with a stack as large as the process's first thread has on Linux.
            GameWorld? started = null;
            ExceptionDispatchInfo? fault = null;
            // The fonts' rasterising begins on the start thread, so that this thread goes straight
            // to opening the window; the textures wait until it has begun. With a start, the audio
            // device opens after the first frame (no sound can play before it: the sounds are
            // synthesised from then on), so its thread does not run beside the opening window.
            using var begun = new ManualResetEventSlim();
            void Begin()
            {
                try
                {
                    fonts.BeginLoad();
                    if (startAlongside is null) audio.BeginOpen();
                }
                finally
                {
                    begun.Set();
                }
            }
            var starter = startAlongside is null ? null : new Thread(() =>
            {
                try
                {
                    Begin();
                    started = startAlongside();
                }
                catch (Exception e)
                {
                    fault = ExceptionDispatchInfo.Capture(e);
                }
            }, StartStackBytes)
            { Name = "Game start", IsBackground = true };
            if (starter is null) Begin();
            else starter.Start();
            try
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(resizable ? ConfigFlags.ResizableWindow : 0);
                using (X11DisplayHold.Open(TimeSpan.FromSeconds(3)))
                    Raylib.InitWindow(Width, Height, title);
                if (!Raylib.IsWindowReady()) throw new StartupException("The window could not be opened.", ExitCodes.NoDisplay);
                Raylib.SetExitKey(KeyboardKey.Null);
                Raylib.SetWindowMinSize(320, 180);
                if (!uncapped) Raylib.SetTargetFPS(60);
                (input, frame, modes) = (new(), new(), new());
                if (readsInput) input.BeginOpenRawClicks();
                begun.Wait();
                fonts.MakeTextures();
                // Needs the fonts' textures, not the started world.
                renderer = new RaylibRenderer(fonts);
            }
            finally
            {
                // The started world is current from here on, also when the window failed (its log and store are closed then).
                if (starter != null)
                {
                    starter.Join();
                    fault?.Throw();
                    GameWorld.current = started!;
                }
            }
            fonts.Install();
            if (startAlongside is null) audio.Open();
            // The player's window keeps its size and mode; a bench's stays as it opened.
            if (!resizable) return;
            modes.Restore();
            Screen.displayHost = modes;
        }

        public Letterbox viewport => Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        /// <summary>Draws the world as it stands into the back buffer (between BeginDrawing and EndDrawing).</summary>
        public void DrawWorld(Letterbox box)
        {
            frame.keepPictures = renderer.keepPictures;
            FrameBuilder.Build(frame, box.width, box.height);
            renderer.Draw(frame, box);
        }

        public void Dispose()
        {
            input.Dispose();
            audio.Dispose();
            renderer.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
        }
    }

    public static int Run(DesktopOptions o) => Run(o, null);

    /// <summary>A recorded run played again in the window, at the pace it was played; the window stays open after it ends.</summary>
    public static int RunReplay(DesktopOptions o, RunRecord record) => Run(o, record);

    static int Run(DesktopOptions o, RunRecord? record)
    {
        if (MissingDisplayMessage() is { } msg) throw new StartupException(msg, ExitCodes.NoDisplay);
        RunReplay? replay = null;
        var failure = ExitCodes.Failure;
        if (record != null)
        {
            replay = new RunReplay(record);
            GameWorld.current = replay.world;
        }
        Func<GameWorld>? start = null;
        ExceptionDispatchInfo? startFault = null;
        if (record == null)
        {
            var assets = Resources.root;
            start = () =>
            {
                Resources.root = assets;
                try
                {
                    GameBoot.Start(o);
                }
                catch (StartupException e)
                {
                    // Before the window exists: told on the terminal and in the log, and shown in the window.
                    Console.Error.WriteLine(e.Message);
                    Log.Error($"Start-up stopped: {e.Message}");
                    GameBoot.ShowStartupError(e.Message);
                    failure = e.exitCode;
                }
                catch (Exception e)
                {
                    startFault = ExceptionDispatchInfo.Capture(e);
                }
                return GameWorld.current;
            };
        }
        // The sounds are synthesised from the first frame on, so the opening window and that frame have the processor.
        Dashblade.Scenery.SoundLibrary.HoldSynthesis();
        // The game starts on a worker while the window opens; its world is current here once the window is up.
        using var s = new WindowContext("Dashblade", resizable: true, uncapped: false, start, readsInput: record == null && !BotRunner.Wanted(o));
        startFault?.Throw();
        RunBench.Apply(o, s.renderer);
        using var bot = replay is null ? BotRunner.CreateBot(o) : null;
        // Every run a player plays is kept in the history; the bot's are not.
        using var recorder = replay is null ? RunRecording.Install(o, bot is null ? s.input : bot, keepHistory: bot is null) : null;
        var windowInput = bot is null && replay is null;
        var focused = true;
        var frames = 0;
        var rayShots = 0;
        bool? shotOk = null;
        var trim = new StartupTrim();
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose() && !Application.quitRequested)
        {
            var nowFocused = Raylib.IsWindowFocused();
            // The first frame only tells the starting state: a window that never had focus
            // (a virtual display without a window manager) is not a focus loss.
            if (frames == 0) focused = nowFocused;
            else if (nowFocused != focused)
            {
                focused = nowFocused;
                Application.isFocused = focused;
                World.SetPaused(!focused);
            }
            var box = s.viewport;
            s.input.viewport = box;
            var now = clock.Elapsed.TotalSeconds;
            var dt = (float)Math.Min(now - last, MaxDelta);
            last = now;
            if (replay is { ended: false }) replay.Step();
            else World.RunFrame(frames == 0 ? FirstDelta : dt);
            if (WindowKeyPressed(windowInput, s, Key.F11, KeyboardKey.F11) || AltEnter(windowInput, s)) s.modes.Toggle();
            s.modes.Update(now);
            s.audio.OpenWhenReady();
            s.audio.Update();
            frames++;
            var lastFrame = o.frames is int limit && frames >= limit;
            Raylib.BeginDrawing();
            s.DrawWorld(box);
            if (lastFrame && o.screenshot != null)
            {
                shotOk = SaveScreenshot(o.screenshot);
            }
            else if (WindowKeyPressed(windowInput, s, Key.F12, KeyboardKey.F12))
                SaveScreenshot(Path.Combine(Application.persistentDataPath, $"screenshot-{frames:D6}.png"));
            var rayShot = Raylib.IsKeyPressed(KeyboardKey.F12);
            Raylib.EndDrawing();
            if (rayShot) RemoveRaylibScreenshot(ref rayShots);
            if (frames == 1)
            {
                Log.Info($"First frame shown {SinceProcessStart().TotalMilliseconds:0} ms after start");
                Dashblade.Scenery.SoundLibrary.ReleaseHeldSynthesis();
                s.audio.BeginOpen();
            }
            trim.AfterFrame(frames);
            if (lastFrame) break;
        }
        if (o.screenshot != null && shotOk is null)
        {
            // Closed before the frame count (or none was given): the last frame is drawn once more and saved.
            Raylib.BeginDrawing();
            s.DrawWorld(s.viewport);
            shotOk = SaveScreenshot(o.screenshot);
            Raylib.EndDrawing();
        }
        Log.Info($"Window closed after {frames} frames");
        // A screenshot that was asked for and not written is a failed run.
        if (GameBoot.startupError != null) return failure;
        return shotOk == false ? ExitCodes.Failure : ExitCodes.OK;
    }

    /// <summary>
    /// A window key pressed since the last frame. The window's input keeps raylib's queue of
    /// presses, so a tap released before the poll still counts; a bot that replaces the
    /// input leaves only raylib's key state.
    /// </summary>
    static bool WindowKeyPressed(bool windowInput, WindowContext s, Key key, KeyboardKey rl) =>
        windowInput ? s.input.PressedInLastPoll(key) : Raylib.IsKeyPressed(rl);

    static bool AltEnter(bool windowInput, WindowContext s) =>
        (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        && (WindowKeyPressed(windowInput, s, Key.Enter, KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter));

    /// <summary>
    /// raylib saves a screenshot of its own on F12, named by its own counter, into the working
    /// directory. The game's screenshot goes to the data folder; raylib's copy is removed so no
    /// file lands wherever the game was started from.
    /// </summary>
    static void RemoveRaylibScreenshot(ref int counter)
    {
        var path = Path.Combine(Environment.CurrentDirectory, $"screenshot{counter:000}.png");
        counter++;
        try
        {
            if (File.Exists(path) && DateTime.UtcNow - File.GetLastWriteTimeUtc(path) < TimeSpan.FromSeconds(5)) File.Delete(path);
        }
        catch (IOException e) { Log.Warning($"Could not remove raylib's screenshot {path}: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Warning($"Could not remove raylib's screenshot {path}: {e.Message}"); }
    }

    static TimeSpan SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG file.</summary>
    public static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Info($"Screenshot saved: {full}");
            else Log.Error($"Screenshot could not be written to {full}");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
