using Raylib_cs;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Hosting;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>
/// Screenshots of the window: F12's into the pictures folder, written by a worker, and the last
/// frame's for <c>--screenshot</c>; and the short notice at the foot of the screen that reports them.
/// </summary>
internal sealed class ScreenCapture(Runtime runtime, Func<string>? screenshotFolder, RaylibRenderer renderer)
{
    private const double NoticeSeconds = 2.5;
    // the notice's centre, in the reference screen's height from its foot
    private const float NoticeHeight = 84f;

    /// <summary>The notice's backing, a colour of its own so a test can tell it is showing.</summary>
    public static readonly Rendering.Color NoticeBack = new(0.11f, 0.42f, 0.26f, 1f);

    private readonly Rendering.DrawList _notice = new();
    private string? _noticeText;
    private double _noticeUntil;
    private string? _pictures;
    private Task _saving = Task.CompletedTask;

    /// <summary>Whether the last <see cref="TakeScreenshot"/> wrote its file.</summary>
    public bool Written { get; private set; }

    /// <summary>Shows a notice from its first frame drawn on.</summary>
    public void Notice(string text)
    {
        lock (_notice)
        {
            _noticeText = text;
            _noticeUntil = -1;
        }
    }

    // F12: the frame as drawn, without the notice, written by a worker so play does not stutter
    public void SaveScreenshot()
    {
        if (!_saving.IsCompleted) return;
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        var folder = screenshotFolder;
        var log = runtime.Log;
        var texts = runtime.Services.Get<IWindowTexts>();
        _saving = Task.Run(() =>
        {
            var saved = false;
            var where = "";
            try
            {
                _pictures ??= folder?.Invoke() ?? Path.Combine(AppContext.BaseDirectory, "Screenshots");
                Directory.CreateDirectory(_pictures);
                where = FreeName(_pictures, DateTime.Now);
                saved = RL.ExportImage(image, where);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                where = _pictures + " (" + e.Message + ")";
            }
            finally
            {
                RL.UnloadImage(image);
            }
            if (saved) log.Info("Screenshot saved to " + where);
            else log.Warn("Screenshot could not be saved to " + where);
            Notice(saved ? texts?.ScreenshotSaved ?? "Screenshot saved" : texts?.ScreenshotFailed ?? "Screenshot not saved");
        });
    }

    // "Stakko 2027-01-02 14-05-09.png", with " (2)" and on when one of that second is there already
    internal static string FreeName(string folder, DateTime at)
    {
        var stem = "Stakko " + at.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + " (" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ").png");
        return path;
    }

    public void DrawNotice(Rendering.Viewport vp)
    {
        string text;
        lock (_notice)
        {
            if (_noticeText == null) return;
            var now = runtime.Clock.RealTime;
            if (_noticeUntil < 0) _noticeUntil = now + NoticeSeconds;
            if (now > _noticeUntil)
            {
                _noticeText = null;
                return;
            }
            text = _noticeText;
        }
        _notice.Clear();
        // at the foot of the screen, over the banner or the key line: the board, timers and scores stay in view
        var at = new System.Numerics.Vector2(540f, NoticeHeight);
        _notice.Rect(at, new System.Numerics.Vector2(640f, 120f), NoticeBack);
        _notice.Label(text, at, new System.Numerics.Vector2(600f, 100f), 54f, Rendering.Color.White);
        renderer.Draw(_notice, vp, over: true);
    }

    public void TakeScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        // written beside it and renamed over it: a link or a pipe put there meanwhile is replaced, never written through
        var temp = Path.Combine(dir ?? ".", "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Written = RL.ExportImage(img, temp);
            if (Written) File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Written = false;
            runtime.Log.Warn("Screenshot could not be written to " + full + ": " + e.Message);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        RL.UnloadImage(img);
        if (Written) runtime.Log.Info("Screenshot written to " + full);
        else runtime.Log.Warn("Screenshot could not be written to " + full);
    }
}
