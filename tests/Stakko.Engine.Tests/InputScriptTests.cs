/*
 * Checks that input scripts, one JSON object to a line, are parsed strictly and replayed in the
 * right frame. Parse takes the lines with a source name, which heads its error messages, and the
 * parsed script is then asked to Apply a frame's input before the host steps that frame. The
 * refusal tests end at Parse; the replay test reads the runtime's input state after each step, so
 * it covers the whole way from text to what game code sees.
 */
using System.Numerics;
using Stakko.Engine.Input;

namespace Stakko.Engine.Tests;

public sealed class InputScriptTests
{
    [Theory]
    [InlineData("{\"down\": [\"Enter\"]}", "\"frame\" must be a whole number from 1 on")]
    [InlineData("{\"frame\": 0, \"down\": [\"Enter\"]}", "\"frame\" must be a whole number from 1 on")]
    [InlineData("{\"frame\": 2.5, \"down\": [\"Enter\"]}", "\"frame\" must be a whole number from 1 on")]
    [InlineData("{\"frame\": 4}", "no input on the line")]
    [InlineData("{\"frame\": 4, \"dwon\": [\"Enter\"]}", "unknown field \"dwon\"")]
    [InlineData("{\"frame\": 4, \"down\": [\"Entr\"]}", "\"Entr\", which is not a key name")]
    [InlineData("{\"frame\": 4, \"down\": [\"None\"]}", "not a key name")]
    [InlineData("{\"frame\": 4, \"down\": [\"7\"]}", "not a key name")]
    [InlineData("{\"frame\": 4, \"down\": []}", "must be a list of key names")]
    [InlineData("{\"frame\": 4, \"click\": [540]}", "must be a point [x, y]")]
    [InlineData("{\"frame\": 4, \"click\": [540, 2000]}", "outside the 1080x1920 reference space")]
    [InlineData("{\"frame\": 4, \"touch\": {\"id\": 0, \"phase\": \"Tapped\", \"at\": [1, 1]}}", "needs \"id\"")]
    [InlineData("{\"frame\": 4, \"down\": [\"Enter\"]", "not a JSON object")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"frame\": 4, \"focus\": \"no\"}", "\"focus\" must be true (the window has the focus) or false")]
    public void A_bad_line_is_named_with_what_is_wrong(string bad, string expected)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(["{\"frame\": 3, \"down\": [\"Enter\"]}", "", bad], "play.jsonl"));
        Assert.StartsWith("play.jsonl line 3: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Frames_never_go_backwards()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(["{\"frame\": 9, \"down\": [\"A\"]}", "{\"frame\": 8, \"up\": [\"A\"]}"], "s"));
        Assert.Equal("s line 2: frame 8 comes after frame 9; frames never go backwards.", e.Message);
    }

    [Fact]
    public void Input_arrives_in_the_frame_it_names()
    {
        // Key names match in any case here: "enter" and "Enter" both reach Key.Enter.
        var script = InputScript.Parse(
        [
            "{\"frame\": 2, \"down\": [\"enter\", \"Left\"]}",
            "{\"frame\": 3, \"up\": [\"Enter\"], \"click\": [540, 1500]}",
            "{\"frame\": 4, \"focus\": false}",
            "{\"frame\": 5, \"touch\": [{\"id\": 1, \"phase\": \"Began\", \"at\": [100, 200]}], \"focus\": true}",
        ], "s");
        Assert.Equal(5, script.LastFrame);
        using var kit = new TestKit();
        var input = kit.Host.Input;
        var seen = new List<string>();
        for (long frame = 1; frame <= 5; frame++)
        {
            // Apply comes before Step because the state read below is that of the frame the step
            // has just run.
            script.Apply(frame, input);
            kit.Host.Step();
            var s = kit.Runtime.Input;
            if (s.GetKeyDown(Key.Enter)) seen.Add(frame + " Enter down");
            if (s.GetKeyDown(Key.Left)) seen.Add(frame + " Left down");
            if (s.GetKeyUp(Key.Enter)) seen.Add(frame + " Enter up");
            // Left is pressed in frame 2 and never released, so it reads as held through frame 5,
            // even in frame 4 without the focus.
            if (s.GetKey(Key.Left)) seen.Add(frame + " Left held");
            // A scripted click goes down and up within one frame, so both flags are true together.
            if (s.PrimaryDown && s.PrimaryUp) seen.Add(frame + " click " + s.mousePosition);
            for (var i = 0; i < s.touchCount; i++) seen.Add(frame + " touch " + s.GetTouch(i));
            if (!s.Focused) seen.Add(frame + " unfocused");
        }
        Assert.Equal(
        [
            "2 Enter down", "2 Left down", "2 Left held",
            "3 Enter up", "3 Left held", "3 click " + new Vector2(540, 1500),
            "4 Left held", "4 unfocused",
            "5 Left held", "5 touch " + new Touch(1, TouchPhase.Began, new Vector2(100, 200)),
        ], seen);
    }
}
