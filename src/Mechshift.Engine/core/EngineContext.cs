namespace Mechshift.Engine;

/// <summary>
/// Everything the engine's static facades keep between calls (the clock, input and screen, the frame loop and its
/// scenes, pending loads, physics settings and query scratch, audio, the log, the settings store and data directory,
/// the random numbers, recordings and playback, the state hash's parts), gathered in one object. The facades read <see cref="Current"/>: the program runs on
/// <see cref="Default"/>; a test (or a second game in the same process) makes its own and enters it, so two engines
/// side by side share no time, randomness or log. The current context flows with the code that entered it, across
/// awaits and into tasks it starts.
/// </summary>
public sealed class EngineContext
{
    private static readonly AsyncLocal<EngineContext?> Entered = new();
    // Until a context is entered somewhere, every read is a plain field read.
    private static volatile bool _anyEntered;

    /// <summary>The program's own context, used wherever no other is entered.</summary>
    public static EngineContext Default { get; } = new();

    public static EngineContext Current => _anyEntered ? Entered.Value ?? Default : Default;

    /// <summary>Makes this context current for the calling code (and what it awaits or starts) until the scope is
    /// disposed, which puts back the one before.</summary>
    public Scope Enter()
    {
        _anyEntered = true;
        var before = Entered.Value;
        Entered.Value = this;
        return new Scope(before);
    }

    public readonly struct Scope(EngineContext? before) : IDisposable
    {
        public void Dispose() => Entered.Value = before;
    }

    // Each facade's state is made on first use, so a context costs nothing for what it never touches.
    private Time.Data? _time;
    private Runtime.Data? _runtime;
    private SceneLoader.Data? _sceneLoader;
    private Input.Data? _input;
    private Screen.Data? _screen;
    private Physics.Data? _physics;
    private Audio.Data? _audio;
    private Log.Data? _log;
    private Settings.Data? _settings;
    private DataDirectory.Data? _dataDirectory;
    private Rng.Data? _rng;
    private FxRandom.Data? _fxRandom;
    private Camera.Data? _cameraData;
    private UICanvas.Data? _uICanvasData;
    private UIRect.Data? _uIRectData;
    private UIPopupLayer.Data? _uIPopupLayerData;
    private AdsKeepClear.Data? _adsKeepClearData;
    private AdsSdk.Data? _adsSdkData;
    private DebugDraw.Data? _debugDrawData;
    private NavigationDebugView.Data? _navigationDebugViewData;
    private Browser.Data? _browserData;
    private AnalyticsSdk.Data? _analyticsSdkData;
    private NavMesh.Data? _navMeshStatsData;
    private Replays.Data? _replaysData;
    private StateHash.Data? _stateHashData;

    internal Time.Data TimeData => _time ??= new();
    internal Runtime.Data RuntimeData => _runtime ??= new();
    internal SceneLoader.Data SceneLoaderData => _sceneLoader ??= new();
    internal Input.Data InputData => _input ??= new();
    internal Screen.Data ScreenData => _screen ??= new();
    internal Physics.Data PhysicsData => _physics ??= new();
    internal Audio.Data AudioData => _audio ??= new();
    internal Log.Data LogData => _log ??= new();
    internal Settings.Data SettingsData => _settings ??= new();
    internal DataDirectory.Data DataDirectoryData => _dataDirectory ??= new();
    // A context's generator seeds itself from the clock when first used, as an unseeded run does.
    internal Rng.Data RngData
    {
        get
        {
            if (_rng != null) return _rng;
            _rng = new();
            Rng.SeedFromClock();
            return _rng;
        }
    }
    internal FxRandom.Data FxRandomData => _fxRandom ??= new();
    internal Camera.Data CameraData => _cameraData ??= new();
    internal UICanvas.Data UICanvasData => _uICanvasData ??= new();
    internal UIRect.Data UIRectData => _uIRectData ??= new();
    internal UIPopupLayer.Data UIPopupLayerData => _uIPopupLayerData ??= new();
    internal AdsKeepClear.Data AdsKeepClearData => _adsKeepClearData ??= new();
    internal AdsSdk.Data AdsSdkData => _adsSdkData ??= new();
    internal DebugDraw.Data DebugDrawData => _debugDrawData ??= new();
    internal NavigationDebugView.Data NavigationDebugViewData => _navigationDebugViewData ??= new();
    internal Browser.Data BrowserData => _browserData ??= new();
    internal AnalyticsSdk.Data AnalyticsSdkData => _analyticsSdkData ??= new();
    internal NavMesh.Data NavMeshStatsData => _navMeshStatsData ??= new();
    internal Replays.Data ReplaysData => _replaysData ??= new();
    internal StateHash.Data StateHashData => _stateHashData ??= new();
}
