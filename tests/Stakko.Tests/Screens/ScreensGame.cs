using System.Globalization;
using System.Numerics;
using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.UI;
using Stakko.Platform.Ads;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Screens;

/// <summary>
/// The real scene on the headless host with a scripted ad network and remote values that hold from the
/// first frame on (stored before the scene loads and fetched again from a local file), after the fetch.
/// </summary>
internal sealed class ScreensGame : IDisposable
{
    // remote parameter → preference key, and whether it is stored as a float
    private static readonly Dictionary<string, (string Key, bool IsFloat)> Preference = new()
    {
        ["SpeedUp"] = (GameEnums.SPEED_UP, true),
        ["DelayAd"] = (GameEnums.DELAY_AD, true),
        ["NumberBomb"] = (GameEnums.NUMBER_BOMB, false),
        ["NumberSlowDown"] = (GameEnums.NUMBER_SLOW_DOWN, false),
        ["NumberLevelSlowDown"] = (GameEnums.NUMBER_LEVEL_SLOW_DOWN, false),
        ["ShowAd"] = (GameEnums.SHOW_AD, false),
        ["PercentShowStart"] = (GameEnums.PERCENT_SHOW_START, true),
        ["PercentShowCross"] = (GameEnums.PERCENT_SHOW_CROSS, true),
        ["DelayFullBannerStart"] = (GameEnums.DELAY_FULLBANNER_START, true),
        ["TypeShowFullBanner"] = (GameEnums.TYPE_SHOW_FULL_BANNER, false),
        ["ShowPanelRate"] = (GameEnums.SHOW_PANEL_RATE, false),
        ["ScoreRate"] = (GameEnums.SCORE_RATE, false),
        ["ShowMusicIngame"] = (GameEnums.SHOW_MUSIC_INGAME, false),
        ["StarRate"] = (GameEnums.STAR_RATE, false),
        ["TypeRate"] = (GameEnums.TYPE_RATE, false),
        ["ShowNativeAd"] = (GameEnums.SHOW_NATIVE, false),
    };

    private readonly string _remoteFile;

    public ScreensGame(
        IEnumerable<(string Key, double Value)>? remote = null,
        Action<Engine.Prefs.Preferences>? prefs = null,
        Action<ScriptedAdNetwork>? ads = null,
        string? dataDirectory = null,
        IDictionary<string, string?>? settings = null)
    {
        Network = new ScriptedAdNetwork { LoadSeconds = 0.25 };
        ads?.Invoke(Network);
        var values = new Dictionary<string, double>
        {
            // quiet defaults: no launch offer, no interstitial policy surprises
            ["PercentShowStart"] = 0,
            ["TypeShowFullBanner"] = 2,
        };
        foreach (var (k, v) in remote ?? []) values[k] = v;
        _remoteFile = Path.Combine(Path.GetTempPath(), "stakko-screens-remote-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(_remoteFile, "{" + string.Join(",", values.Select(v => "\"" + v.Key + "\": " + v.Value.ToString(CultureInfo.InvariantCulture))) + "}");
        var all = new Dictionary<string, string?>
        {
            ["AdNetwork:VideoSeconds"] = "2",
            ["AdNetwork:InterstitialSeconds"] = "1",
            ["RemoteConfig:Url"] = _remoteFile,
        };
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) all[k] = v;
        Harness = new GameHarness(all, dataDirectory: dataDirectory, beforeLoad: rt =>
        {
            rt.Services.Require<AdsSdk>().Network = Network;
            rt.UrlOpener = Opened;
            foreach (var (k, v) in values)
            {
                var (key, isFloat) = Preference[k];
                if (isFloat) rt.Prefs.SetFloat(key, (float)v);
                else rt.Prefs.SetInt(key, (int)v);
            }
            prefs?.Invoke(rt.Prefs);
        });
        WaitForTheFetch();
    }

    // the fetch reads its file on a worker; the game looks at it every quarter second of its own clock,
    // so a worker that is slow to start only costs a few more frames (and a few milliseconds at most)
    private void WaitForTheFetch()
    {
        for (var i = 0; i < 3000; i++)
        {
            if (Harness.Logs.Messages.Any(m => m.StartsWith("Number Bomb: ", StringComparison.Ordinal))) return;
            Step();
            if (i > 300) Thread.Sleep(2);
        }
        Assert.Fail("the remote values were not applied");
    }

    public GameHarness Harness { get; }
    public ScriptedAdNetwork Network { get; }
    public RecordingOpener Opened { get; } = new();
    public Runtime Runtime => Harness.Runtime;
    public Clock Clock => Runtime.Clock;
    public AdsSdk Sdk => Runtime.Services.Require<AdsSdk>();
    public string DataDirectory => Harness.DataDirectory;

    public void Step(int frames = 1) => Harness.Step(frames);
    public void StepSeconds(double s) => Harness.StepSeconds(s);
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000) => Harness.StepUntil(condition, maxFrames);

    /// <summary>Steps until the real clock has reached the given time.</summary>
    public void StepToRealTime(double realTime)
    {
        while (Clock.RealTime < realTime) Step();
    }

    /// <summary>Enters play as the menu's play button does, with the camera already at its play size, and waits for the piece.</summary>
    public void StartGame()
    {
        Step();
        Managers.Cam.main.orthographicSize = Managers.Cam._inGameSize;
        Managers.Game.SetState(typeof(GamePlayState));
        Assert.True(StepUntil(() => Managers.Game.currentShape != null, 120), "no piece came into play");
    }

    /// <summary>As a piece that locks at the top ends the game.</summary>
    public void EndGame()
    {
        var game = Managers.Game;
        game.shapeGameOver = game.currentShape;
        game.currentShape = null;
        game.SetState(typeof(GameOverState));
        Step();
    }

    /// <summary>A key pressed for one frame, as a player types it; the frame it goes down is run.</summary>
    public void Tap(Key key)
    {
        Harness.WaitForReadyButtons();
        Harness.Host.Input.Tap(key);
        Step();
    }

    /// <summary>Presses and releases the pointer on a button's centre, one frame each.</summary>
    public void Click(UIButton button)
    {
        Harness.WaitForReadyButtons();
        var c = button.rect.ReferenceCenter;
        var p = new Vector2(c.X, c.Y);
        Harness.Host.Input.PointerDown(p);
        Step();
        Harness.Host.Input.PointerUp(p);
        Step();
    }

    /// <summary>A laid block at a cell (no parent, recorded by the board), from the pieces' block template.</summary>
    public SceneObject Lay(int x, int y)
    {
        var shape = Managers.Game.currentShape ?? Managers.Spawner.shape
            ?? throw new InvalidOperationException("no piece to take the block template from");
        var block = Runtime.Pool.Spawn(shape.movementController.blockTemplate, new Vector3(x, y, 0f), 0f);
        Managers.Grid.gameGridcol[x].row[y] = block;
        return block;
    }

    public void FillRow(int y, params int[] gaps)
    {
        for (var x = 0; x < Constants.COLUMN; x++)
            if (Array.IndexOf(gaps, x) < 0) Lay(x, y);
    }

    public void Dispose()
    {
        Harness.Dispose();
        File.Delete(_remoteFile);
    }
}

/// <summary>Notes every address the game asks the desktop to open.</summary>
internal sealed class RecordingOpener : IUrlOpener
{
    public List<string> Urls { get; } = new();

    public bool Open(string url)
    {
        Urls.Add(url);
        return true;
    }
}
