using System.Collections;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Rendering;
using Stakko.Engine.Sequences;
using Stakko.Engine.Tweens;

namespace Stakko.View;

/// <summary>Zooms the camera between the menu view and the play view; the zoom into play starts the game.</summary>
public sealed class CameraManager : GameComponent
{
    public const float ZoomSeconds = 1f;

    public Camera main = null!;
    public float _mainMenuSize = 17f;
    public float _inGameSize = 16f;
    public CameraShake? shaker;

    private Tween? _zoom;
    private Action<float>? _setSize;
    private Action? _zoomedIn;

    protected override void Awake()
    {
        // the scene sets the camera; the runtime's main camera is the fallback
        main ??= Runtime.MainCamera!;
        shaker = main.gameObject.GetComponent<CameraShake>();
        _setSize = v => main.orthographicSize = v;
        _zoomedIn = () => StartCoroutine(StartGamePlay());
    }

    public void ZoomIn()
    {
        if (main.orthographicSize != _inGameSize)
        {
            StartZoom(_inGameSize).OnComplete(_zoomedIn!);
            return;
        }
        // already at the play size: continue, restart, or play after the game-over cancel
        Managers.Spawner.Spawn();
        Managers.Game.isGameActive = true;
    }

    public void ZoomOut()
    {
        if (main.orthographicSize != _mainMenuSize) StartZoom(_mainMenuSize);
    }

    public IEnumerator StartGamePlay()
    {
        yield return WaitForEndOfFrame.Instance;
        var game = Managers.Game;
        if (game.isGameActive) yield break;
        Log.Info("Start Gameplay");
        Managers.Spawner.Spawn();
        game.isGameActive = true;
    }

    private Tween StartZoom(float size)
    {
        // a zoom that is still running would otherwise fight the new one and win if it ends later
        _zoom?.Kill();
        _zoom = Runtime.Tweens.To(main.orthographicSize, size, ZoomSeconds, _setSize!, Ease.OutCubic, ignoreTimeScale: true);
        return _zoom;
    }
}
