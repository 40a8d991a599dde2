using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Tavro.Engine.Host;
using Tavro.Engine.Rendering;

namespace Tavro.Engine.Desktop;

/// <summary>Runs the game in a window: fixed 60 Hz simulation, vsync, sound, keyboard, mouse and touch.</summary>
public static class DesktopHost
{
    /// <summary>Returns the process exit code (1 when no window can be made).</summary>
    public static int Run(Session session)
    {
        try
        {
            using var game = new WindowGame(session);
            game.Run();
            return 0;
        }
        catch (NoSuitableGraphicsDeviceException e)
        {
            // Just the first line of the exception's text is shown, so the message stays on one
            // line.
            Console.Error.WriteLine(session.Options.Profile.Message($"cannot open a window ({e.Message.Split('\n')[0]}); check DISPLAY or run with --headless"));
            return 1;
        }
    }
}

internal sealed class WindowGame : Game
{
    private readonly Session session;
    private readonly GraphicsDeviceManager graphics;
    private readonly DesktopInput input = new();
    // Made once the graphics device is up (Initialize, LoadContent).
    private SpriteDrawer? drawer;
    private DesktopAudio? audio;
    private RenderTarget2D? shotTarget;
    private SpriteBatch? blit;
    private bool wasToggleDown;
    private int windowedW, windowedH;
    private long drawn;
    private readonly System.Diagnostics.Stopwatch fpsClock = new();
    // Frames drawn in each whole second of wall time; the slowest finished one after the first (start-up) is reported.
    private int secondIndex, framesThisSecond, slowestFrames = -1, slowestAt;
    // What the drawing asks of the graphics device, summed over the frames drawn.
    private long drawCallSum, pixelSum, screenPixelSum;
    private int drawCallMax;

    public WindowGame(Session session)
    {
        this.session = session;
        var o = session.Options;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = o.Width,
            PreferredBackBufferHeight = o.Height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        windowedW = o.Width; windowedH = o.Height;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        MaxElapsedTime = TimeSpan.FromSeconds(2.0 / 60.0); // at most one catch-up step after a slow frame
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = o.Profile.Name;
        // The callback runs when the session writes its report, so it must cope with a clock that
        // has not started.
        session.ReportFields.Add(WriteFps);
    }

    private void WriteFps(System.Text.Json.Utf8JsonWriter w)
    {
        if (fpsClock.Elapsed.TotalSeconds > 0) w.WriteNumber("fps", Math.Round(drawn / fpsClock.Elapsed.TotalSeconds, 1));
        if (drawn > 0)
        {
            // Draw calls and overdraw (pixels covered by quads over the screen's pixels, the clear not counted).
            w.WriteStartObject("drawCalls");
            w.WriteNumber("mean", Math.Round((double)drawCallSum / drawn, 1));
            w.WriteNumber("max", drawCallMax);
            w.WriteEndObject();
            if (screenPixelSum > 0) w.WriteNumber("overdraw", Math.Round((double)pixelSum / screenPixelSum, 2));
        }
        if (slowestFrames >= 0)
        {
            w.WriteStartObject("slowestSecond");
            w.WriteNumber("frames", slowestFrames);
            w.WriteNumber("at", slowestAt);
            w.WriteEndObject();
        }
    }

    private void CountFrame()
    {
        int now = (int)fpsClock.Elapsed.TotalSeconds;
        if (now != secondIndex)
        {
            if (secondIndex >= 1 && (slowestFrames < 0 || framesThisSecond < slowestFrames))
            {
                slowestFrames = framesThisSecond;
                slowestAt = secondIndex;
            }
            // A stall that spans a whole second drew nothing in it.
            if (now > secondIndex + 1 && secondIndex >= 0) { slowestFrames = 0; slowestAt = secondIndex + 1; }
            secondIndex = now;
            framesThisSecond = 0;
        }
        framesThisSecond++;
    }

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += OnResize;
        if (session.Options.Fullscreen) ToggleFullscreen();
        WarmKeyEvents();
        ApplyDisplay();
        audio = new DesktopAudio(session);
        session.Begin(input);
        fpsClock.Start();
    }

    // MonoGame builds its table of key codes at the first key event (about 7 KB, the first key pressed in play): built
    // here instead, with the comparer its list of held keys uses.
    private static void WarmKeyEvents()
    {
        var table = typeof(Keyboard).Assembly.GetType("Microsoft.Xna.Framework.Input.KeyboardUtil");
        if (table != null) System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(table.TypeHandle);
        _ = EqualityComparer<Keys>.Default.Equals(Keys.A, Keys.B);
    }

    protected override void LoadContent()
    {
        drawer = new SpriteDrawer(GraphicsDevice, session.Options.Profile);
        drawer.Preload();
    }

    /// <summary>
    /// Makes the back buffer follow a window the user resizes. Empty bounds are ignored because a
    /// back buffer needs a positive size, and fullscreen is ignored because ToggleFullscreen sets
    /// that size itself.
    /// </summary>
    private void OnResize(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0 || fullscreen) return;
        // An event that brings no new size stops here, which spares a needless device change.
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
    }

    // Borderless fullscreen is a borderless window covering the display: it works with or without a window manager.
    private bool fullscreen;
    private Point windowedPos;

    private void ToggleFullscreen()
    {
        if (!fullscreen)
        {
            // OnResize keeps the preferred size current, so this saves the size the user last
            // dragged the window to, not the one from the options.
            windowedW = graphics.PreferredBackBufferWidth; windowedH = graphics.PreferredBackBufferHeight;
            windowedPos = Window.Position;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            Window.IsBorderless = true;
            Window.Position = Point.Zero;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            fullscreen = true;
        }
        else
        {
            Window.IsBorderless = false;
            graphics.PreferredBackBufferWidth = windowedW;
            graphics.PreferredBackBufferHeight = windowedH;
            Window.Position = windowedPos;
            fullscreen = false;
        }
        // Both branches merely set preferences; the back buffer changes size here.
        graphics.ApplyChanges();
    }

    private int displayVersion;

    // What the game asked for (its display settings): fullscreen, vertical sync, the windowed size.
    private void ApplyDisplay()
    {
        displayVersion = Tavro.Engine.Application.DisplayVersion;
        if (displayVersion == 0) return;
        bool vsync = Tavro.Engine.Application.VSync;
        if (graphics.SynchronizeWithVerticalRetrace != vsync)
        {
            graphics.SynchronizeWithVerticalRetrace = vsync;
            graphics.ApplyChanges();
        }
        int w = Tavro.Engine.Application.WindowWidth, h = Tavro.Engine.Application.WindowHeight;
        if (w >= 160 && h >= 120)
        {
            if (fullscreen) { windowedW = w; windowedH = h; }
            else if (w != graphics.PreferredBackBufferWidth || h != graphics.PreferredBackBufferHeight)
            {
                graphics.PreferredBackBufferWidth = w;
                graphics.PreferredBackBufferHeight = h;
                graphics.ApplyChanges();
            }
        }
        if (Tavro.Engine.Application.Fullscreen != fullscreen) ToggleFullscreen();
    }

    protected override void Update(GameTime gameTime)
    {
        if (session.StopRequested) { session.EndFrame(); Exit(); return; } // closing is not play
        var ks = Keyboard.GetState();
        bool toggle = ks.IsKeyDown(Keys.F11) || (ks.IsKeyDown(Keys.Enter) && (ks.IsKeyDown(Keys.LeftAlt) || ks.IsKeyDown(Keys.RightAlt)));
        if (toggle && !wasToggleDown) { ToggleFullscreen(); Tavro.Engine.Application.DisplayChangedByHost(fullscreen); }
        if (displayVersion != Tavro.Engine.Application.DisplayVersion) ApplyDisplay();
        wasToggleDown = toggle;
        input.Width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        input.Height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        input.Focused = IsActive;
        const float dt = 1f / 60f;
        session.Frame(dt, fixedOneStep: true, new System.Numerics.Vector2(input.Width, input.Height));
        // Built with the frame, as headless runs build it: what is on screen (the automatic aim reads it) must not
        // depend on whether a slow frame skipped a draw, or a replay plays out otherwise in a window.
        session.BuildDrawList(new System.Numerics.Vector2(input.Width, input.Height));
        if (audio is { HasDevice: true })
        {
            long mix0 = System.Diagnostics.Stopwatch.GetTimestamp();
            audio.Pump();
            session.AddMixTicks(System.Diagnostics.Stopwatch.GetTimestamp() - mix0);
        }
        else session.MixWithoutDevice(dt); // unheard, in real time, and to --wav if asked

        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        int w = GraphicsDevice.PresentationParameters.BackBufferWidth, h = GraphicsDevice.PresentationParameters.BackBufferHeight;
        var list = session.Runtime.DrawList;
        var cam = Camera.Main;
        if (session.Options.Screenshot != null)
        {
            if (shotTarget == null || shotTarget.Width != w || shotTarget.Height != h)
            {
                shotTarget?.Dispose();
                shotTarget = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            }
            GraphicsDevice.SetRenderTarget(shotTarget);
        }
        var bg = cam != null ? cam.BackgroundColor : new Tavro.Engine.Color(0.53f, 0.78f, 0.93f);
        // A scene loaded since brings its textures: onto the atlas before its first frame is drawn.
        drawer?.Preload();
        // Sprites that cover the whole screen paint over the clear.
        if (drawer == null || !drawer.Prepare(list, w, h)) GraphicsDevice.Clear(new Microsoft.Xna.Framework.Color(bg.R, bg.G, bg.B, 1f));
        drawer?.Draw(list, w, h, session.Runtime.Scene);
        // The device counts since the last present: this frame's calls.
        int calls = (int)GraphicsDevice.Metrics.DrawCount;
        drawCallSum += calls;
        if (calls > drawCallMax) drawCallMax = calls;
        pixelSum += drawer?.PixelsDrawn ?? 0;
        screenPixelSum += (long)w * h;
        if (shotTarget != null)
        {
            GraphicsDevice.SetRenderTarget(null);
            blit ??= new SpriteBatch(GraphicsDevice);
            var sb = blit;
            sb.Begin(SpriteSortMode.Immediate, BlendState.Opaque);
            sb.Draw(shotTarget, Vector2.Zero, Microsoft.Xna.Framework.Color.White);
            sb.End();
        }
        drawn++;
        CountFrame();
        base.Draw(gameTime);
    }

    /// <summary>
    /// The screenshot comes before Finish because its success or failure is reported to the
    /// session, and before Dispose because it reads shotTarget.
    /// </summary>
    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The last frame's figures are taken first: encoding the screenshot is not play.
        session.EndFrame();
        SaveScreenshot();
        session.Finish();
        base.OnExiting(sender, args);
    }

    private void SaveScreenshot()
    {
        var path = session.Options.Screenshot;
        if (path == null) return;
        if (shotTarget == null) { session.OutputMissing("screenshot", path, "the window closed before a frame was drawn"); return; }
        // A local that is known not to be null, for the lambda to capture.
        var shot = shotTarget;
        session.SaveOutput("the screenshot", path, f => shot.SaveAsPng(f, shot.Width, shot.Height));
    }

    protected override void Dispose(bool disposing)
    {
        // Fields may still be null if start-up failed part way. They are released before the base
        // class lets go of the graphics device they depend on.
        if (disposing) { audio?.Dispose(); drawer?.Dispose(); shotTarget?.Dispose(); blit?.Dispose(); }
        base.Dispose(disposing);
    }
}
