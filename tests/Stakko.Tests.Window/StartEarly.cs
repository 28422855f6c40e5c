using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Stakko.Tests.Window.HeaviestFirst", "Stakko.Tests.Window")]

namespace Stakko.Tests.Window;

/// <summary>
/// A test class whose games play in real time for a while (game overs, videos, long autoplay runs),
/// started before the short ones so it does not finish last; a heavier one starts earlier still.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StartEarlyAttribute : Attribute
{
    /// <summary>
    /// How long the class runs on a busy machine: 5 forty seconds or more (two game overs, or a game
    /// over and its replay), 4 thirty or more, 3 twenty-five or more, 2 twelve or more, 1 less.
    /// </summary>
    public int Weight { get; init; } = 1;
}

/// <summary>
/// Runs the test classes heaviest first: the tests play in real time, so the suite lasts at least as
/// long as its longest class, and one started late makes the whole run wait for it.
/// </summary>
public sealed class HeaviestFirst : ITestCollectionOrderer
{
    private const string Prefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
        => testCollections.OrderByDescending(Weight).ThenBy(c => c.DisplayName, StringComparer.Ordinal).ToList();

    private static int Weight(ITestCollection collection)
    {
        // each test class is a collection of its own, named after the class
        var name = collection.DisplayName.StartsWith(Prefix, StringComparison.Ordinal) ? collection.DisplayName[Prefix.Length..] : null;
        var type = name == null ? null : typeof(HeaviestFirst).Assembly.GetType(name);
        return type?.GetCustomAttribute<StartEarlyAttribute>()?.Weight ?? 0;
    }
}
