/*
 * Checks, with one in-memory provider given at construction and one added later, that
 * PlainLoggerFactory sends a line to the providers it has when the line is written.
 */
using Microsoft.Extensions.Logging;
using Stakko.Engine.Diagnostics;
using Stakko.Hosting;

namespace Stakko.Tests.Hosting;

public class PlainLoggerFactoryTests
{
    [Fact]
    public void EveryProviderGetsTheLinesOfEveryLoggerIncludingOnesMadeBeforeItWasAdded()
    {
        var first = new MemoryLoggerProvider();
        var later = new MemoryLoggerProvider();
        using var factory = new PlainLoggerFactory(first);
        var early = factory.CreateLogger("Stakko");
        early.LogInformation("before");
        factory.AddProvider(later);
        // A logger made earlier must reach the new provider too, but "before" is not replayed to
        // it.
        early.LogInformation("after");
        factory.CreateLogger("Stakko.Web").LogWarning("web");

        Assert.Equal(new[] { "before", "after", "web" }, first.Messages);
        Assert.Equal(new[] { "after", "web" }, later.Messages);
        Assert.True(early.IsEnabled(LogLevel.Information));
    }
}
