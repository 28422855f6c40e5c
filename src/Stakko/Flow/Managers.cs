using Stakko.Ads;
using Stakko.Board;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Hosting;
using Stakko.Platform.Ads;
using Stakko.Screens;

namespace Stakko.Flow;

/// <summary>The process-wide registry of the manager components on the manager object.</summary>
public sealed class Managers : Component
{
    private static StakkoGameManager? _gameManager;
    private static UIManager? _uiManager;
    private static AudioManager? _audioManager;
    private static ScoreManager? _scoreManager;
    private static PlayerInputManager? _inputManager;
    private static AdvertisementManager? _advertisementManager;
    private static AnalyticsManager? _analyticManager;
    private static CameraManager? _cameraManager;
    private static GridManager? _gridManager;
    private static SpawnManager? _spawnManager;
    private static ColorManager? _colorManager;

    public static StakkoGameManager Game => _gameManager!;
    public static UIManager UI => _uiManager!;
    public static AudioManager Audio => _audioManager!;
    public static ScoreManager Score => _scoreManager!;
    public static PlayerInputManager Input => _inputManager!;
    public static AdvertisementManager Adv => _advertisementManager!;
    public static AnalyticsManager Anal => _analyticManager!;
    public static CameraManager Cam => _cameraManager!;
    public static GridManager Grid => _gridManager!;
    public static SpawnManager Spawner => _spawnManager!;
    public static ColorManager Palette => _colorManager!;

    protected override void Awake()
    {
        // one manager object per process in the game; each test's fresh scene publishes its own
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
        GoogleAds.Instance.RequestInterstitialAds();
        GoogleAds.Instance.RequestRewardBasedVideo();
        GoogleAds.Instance.ShowBanner();
        GoogleAds.Instance.RequestNativeAd();
        StartCoroutine(RemoteConfigController.FetchData());
        var menu = _uiManager?.mainMenu;
        // started straight in the second mode, the menu waits parked and offers nothing at launch
        if (menu != null && menu.gameObject.activeInHierarchy) menu.StartCoroutine(menu.IEShowBanner());
    }
}
