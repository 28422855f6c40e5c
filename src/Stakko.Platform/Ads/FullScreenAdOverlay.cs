using System.Globalization;
using System.Numerics;
using Stakko.Engine.Hosting;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;

namespace Stakko.Platform.Ads;

/// <summary>
/// The full screen an interstitial or a rewarded video takes while it shows: the game's frames stand
/// still behind it. Closed by its close control or Escape; in a headless run it closes by itself after
/// the ad's length. A video pays only when it ran to its end: until then its close control says that
/// closing gives no reward and Escape asks twice; at its end it says the reward is earned and closes by
/// itself a moment later. An ad shown while another is up comes on when that one closes, so every
/// shown ad reports its close.
/// </summary>
public sealed class FullScreenAdOverlay : IOverlay
{
    public static readonly Vector2 CloseCenter = new(Viewport.ReferenceWidth - 80, Viewport.ReferenceHeight - 80);
    public static readonly Vector2 CloseSize = new(120, 120);
    private static readonly Vector2 ScreenCenter = new(Viewport.ReferenceWidth / 2, Viewport.ReferenceHeight / 2);
    // the portrait creative stands in the middle of a wide window, black on both sides
    private static readonly Vector2 ScreenSize = new(Viewport.ReferenceWidth * 16, Viewport.ReferenceHeight);
    // wide enough for "Sample ad"; it still covers (80, top − 60), where the ad mark always sat
    private static readonly Vector2 BadgeSize = new(240, 72);
    private static readonly Vector2 BadgeCenter = new(30 + 120, Viewport.ReferenceHeight - 64);
    private static readonly Color CloseBack = new(0, 0, 0, 0.6f);
    private static readonly Color BadgeBack = Color.Hex(0xF5C542);
    private static readonly Color ProgressFill = Color.Hex(0xF5C542);
    private static readonly Color WarnBack = Color.Hex(0x8E1B2C);
    private static readonly Color WarnArmed = Color.Hex(0xE0314B);
    private static readonly Color EarnedBack = Color.Hex(0x1E7A46);
    /// <summary>Where a video's close label sits: right under the close control.</summary>
    public static readonly Vector2 CloseLabelCenter = new(Viewport.ReferenceWidth - 290, Viewport.ReferenceHeight - 183);
    public static readonly Vector2 CloseLabelSize = new(560, 76);
    private const float CountdownCenterX = 580;
    private const float CountdownWidth = 460;
    /// <summary>Real seconds a first Escape on an unearned video waits for the second.</summary>
    public const double ConfirmSeconds = 3;
    /// <summary>Real seconds an earned video stays up, saying so, before it closes by itself.</summary>
    public const double EarnedLingerSeconds = 1;
    /// <summary>Logged when an ad takes the screen (its format follows), so a watcher of the log knows it is up.</summary>
    public const string OnScreenLog = "Full-screen ad on screen: ";
    public const string ConfirmLog = "Rewarded video: closing now gives no reward; Escape again closes it";

    // the line for each format, made once
    private static readonly string[] OnScreenLogs = Array.ConvertAll(Enum.GetValues<AdFormat>(), f => OnScreenLog + f);

    private readonly AdsSdk _sdk;
    private readonly Queue<FullScreenAd> _waiting = new();
    private FullScreenAd? _ad;
    private double _elapsed;
    private double _shownAt;
    private bool _ranToEnd;
    private bool _headlessWatch;
    private int _shownSeconds = -1;
    private string _countdown = "";
    private double _armedAt = double.NegativeInfinity;

    internal FullScreenAdOverlay(AdsSdk sdk) => _sdk = sdk;

    public bool IsShowing => _ad != null;
    /// <summary>The ad on the screen, or null.</summary>
    public FullScreenAd? Current => _ad;
    /// <summary>Seconds the current ad has been up.</summary>
    public double Elapsed => _elapsed;
    public bool RanToEnd => _ranToEnd;
    /// <summary>What the video's counter shows now ("Reward in 12 s"); empty for an interstitial.</summary>
    public string CountdownText => _ad is { IsVideo: true } ? (_ranToEnd ? Texts.RewardEarned : _countdown) : "";
    /// <summary>What a video's close control says now; empty for an interstitial.</summary>
    public string CloseLabel => _ad is not { IsVideo: true } ? "" : _ranToEnd ? Texts.RewardEarned : IsArmed ? Texts.CloseAgain : Texts.CloseNoReward;
    public AdOverlayTexts Texts { get; set; } = new();

    private bool IsArmed => _sdk.Runtime.Clock.RealTime - _armedAt <= ConfirmSeconds;

    internal void Present(FullScreenAd ad)
    {
        if (_ad != null) _waiting.Enqueue(ad);
        else Begin(ad);
    }

    private void Begin(FullScreenAd ad)
    {
        _ad = ad;
        _elapsed = 0;
        _shownAt = _sdk.Runtime.Clock.RealTime;
        _ranToEnd = false;
        _shownSeconds = -1;
        _armedAt = double.NegativeInfinity;
        _headlessWatch = !_sdk.Runtime.Headless || !ad.IsVideo || _sdk.Network.DecideHeadlessWatch(ad.Format);
        UpdateCountdown();
        _sdk.Say(OnScreenLogs[(int)ad.Format]);
    }

    /// <summary>The ad was destroyed while it showed: it goes without events.</summary>
    internal void Dismiss(FullScreenAd ad)
    {
        if (ReferenceEquals(_ad, ad)) Next();
        else if (_waiting.Contains(ad))
        {
            var keep = _waiting.ToArray();
            _waiting.Clear();
            foreach (var w in keep)
                if (!ReferenceEquals(w, ad)) _waiting.Enqueue(w);
        }
    }

    private void Next()
    {
        _ad = null;
        if (_waiting.Count > 0) Begin(_waiting.Dequeue());
    }

    /// <summary>The viewer closes the ad (its close control or Escape).</summary>
    public void Close()
    {
        var ad = _ad;
        if (ad == null) return;
        var ranToEnd = _ranToEnd;
        Next();
        ad.Closed(ranToEnd);
    }

    public static bool CloseControlContains(Vector2 referencePoint)
        => Math.Abs(referencePoint.X - CloseCenter.X) <= CloseSize.X / 2 && Math.Abs(referencePoint.Y - CloseCenter.Y) <= CloseSize.Y / 2;

    public void Tick(double realTime, float realDelta, InputSnapshot input, Viewport viewport)
    {
        var ad = _ad;
        if (ad == null) return;
        _elapsed = realTime - _shownAt;
        // the real clock sums fixed steps, so a whole number of seconds may land a hair short
        var over = _elapsed >= ad.Length - 1e-6;
        if (ad.IsVideo && !_ranToEnd && over && _headlessWatch) _ranToEnd = true;
        if (ad.IsVideo) UpdateCountdown();
        if (input.GetKeyDown(Key.Escape))
        {
            // Escape pauses the game everywhere else: on a video it must not throw the reward away unasked
            if (ad.IsVideo && !_ranToEnd && !IsArmed)
            {
                _armedAt = realTime;
                _sdk.Say(ConfirmLog);
                return;
            }
            Close();
            return;
        }
        if (TryRelease(input, out var screen))
        {
            var p = viewport.ScreenToReference(screen);
            if (CloseControlContains(p))
            {
                Close();
                return;
            }
            if (p.X is >= 0 and <= Viewport.ReferenceWidth && p.Y is >= 0 and <= Viewport.ReferenceHeight) ad.Clicked();
        }
        // headless runs have nobody to close the ad
        if (_sdk.Runtime.Headless && over) Close();
        else if (ad.IsVideo && _ranToEnd && _elapsed >= ad.Length + EarnedLingerSeconds - 1e-6) Close();
    }

    public void Draw(DrawList list)
    {
        var ad = _ad;
        if (ad == null) return;
        list.Rect(ScreenCenter, ScreenSize, Color.Black);
        var creative = ad.Creative;
        if (creative != null && creative.width > 0 && creative.height > 0)
        {
            var scale = Math.Min(Viewport.ReferenceWidth / creative.width, Viewport.ReferenceHeight / creative.height);
            list.Image(creative, ScreenCenter, new Vector2(creative.width * scale, creative.height * scale), Color.White);
        }
        else
        {
            list.Rect(ScreenCenter, new Vector2(900, 600), Color.Hex(0x1E2A4A));
            list.Label(Texts.Advertisement, ScreenCenter, new Vector2(880, 200), 72, Color.White);
        }
        list.Rect(BadgeCenter, BadgeSize, BadgeBack);
        list.Label(Texts.Badge, BadgeCenter, BadgeSize - new Vector2(20, 0), 44, Color.Black);
        if (ad.IsVideo && _sdk.Options.VideoProgressBar is { } bar && ad.Length > 0)
        {
            var filled = bar.Size.X * (float)Math.Clamp(_elapsed / ad.Length, 0, 1);
            if (filled > 0)
                list.Rect(new Vector2(bar.Center.X - bar.Size.X / 2 + filled / 2, bar.Center.Y), new Vector2(filled, bar.Size.Y), ProgressFill);
        }
        if (ad.IsVideo)
        {
            var text = CountdownText;
            // between the badge (to x 310) and the close control (from x 940)
            var at = new Vector2(CountdownCenterX, Viewport.ReferenceHeight - 80);
            list.Rect(at, new Vector2(CountdownWidth, 96), CloseBack);
            list.Label(text, at, new Vector2(CountdownWidth - 20, 96), 52, Color.White);
            list.Rect(CloseLabelCenter, CloseLabelSize, _ranToEnd ? EarnedBack : IsArmed ? WarnArmed : WarnBack);
            list.Label(CloseLabel, CloseLabelCenter, CloseLabelSize - new Vector2(24, 8), 40, Color.White);
        }
        list.Rect(CloseCenter, CloseSize, CloseBack);
        list.Label("×", CloseCenter, CloseSize, 96, Color.White);
    }

    private void UpdateCountdown()
    {
        var ad = _ad;
        if (ad == null || !ad.IsVideo) return;
        var left = (int)Math.Ceiling(Math.Max(0, ad.Length - _elapsed) - 1e-6);
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        // each second's text is made once per language, so a video's countdown allocates nothing after its first showing
        if (!ReferenceEquals(_countdownFormat, Texts.RewardIn))
        {
            Array.Clear(_countdownTexts);
            _countdownFormat = Texts.RewardIn;
        }
        _countdown = (uint)left < (uint)_countdownTexts.Length
            ? _countdownTexts[left] ??= string.Format(CultureInfo.InvariantCulture, Texts.RewardIn, left)
            : string.Format(CultureInfo.InvariantCulture, Texts.RewardIn, left);
    }

    private readonly string?[] _countdownTexts = new string?[121];
    private string? _countdownFormat;

    private static bool TryRelease(InputSnapshot input, out Vector2 position)
    {
        if (input.GetMouseButtonUp(0))
        {
            position = input.mousePosition;
            return true;
        }
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase == TouchPhase.Ended)
            {
                position = t.position;
                return true;
            }
        }
        position = default;
        return false;
    }
}
