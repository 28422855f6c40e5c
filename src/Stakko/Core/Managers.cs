using Stakko.Audio;
using Stakko.Board;
using Stakko.Classic;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Hosting;
using Stakko.Platform.Ads;
using Stakko.Screens;
using Stakko.Services;
using Stakko.Services.Ads;
using Stakko.View;

namespace Stakko.Core;

/// <summary>
/// The registry of the manager components on the manager object, one per runtime: components reach
/// it through <see cref="GameComponent.Managers"/>, other code through <see cref="Of"/>.
/// </summary>
public sealed class Managers : Component
{
    private StakkoGameManager? _gameManager;
    private UIManager? _uiManager;
    private AudioManager? _audioManager;
    private ScoreManager? _scoreManager;
    private PlayerInputManager? _inputManager;
    private AdvertisementManager? _advertisementManager;
    private AnalyticsManager? _analyticManager;
    private CameraManager? _cameraManager;
    private GridManager? _gridManager;
    private SpawnManager? _spawnManager;
    private ColorManager? _colorManager;

    public StakkoGameManager Game => _gameManager!;
    public UIManager UI => _uiManager!;
    public AudioManager Audio => _audioManager!;
    public ScoreManager Score => _scoreManager!;
    public PlayerInputManager Input => _inputManager!;
    public AdvertisementManager Adv => _advertisementManager!;
    public AnalyticsManager Anal => _analyticManager!;
    public CameraManager Cam => _cameraManager!;
    public GridManager Grid => _gridManager!;
    public SpawnManager Spawner => _spawnManager!;
    public ColorManager Palette => _colorManager!;

    /// <summary>The registry of <paramref name="runtime"/>, once its manager object exists.</summary>
    public static Managers Of(Runtime runtime)
        => runtime.Services.Get<Managers>() ?? throw new InvalidOperationException("No manager object in this runtime yet.");

    protected override void Awake()
    {
        // a scene loaded again brings a new manager object, which takes over the registry
        Runtime.Services.Set(this);
        _gameManager = GetComponent<StakkoGameManager>();
        _uiManager = GetComponent<UIManager>();
        _audioManager = GetComponent<AudioManager>();
        _scoreManager = GetComponent<ScoreManager>();
        _inputManager = GetComponent<PlayerInputManager>();
        _advertisementManager = GetComponent<AdvertisementManager>();
        _analyticManager = GetComponent<AnalyticsManager>();
        _cameraManager = GetComponent<CameraManager>();
        _gridManager = GetComponent<GridManager>();
        _spawnManager = GetComponent<SpawnManager>();
        _colorManager = GetComponent<ColorManager>();
        // the ad SDK starts before any ad request, its mediation adapter first
        var ads = Runtime.Services.Get<AdsSdk>();
        ads?.InitializeMediation();
        ads?.Initialize(GameSettings.Of(Runtime).Get(GameSettings.Ads.AppId));
        Runtime.Scenes.DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        // start-up order: ad requests, then the remote configuration fetch, then the menu's launch sequence
        GoogleAds.For(Runtime).RequestInterstitialAds();
        GoogleAds.For(Runtime).RequestRewardBasedVideo();
        GoogleAds.For(Runtime).ShowBanner();
        GoogleAds.For(Runtime).RequestNativeAd();
        StartCoroutine(RemoteConfigController.FetchData(Runtime));
        var menu = _uiManager?.mainMenu;
        // started straight in the second mode, the menu waits parked and offers nothing at launch
        if (menu != null && menu.gameObject.activeInHierarchy) menu.StartCoroutine(menu.IEShowBanner());
    }
}
