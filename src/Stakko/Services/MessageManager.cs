/*
 * Builds the reminder texts on the first call of For and stores them in the runtime's services,
 * where later calls, such as those of NotificationController, find them.
 */
using System.Globalization;
using Stakko.Data;
using Stakko.Engine;

namespace Stakko.Services;

/// <summary>The eight reminder texts, built once per runtime on first use.</summary>
public sealed class MessageManager
{
    private readonly string[] _message;

    private MessageManager(DataManager data) => _message = Build(data);

    /// <summary>The texts of <paramref name="runtime"/>; text 5 carries the high score stored when they were built.</summary>
    public static IReadOnlyList<string> For(Runtime runtime)
    {
        // The service registry is the only cache, so each runtime has its own texts, and a high
        // score reached after the first call does not change text 5.
        var texts = runtime.Services.Get<MessageManager>();
        if (texts == null)
        {
            texts = new MessageManager(DataManager.Of(runtime));
            runtime.Services.Set(texts);
        }
        return texts._message;
    }

    private static string[] Build(DataManager data)
    {
        var highScore = data.GetInt("H_Score", 0).ToString(CultureInfo.InvariantCulture);
        // A text's position is the id passed to NotificationController.SendMessage, so inserting
        // or reordering entries changes which reminder an id sends. With a stored score of 1200,
        // id 5 reads "Your Hi-Score is 1200. Play and break it".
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
