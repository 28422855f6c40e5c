using Stakko.Engine;
using Stakko.Engine.Pools;
using Stakko.Engine.Rendering;

namespace Stakko.Scene;

/// <summary>What the scene builders share while the scene "StakkoGame" is built.</summary>
public sealed class SceneContext
{
    public SceneContext(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Carries the eleven managers and the three states; inactive until every builder is done.</summary>
    public SceneObject ManagerObject { get; set; } = null!;
    public Camera Camera { get; set; } = null!;

    /// <summary>The UI root of the screens; activated right after the manager object.</summary>
    public SceneObject ScreensCanvas { get; set; } = null!;

    // screen objects (filled by the screens builder)
    public SceneObject MainMenu { get; set; } = null!;
    public SceneObject InGameUI { get; set; } = null!;
    public SceneObject Panel { get; set; } = null!;
    public SceneObject PanelGameOver { get; set; } = null!;

    // board objects
    public SceneObject BoardFrame { get; set; } = null!;
    public SceneObject BlockHolder { get; set; } = null!;
    public SceneObject ShadowHolder { get; set; } = null!;

    /// <summary>The scene's switch between the portrait and the landscape layout, on an object of its own.</summary>
    public View.LayoutSwitch Layout => _layout ??= Runtime.CreateObject("WindowLayout").AddComponent<View.LayoutSwitch>();
    private View.LayoutSwitch? _layout;

    /// <summary>Templates by name, for builders that need another's (blocks, pieces, effects).</summary>
    public Dictionary<string, Template> Templates { get; } = new(StringComparer.Ordinal);

    /// <summary>UI roots activated after the manager object, so their components find the registry filled.</summary>
    public List<SceneObject> ActivateAfterManagers { get; } = new();

    /// <summary>A manager component of the manager object.</summary>
    public T Manager<T>() where T : Component
        => ManagerObject.GetComponent<T>() ?? throw new InvalidOperationException(typeof(T).Name + " is not on the manager object.");

    /// <summary>The full path of a file under Assets beside the program.</summary>
    public static string AssetPath(string relative) => Path.Combine(AppContext.BaseDirectory, "Assets", relative);

    /// <summary>A sprite of an image in Assets/Images, loaded once per runtime; a missing file draws a plain grey square.</summary>
    public Sprite Sprite(string imageName, float pixelsPerUnit = 100f)
        => GameAssets.For(Runtime).Sprite(imageName + ".png", pixelsPerUnit, 64, 64, new Color(0.5f, 0.5f, 0.5f));
}
