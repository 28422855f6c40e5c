using Stakko.Engine;
using Stakko.Engine.Hosting;

namespace Stakko.Screens;

/// <summary>The window's own notices, in the interface language of the moment.</summary>
public sealed class WindowTexts(Runtime runtime) : IWindowTexts
{
    public string ScreenshotSaved => UiLanguage.For(runtime).Text("截图已保存");
    public string ScreenshotFailed => UiLanguage.For(runtime).Text("截图保存失败");
}
