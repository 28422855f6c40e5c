namespace Stakko.Engine;

/// <summary>Opens a link with the system (browser, store page).</summary>
public interface IUrlOpener
{
    bool Open(string url);
}
