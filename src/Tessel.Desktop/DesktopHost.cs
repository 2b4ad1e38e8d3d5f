/*
 * Connects an engine context to MonoGame's game loop and owns the window, renderers, sound and
 * input that serve it. LoadContent builds these once the graphics device exists, which is why
 * their fields are nullable, and UnloadContent releases them. Update waits for the frame's time,
 * brings input, screen size and sound up to date and then runs the engine; Draw renders the
 * result, and EndDraw presents it. Window and engine events mostly leave a flag or a path in a
 * field, which the next suitable point in Update or Draw picks up, so a full-screen switch, a
 * screenshot or an exit happens at a fixed place in the frame.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Tessel.Desktop.Audio;
using Tessel.Desktop.Fonts;
using Tessel.Desktop.Graphics;
using Tessel.Desktop.Input;
using Tessel.Desktop.Platform;
using Tessel.Engine;
using Tessel.Engine.Audio;
using Tessel.Engine.Input;
using Tessel.Engine.Scene3D;
using Tessel.Engine.UI;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessel.Desktop;

/// <summary>
/// Runs one engine context in a native window: each tick feeds input, runs one engine frame on the real clock
/// and draws the 3D scene with the UI over it into an off-screen target, which goes to the window (and to PNG
/// files for screenshots). It also owns the sound device and the microphones. With no display it renders
/// through SDL's offscreen driver, so screenshots work anywhere.
/// </summary>
public sealed class DesktopHost : Game
{
    private static readonly Engine.Color s_background = Engine.Color.Html("#2E3350");

    private readonly EngineContext _context;
    private readonly DesktopOptions _options;
    private readonly GraphicsDeviceManager _graphics;
    private readonly FramePacer _pacer = new();
    /// <summary>
    /// Runs from construction and is the time base for Pace.
    /// </summary>
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private SpriteBatch? _blit;
    /// <summary>
    /// Holds the finished picture at back buffer size; screenshots are read from here, not from the
    /// window.
    /// </summary>
    private RenderTarget2D? _frame;
    private FontLibrary? _fonts;
    private LetterTextures? _letters;
    private SceneRenderer? _scene;
    private PreviewRenderer? _previews;
    private UiRenderer? _ui;
    private InputFeeder? _input;
    private readonly List<ShapeTexture> _shapes = [];
    private SoundOutput? _sound;
    private bool _toggleFullScreen;
    /// <summary>
    /// Held state of the key: a held key repeats its down event, and without this each repeat would
    /// switch the mode again.
    /// </summary>
    private bool _f11Down;
    private bool _f12Down;
    private int _framesDrawn;
    /// <summary>
    /// Room for one path. RequestScreenshot replaces a waiting path, F12 keeps it, and Draw clears
    /// it.
    /// </summary>
    private string? _pendingScreenshot;
    /// <summary>
    /// The size to go back to on leaving full screen. It starts as the configured size, so a run
    /// that begins in full screen has one too.
    /// </summary>
    private Point _windowedSize;
    private bool _exitRequested;

    // Before the base constructor: MonoGame starts SDL's video there.
    static DesktopHost() => DisplayProbe.PrepareVideoDriver();

    public DesktopHost(EngineContext context, DesktopOptions? options = null)
    {
        _context = context;
        _options = options ?? new DesktopOptions();
        // Screenshot runs turn vertical sync off so the display's refresh does not hold them back.
        // With HardwareModeSwitch off, full screen is a borderless window and the display keeps
        // its mode.
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = _options.Width,
            PreferredBackBufferHeight = _options.Height,
            SynchronizeWithVerticalRetrace = _options.VSync && _options.ScreenshotPath is null,
            IsFullScreen = _options.FullScreen,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        _windowedSize = new Point(_options.Width, _options.Height);
        IsFixedTimeStep = false; // the engine's own clock and targetFrameRate pace frames
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = _options.Title;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += OnHostKey;
        Window.KeyUp += OnHostKeyUp;
        _context.Application.QuitRequestedByGame += OnQuitRequested;
    }

    public EngineContext Context => _context;

    /// <summary>The fonts the host draws with (available once the window is up).</summary>
    public FontLibrary Fonts => _fonts ?? throw new InvalidOperationException("the host has not started");

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn => _framesDrawn;

    /// <summary>The SDL video driver in use ("x11", "wayland", "offscreen"…), once the window is up.</summary>
    public string? VideoDriver { get; private set; }

    /// <summary>Asks for a PNG of the next drawn frame.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;

    protected override void Initialize()
    {
        // The base call runs LoadContent, so the renderers, fonts and sound exist when it returns.
        base.Initialize();
        VideoDriver = SdlNative.CurrentVideoDriver();
        _context.Logger.Write(LogLevel.Information,
            $"Display: {VideoDriver ?? "unknown"} driver, {GraphicsDevice.Adapter.Description}, {_graphics.PreferredBackBufferWidth}×{_graphics.PreferredBackBufferHeight}");
    }

    protected override void LoadContent()
    {
        // The order follows the constructor arguments: the letters need the fonts, the scene needs
        // both, and the previews draw with the scene renderer.
        _blit = new SpriteBatch(GraphicsDevice);
        _fonts = FontLibrary.CreateDefault(_context.Logger);
        _letters = new LetterTextures(GraphicsDevice, _fonts);
        _scene = new SceneRenderer(GraphicsDevice, _letters, _fonts);
        _previews = new PreviewRenderer(GraphicsDevice, _scene);
        _ui = new UiRenderer(GraphicsDevice, _fonts);

        var ui = UISystem.Of(_context);
        ui.TextMeasurer = new FontTextMeasurer(_fonts);
        // Kept so that UnloadContent can dispose the textures.
        _shapes.AddRange(ShapeCatalog.Register(GraphicsDevice, ui.Sprites));
        var input = InputState.Of(_context);
        input.Clipboard = new SdlClipboard();
        _input = new InputFeeder(Window, input);
        InstallTextMeasure();
        // Gives the UI a real size before the first engine frame runs.
        UpdateScreenSize();
        StartSound();
    }

    /// <summary>3D texts measure with the fonts that draw them; texts made before the window opened measure again.</summary>
    private void InstallTextMeasure()
    {
        using (_context.Enter()) TextRenderer3D.Measure = SceneRenderer.CreateTextMeasure(_fonts!);
        foreach (var root in _context.Roots)
            foreach (var t in root.Descendants().OfType<TextRenderer3D>()) t.RefreshLayout();
    }

    private void StartSound()
    {
        if (!_options.Sound)
        {
            _context.Logger.Write(LogLevel.Information, "Sound: turned off, the game runs silent");
            return;
        }
        _sound = SoundOutput.Open(_context);
        // Without a device the silent output stays in _sound, where Pump does nothing, and no
        // microphone backend is installed.
        if (!_sound.HasDevice) return;
        using (_context.Enter()) AudioSystem.Current.SetMicrophoneBackend(new MonoGameMicrophones());
    }

    protected override void Update(GameTime gameTime)
    {
        // The wait comes before BeginFrame, so idle time is not counted as part of the frame.
        Pace();
        _options.Frames?.BeginFrame();
        // Done before UpdateScreenSize, so the engine frame below already sees the new size.
        if (_toggleFullScreen)
        {
            _toggleFullScreen = false;
            ToggleFullScreen();
        }
        // Polled before RunFrame, so the engine frame works with this tick's input.
        _input?.Poll(IsActive);
        UpdateScreenSize();
        _sound?.Pump();
        _options.SteppedClock?.Tick();
        _context.RunFrame();
        // Tested after RunFrame, so a quit the game asks for during its frame takes effect in the
        // same tick.
        if (_exitRequested) Exit();
        base.Update(gameTime);
        _options.Frames?.EndUpdate();
    }

    private void UpdateScreenSize()
    {
        // Uses the back buffer's size, as Draw does, so UI layout and the drawn picture agree.
        var pp = GraphicsDevice.PresentationParameters;
        UISystem.Of(_context).SetScreenSize(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    // Key events rather than polled state: a quick tap between two frames would be missed by polling.
    private void OnHostKey(object? sender, InputKeyEventArgs e)
    {
        // The held flags are tested here and set only below; setting them first would make every
        // press look like a repeat.
        if (e.Key == Keys.F11 && !_f11Down) _toggleFullScreen = true;
        if (e.Key == Keys.F12 && !_f12Down) _pendingScreenshot ??= NewScreenshotPath();
        if (e.Key == Keys.F11) _f11Down = true;
        if (e.Key == Keys.F12) _f12Down = true;
    }

    private void OnHostKeyUp(object? sender, InputKeyEventArgs e)
    {
        if (e.Key == Keys.F11) _f11Down = false;
        if (e.Key == Keys.F12) _f12Down = false;
    }

    private void Pace()
    {
        // Screenshot runs and stepped clocks render as fast as they can.
        if (_options.ScreenshotPath is not null || _options.SteppedClock is not null) return;
        // Delay gives the seconds still to wait before this frame; zero or less means it is due
        // now.
        var wait = _pacer.Delay(_wall.Elapsed.TotalSeconds, _context.Application.TargetFrameRate);
        if (wait <= 0) return;
        // The deadline is fixed before sleeping, so the spin makes up exactly what the sleep left
        // over. A wait of 10 ms sleeps for about 8.5 ms and spins for the rest; a wait of 2 ms or
        // less only spins.
        var until = _wall.Elapsed.TotalSeconds + wait;
        // Sleep for the bulk, spin the last stretch: sleeps overshoot by about a millisecond.
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
        while (_wall.Elapsed.TotalSeconds < until) Thread.SpinWait(64);
    }

    protected override void Draw(GameTime gameTime)
    {
        _options.Frames?.BeginDraw();
        var pp = GraphicsDevice.PresentationParameters;
        // A render target cannot have a zero side, and the aspect ratio below divides by the
        // height.
        var width = System.Math.Max(1, pp.BackBufferWidth);
        var height = System.Math.Max(1, pp.BackBufferHeight);
        EnsureFrameTarget(width, height);

        // Pictures of models the game asked for (item icons), before the scene: they share its renderer.
        _previews!.RenderPending(_context);
        // The cast keeps the fraction: 1280 by 720 gives about 1.78, where integer division would
        // give 1.
        _scene!.Prepare(_context, width / (float)height);
        GraphicsDevice.SetRenderTarget(_frame);
        GraphicsDevice.Clear(ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil,
            (_scene.ClearColor ?? s_background).Opaque(), 1f, 0);
        _scene.Draw();
        _ui!.Draw(UISystem.Of(_context), width, height);
        // Back to the window's back buffer, which frees _frame to be read as a texture.
        GraphicsDevice.SetRenderTarget(null);

        GraphicsDevice.Clear(XColor.Black);
        // Target and back buffer have the same size, so point sampling copies pixel for pixel, and
        // opaque blending ignores whatever alpha the drawing left in the target.
        _blit!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        _blit.Draw(_frame, Vector2.Zero, XColor.White);
        _blit.End();
        // Counted before the test below, so a ScreenshotFrames of 1 saves the first frame drawn;
        // smaller values count as 1.
        _framesDrawn++;

        if (_pendingScreenshot is { } path)
        {
            // Cleared before saving, so a path that cannot be written is tried once and not again
            // every frame.
            _pendingScreenshot = null;
            SaveScreenshot(path);
        }
        if (_options.ScreenshotPath is { } shot && _framesDrawn >= System.Math.Max(1, _options.ScreenshotFrames))
        {
            SaveScreenshot(shot);
            Exit();
        }
        base.Draw(gameTime);
        _options.Frames?.EndDraw();
    }

    protected override void EndDraw()
    {
        // Presenting comes before EndFrame, so any time spent waiting for the display is part of
        // the frame's measurement.
        base.EndDraw(); // presents the frame
        _options.Frames?.EndFrame();
    }

    private void EnsureFrameTarget(int width, int height)
    {
        // The target is reused until the size changes; this runs for every frame, and the old
        // target is disposed before a new one is made.
        if (_frame is not null && _frame.Width == width && _frame.Height == height) return;
        _frame?.Dispose();
        // The depth and stencil buffers are the ones Draw clears along with the colour. A negative
        // sample count is treated as 0, which means no multisampling.
        _frame = new RenderTarget2D(GraphicsDevice, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8,
            System.Math.Max(0, _options.MultiSampleCount), RenderTargetUsage.PreserveContents);
    }

    private void SaveScreenshot(string path)
    {
        // A failed write is logged and the game goes on. Other kinds of exception pass through to
        // Draw.
        try
        {
            Screenshot.Save(GraphicsDevice, _frame!, path);
            _context.Logger.Write(LogLevel.Information, "Screenshot: " + Path.GetFullPath(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _context.Logger.Write(LogLevel.Error, $"Screenshot: could not write {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Local time down to the millisecond keeps two shots within one second apart, and the
    /// invariant culture keeps the digits the same on every system.
    /// </summary>
    private string NewScreenshotPath() => Path.Combine(_context.Application.PersistentDataPath, "Screenshots",
        "tessel-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + ".png");

    private void ToggleFullScreen()
    {
        if (!_graphics.IsFullScreen)
        {
            // Has to be read before the switch, while the client area still has its windowed size.
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsDevice.Adapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = mode.Width;
            _graphics.PreferredBackBufferHeight = mode.Height;
            _graphics.IsFullScreen = true;
        }
        else
        {
            _graphics.PreferredBackBufferWidth = _windowedSize.X;
            _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            _graphics.IsFullScreen = false;
        }
        _graphics.ApplyChanges();
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        // A minimised window can report an empty area, which is no usable back buffer size.
        if (b.Width <= 0 || b.Height <= 0) return;
        // Stops the loop that would arise if ApplyChanges raised this event again: the preferred
        // size already matches by then. The same test ends the call after a full-screen switch.
        if (b.Width == _graphics.PreferredBackBufferWidth && b.Height == _graphics.PreferredBackBufferHeight) return;
        _graphics.PreferredBackBufferWidth = b.Width;
        _graphics.PreferredBackBufferHeight = b.Height;
        _graphics.ApplyChanges();
    }

    /// <summary>
    /// Only noted here; Update calls Exit once the engine frame is over.
    /// </summary>
    private void OnQuitRequested() => _exitRequested = true;

    protected override void OnActivated(object sender, EventArgs args)
    {
        base.OnActivated(sender, args);
        _context.Application.SetFocus(true);
    }

    protected override void OnDeactivated(object sender, EventArgs args)
    {
        base.OnDeactivated(sender, args);
        // Key releases go to another window once focus is lost, so held input is let go here or it
        // would stay pressed. The field is null if focus changes before LoadContent.
        _input?.ReleaseAll();
        _context.Application.SetFocus(false);
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // The engine shuts down first, while the sound, fonts and renderers it may still use
        // exist; UnloadContent releases them afterwards.
        _context.Shutdown();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        // Sound goes first, because its Dispose stops the thread that renders from the engine's
        // mixer. The null stops any later Update from pumping it.
        _sound?.Dispose();
        _sound = null;
        _input?.Dispose();
        // Users go before what they use: the previews before the scene renderer, and the letters
        // before the fonts. The null checks cover a host that closes before LoadContent has
        // finished.
        _ui?.Dispose();
        _previews?.Dispose();
        _scene?.Dispose();
        foreach (var s in _shapes) s.Dispose();
        _shapes.Clear();
        _letters?.Dispose();
        _fonts?.Dispose();
        _frame?.Dispose();
        _blit?.Dispose();
        base.UnloadContent();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Detached before the base call disposes the window. The quit event belongs to the
            // context, which would otherwise keep a reference to this host.
            Window.ClientSizeChanged -= OnClientSizeChanged;
            Window.KeyDown -= OnHostKey;
            Window.KeyUp -= OnHostKeyUp;
            _context.Application.QuitRequestedByGame -= OnQuitRequested;
        }
        base.Dispose(disposing);
    }
}
