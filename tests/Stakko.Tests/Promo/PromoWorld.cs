using System.Collections;
using System.Text.Json;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Sequences;
using Stakko.Platform.Web;
using Stakko.Services.Promo;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Promo;

/// <summary>
/// A headless game with a local web server beside it. Without the scene, the test binds the process-wide
/// registry itself and offers a canvas and a component to run sequences on.
/// </summary>
public sealed class PromoWorld : IDisposable
{
    public PromoWorld(IDictionary<string, string?>? settings = null, bool loadScene = false, string? dataDirectory = null, Action<Runtime>? beforeLoad = null)
        : this(new LocalWebServer(), settings, loadScene, dataDirectory, beforeLoad)
    {
    }

    /// <summary>A world around a server the caller set up first (its URL goes into the settings).</summary>
    public PromoWorld(LocalWebServer server, IDictionary<string, string?>? settings = null, bool loadScene = false, string? dataDirectory = null, Action<Runtime>? beforeLoad = null)
    {
        Server = server;
        // the test's server is on this machine, an address a downloaded document may name only when allowed
        var allowed = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>()) { ["Web:AllowPrivateAddresses"] = "true" };
        if (settings != null && settings.TryGetValue("Web:AllowPrivateAddresses", out var given)) allowed["Web:AllowPrivateAddresses"] = given;
        Game = new GameHarness(allowed, loadScene: loadScene, dataDirectory: dataDirectory, beforeLoad: beforeLoad);
        if (!loadScene)
        {
            Canvas = Game.Runtime.CreateObject("Test Canvas");
            Canvas.AddComponent<Engine.UI.Canvas>();
            Sequences = Canvas.AddComponent<SequenceHost>();
        }
    }

    public LocalWebServer Server { get; }
    public GameHarness Game { get; }
    public Runtime Runtime => Game.Runtime;
    public SceneObject? Canvas { get; }
    public SequenceHost? Sequences { get; }
    public GetAppPromotion Catalogue => GetAppPromotion.For(Managers.Runtime);
    public string AppsFolder => Path.Combine(Game.DataDirectory, "Apps");
    public string IconFile(string id) => Path.Combine(AppsFolder, id + ".png");

    /// <summary>
    /// Steps frames until the condition holds, at most <paramref name="maxFrames"/>; each frame gives
    /// the network threads a moment, since downloads really run.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Game.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public static byte[] Png(int width, int height, byte red = 200, byte green = 80, byte blue = 40)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = red;
            pixels[i + 1] = green;
            pixels[i + 2] = blue;
            pixels[i + 3] = 255;
        }
        return ImageCodec.EncodePng(new RgbaImage(width, height, pixels));
    }

    public static byte[] Jpeg(int width, int height)
    {
        var pixels = new byte[width * height * 3];
        System.Array.Fill(pixels, (byte)120);
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, 90);
        return stream.ToArray();
    }

    /// <summary>Serves a PNG of the given size and returns its URL.</summary>
    public string ServeImage(string path, int width, int height)
    {
        Server.Set(path, WebReply.Bytes(Png(width, height)));
        return Server.Url(path);
    }

    /// <summary>One catalogue element as JSON.</summary>
    public static string App(string id, string name, string image, object score, object? active = null, string? fullImage = null, string? package = null, string? link = null)
    {
        var element = new Dictionary<string, object?>
        {
            ["id"] = id,
            ["name"] = name,
            ["package"] = package ?? "org.example." + id.Replace("_", "", StringComparison.Ordinal),
            ["image"] = image,
            ["link"] = link ?? "https://example.org/apps/" + id,
            ["score"] = score,
        };
        if (fullImage != null) element["full_image"] = fullImage;
        if (active != null) element["active"] = active;
        return JsonSerializer.Serialize(element);
    }

    public static string Array(params string[] elements) => "[" + string.Join(",", elements) + "]";

    /// <summary>Fills the catalogue with served icons (id, name, score, icon size) and waits until every icon is cached.</summary>
    public void FillCatalogue(params (string Id, string Name, int Score, int Size)[] apps)
    {
        var elements = new string[apps.Length];
        for (var i = 0; i < apps.Length; i++)
        {
            var (id, name, score, size) = apps[i];
            elements[i] = App(id, name, ServeImage("/icons/" + id + ".png", size, size), score, active: 1,
                fullImage: Server.Url("/full/" + id + ".png"));
        }
        Catalogue.ConvertDataToAppData(Array(elements));
        Assert.True(StepUntil(() => apps.All(a => File.Exists(IconFile(a.Id)))), "icons were not cached");
    }

    /// <summary>Every file under the data directory, relative to it.</summary>
    public HashSet<string> DataFiles()
        => Directory.EnumerateFiles(Game.DataDirectory, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Game.DataDirectory, f)).ToHashSet(StringComparer.Ordinal);

    public void Dispose()
    {
        Game.Dispose();
        Server.Dispose();
    }
}

/// <summary>Runs sequences for a test.</summary>
public sealed class SequenceHost : Component
{
    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}
