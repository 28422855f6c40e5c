using System.Globalization;

namespace Stakko.Data;

/// <summary>The eight reminder texts, built once per game process on first use.</summary>
public static class MessageManager
{
    private static string[]? _message;

    /// <summary>The texts; text 5 carries the high score stored when they were built.</summary>
    public static IReadOnlyList<string> message => _message ??= Build();

    /// <summary>Forgets the texts: a new runtime is a new game process (tests make one per test).</summary>
    public static void ResetForNewRuntime() => _message = null;

    private static string[] Build()
    {
        var highScore = DataManager.GetInt("H_Score", 0).ToString(CultureInfo.InvariantCulture);
        return
        [
            "Daily Challenge: Can your clear ALL the blocks in the board? \u270A \u270A \u270A",
            "Stakko time now!!! \t\u270B \u270B \u270B",
            "\u270C A day with Stakko is a good day. Enjoy it! \u270C",
            "Hello my dear \u2764. \nLet's play Stakko now!",
            "\u2B50 Daily Tip: the more line break the more score you got. Be patient!",
            "Your Hi-Score is " + highScore + ". Play and break it",
            "Milions people play Stakko before sleeping. Do you like them?",
            "Only 50% player can pass 1000 point in the first try.\nCan you pass them?",
        ];
    }
}
