using System.Text.Json;
using Stakko.Hosting;

namespace Stakko.Tests.Hosting;

public sealed class GameJsonTests
{
    // the summary's writer must give the very text the reflection-based serializer gave
    [Fact]
    public void PlainValuesAreWrittenAsTheSerializerWritesThem()
    {
        var tree = new Dictionary<string, object?>
        {
            ["frames"] = 216000L,
            ["gameTime"] = 3510.0,
            ["small"] = 1e-7,
            ["third"] = Math.Round(1.0 / 3, 4),
            ["big"] = 123456789.125,
            ["negative"] = -0.5f,
            ["count"] = 7,
            ["ok"] = true,
            ["text"] = "游戏 <b>\"quoted\"</b> & \u001b[31m",
            ["kind"] = 'T',
            ["none"] = null,
            ["board"] = new[] { "...#", "####" },
            ["cells"] = new List<int[]> { new[] { 1, 2 }, new[] { 3, 4 } },
            ["piece"] = new Dictionary<string, object> { ["kind"] = "O", ["cells"] = new int[][] { [0, 1] } },
            ["empty"] = Array.Empty<string>(),
        };
        Assert.Equal(JsonSerializer.Serialize(tree), GameJson.Write(tree));
    }

    [Fact]
    public void AValueWithNoPlainFormIsRefusedByName()
    {
        var e = Assert.Throws<NotSupportedException>(() => GameJson.Write(new Dictionary<string, object?> { ["when"] = DateTime.UnixEpoch }));
        Assert.Contains("DateTime", e.Message);
    }
}
