using Korvex.Media.Audio;
using Korvex.Media.Rendering;
using Korvex.Net;
using Korvex.Runtime;
using Korvex.Runtime.Logging;
using Korvex.Runtime.Settings;

namespace Korvex.Drive.Game;

/// <summary>
/// The player's display and sound choices, kept in <see cref="PreferencesFile.FileName"/> beside
/// the settings file. On start they are put in force (quality, fullscreen, window size, music,
/// volumes); after every frame whatever is in force is written back when it changed, so a choice
/// made anywhere (the menu, F11, a resized window) is the one the next start opens with.
/// </summary>
/// <remarks>
/// A new choice is one more field here (in <see cref="All"/>), put in force in <see cref="Apply"/>
/// and read back in <see cref="Mirror"/>; a list the game adds to (recent servers, say) is a
/// <see cref="TextListPreference"/> its owner writes directly.
/// </remarks>
internal sealed class PlayerPreferences : EngineSystem
{
    /// <summary>How long a window size must hold before it is written: a drag resizes every frame.</summary>
    public const float WindowSizeSettleSeconds = 0.5f;

    public readonly IntPreference Quality = new("quality", 3, 0, GraphicsSettings.MaxQualityLevel);
    public readonly BoolPreference Music = new("music", true);
    public readonly IntPreference WindowWidth = new("windowWidth", 1280, 320, 16384);
    public readonly IntPreference WindowHeight = new("windowHeight", 720, 180, 16384);
    public readonly BoolPreference Fullscreen = new("fullscreen", false);
    public readonly IntPreference MasterVolume = new("masterVolume", 100, 0, 100);
    public readonly IntPreference MusicVolume = new("musicVolume", 100, 0, 100);
    public readonly IntPreference EffectsVolume = new("effectsVolume", 100, 0, 100);
    public readonly ChoicePreference TimeOfDay = new("timeOfDay", "day", "day", "dusk", "night");

    /// <summary>Servers this player last joined, newest first, as typed (HOST:PORT); the lobby lists them to join again.</summary>
    public readonly TextListPreference RecentServers = new("recentServers", RecentServerCount, NetAddress.MaxHostLength + 8);

    public const int RecentServerCount = 3;

    private GraphicsSettings? _graphics;
    private AudioSystem? _audio;
    private SceneLighting? _lighting;
    private (int Width, int Height) _seenSize;

    /// <summary>
    /// A size given for this run only (the command line's width and height): the window standing at
    /// it is not kept, so the next start opens at the kept size again; a size the player drags it to is.
    /// </summary>
    public (int Width, int Height)? SizeForThisRun { get; set; }
    private float _sizeHeld;

    private PlayerPreferences(Func<IEnumerable<PreferenceField>, PreferencesFile> open) => File = open(All);

    public PreferencesFile File { get; }

    private IEnumerable<PreferenceField> All => [Quality, Music, WindowWidth, WindowHeight, Fullscreen, MasterVolume, MusicVolume, EffectsVolume, TimeOfDay, RecentServers];

    /// <summary>The choices stored at <paramref name="path"/>; add the result to the engine after the media systems.</summary>
    public static PlayerPreferences Open(string path, Logger log) => new(fields => PreferencesFile.Open(path, fields, log));

    public static PlayerPreferences InMemory(Logger log) => new(fields => PreferencesFile.InMemory(fields, log));

    /// <summary>The engine's preferences, or null when it keeps none.</summary>
    public static PlayerPreferences? Of(Engine engine) => engine.GetSystem<PlayerPreferences>();

    protected override void OnAdded()
    {
        _graphics = GraphicsSettings.Of(Engine);
        _audio = Engine.GetSystem<AudioSystem>();
        _lighting = SceneLighting.Of(Engine);
        Apply();
    }

    /// <summary>Puts the stored choices in force.</summary>
    private void Apply()
    {
        if (_graphics is { } graphics)
        {
            graphics.QualityLevel = Quality.Value;
            graphics.Fullscreen = Fullscreen.Value;
            graphics.WindowSize = (WindowWidth.Value, WindowHeight.Value);
            _seenSize = graphics.WindowSize;
        }
        if (_audio is { } audio)
        {
            audio.Paused = !Music.Value;
            audio.MasterVolume = MasterVolume.Value / 100f;
            audio.MusicVolume = MusicVolume.Value / 100f;
            audio.EffectsVolume = EffectsVolume.Value / 100f;
        }
        if (_lighting is { } lighting && SceneLighting.TryParse(TimeOfDay.Value, out var time)) lighting.TimeOfDay = time;
    }

    protected override void AfterFrame() => Mirror(Engine.Clock.UnscaledDelta);

    /// <summary>Writes back what is in force; a window size only once it has held for a while (or at the end).</summary>
    private void Mirror(float dt)
    {
        if (_graphics is { } graphics)
        {
            Quality.Value = graphics.QualityLevel;
            Fullscreen.Value = graphics.Fullscreen;
            var size = graphics.WindowSize;
            if (size.Width > 0 && size.Height > 0)
            {
                _sizeHeld = size == _seenSize ? _sizeHeld + dt : 0f;
                _seenSize = size;
                if (_sizeHeld >= WindowSizeSettleSeconds && size != SizeForThisRun) StoreSize(size);
            }
        }
        if (_audio is { } audio)
        {
            Music.Value = !audio.Paused;
            MasterVolume.Value = Percent(audio.MasterVolume);
            MusicVolume.Value = Percent(audio.MusicVolume);
            EffectsVolume.Value = Percent(audio.EffectsVolume);
        }
        if (_lighting is { } lighting) TimeOfDay.Value = SceneLighting.Name(lighting.TimeOfDay);
    }

    private void StoreSize((int Width, int Height) size)
    {
        WindowWidth.Value = size.Width;
        WindowHeight.Value = size.Height;
    }

    private static int Percent(float volume) => (int)float.Round(volume * 100f);

    public override void Dispose()
    {
        Mirror(0f);
        if (_seenSize is { Width: > 0, Height: > 0 } && _seenSize != SizeForThisRun) StoreSize(_seenSize);
    }
}
