/*
 * Checks the recorded input scripts that stand in for real devices, both those read from JSON and
 * those built step by step in code. A valid file is loaded, set as the input service's source and
 * played one world step per script frame, with the input read after each step. Bad JSON must fail
 * while it is parsed, with a message that names the file and the entry, and bad steps in code must
 * fail at the call that adds them. Script frames count from 1, so the first step plays frame 1.
 */
using System.IO;

namespace Muster.Engine.Tests.Input;

using Input = Muster.Engine.Input;

/// <summary>
/// The alias above is needed because, inside this namespace, the bare name Input would otherwise
/// mean the namespace Muster.Engine.Tests.Input and not the engine's class.
/// </summary>
public sealed class InputScriptTests : WorldTest
{
    [Fact]
    public void A_script_file_plays_presses_moves_keys_and_axes_in_their_frames()
    {
        // The random part of the name keeps test runs that share the temp folder from overwriting
        // each other's script.
        string path = Path.Combine(Path.GetTempPath(), $"muster-input-{Guid.NewGuid():N}.json");
        // Listed out of order on purpose: events play by frame.
        File.WriteAllText(path, """
            {"events":[
              {"frame":5,"move":[150,200]},
              {"frame":3,"press":[100,200]},
              {"frame":8,"release":true},
              {"frame":9,"key":"Q"},
              {"frame":10,"axis":{"Horizontal":1}}
            ]}
            """);
        try
        {
            ScriptedInputSource script = ScriptedInputSource.Load(path);
            // The last frame is the highest one in the file, whatever the order of the entries.
            Assert.Equal(10, script.lastFrame);
            world.GetService<InputService>().source = script;
            var seen = new List<string>();
            for (int f = 1; f <= 10; f++)
            {
                world.Step(0.02f);
                // Each line joins the one-frame signals, the held state, the pointer position and
                // the raw axis. Down and up must show in a single frame, while the held state, the
                // position and the axis carry over: the press at frame 3 reads as held until the
                // release at frame 8, and the pointer stays at 150,200 to the end.
                seen.Add($"{(Input.GetMouseButtonDown(0) ? "D" : "")}{(Input.GetMouseButtonUp(0) ? "U" : "")}{(Input.GetKeyDown(KeyCode.Q) ? "Q" : "")}"
                    + $"{(Input.GetMouseButton(0) ? "held" : "")}@{Input.mousePosition.X},{Input.mousePosition.Y}/{Input.GetAxisRaw("Horizontal")}");
            }
            Assert.Equal(new[]
            {
                "@0,0/0", "@0,0/0", "Dheld@100,200/0", "held@100,200/0", "held@150,200/0",
                "held@150,200/0", "held@150,200/0", "U@150,200/0", "Q@150,200/0", "@150,200/1",
            }, seen);
            Assert.True(script.finished);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Each pair holds a script and a fragment its error must contain, usually the path of the
    /// faulty value. Some cases are wrong only in context, such as a release with nothing down. The
    /// keys "1" and "A, B" matter because .NET's enum parsing accepts numbers and comma lists, so a
    /// plain parse would let them through. 1e39 is beyond the range of a float, whereas 1e25 fits
    /// in one and must still be refused as a position. The entries of 200,000 characters exercise
    /// the limit on message length.
    /// </summary>
    public static TheoryData<string, string> BadScripts => new()
    {
        { "[1, 2]", "\"events\" list" },
        { """{"events":{}}""", "events" },
        { """{"events":[{"press":[1,2]}]}""", "events[0].frame" },
        { """{"events":[{"frame":0,"press":[1,2]}]}""", "events[0].frame" },
        { """{"events":[{"frame":1.5,"press":[1,2]}]}""", "events[0].frame" },
        { """{"events":[{"frame":1,"press":[1]}]}""", "events[0].press" },
        { """{"events":[{"frame":1,"press":"here"}]}""", "events[0].press" },
        { """{"events":[{"frame":1,"tap":[1,2]}]}""", "events[0].tap" },
        { """{"events":[{"frame":1,"release":true}]}""", "is not down" },
        { """{"events":[{"frame":1,"press":[1,2]},{"frame":2,"press":[1,2]}]}""", "events[1]" },
        { """{"events":[{"frame":1,"release":false}]}""", "events[0].release" },
        { """{"events":[{"frame":1,"key":"Jump"}]}""", "\"Jump\"" },
        { """{"events":[{"frame":1,"key":"1"}]}""", "events[0].key" },
        { """{"events":[{"frame":1,"key":"A, B"}]}""", "events[0].key" },
        { """{"events":[{"frame":1,"keyUp":"A"}]}""", "not held" },
        { """{"events":[{"frame":1,"axis":{"Mouse X":1}}]}""", "\"Mouse X\"" },
        { """{"events":[{"frame":1,"axis":{"Horizontal":2}}]}""", "outside -1..1" },
        { """{"events":[{"frame":1,"axis":{"Vertical":"up"}}]}""", "events[0].axis.Vertical" },
        { """{"events":[{"frame":1,"press":[1,2],"button":3}]}""", "events[0].button" },
        { """{"events":[{"frame":1,"move":[1,2],"button":1}]}""", "events[0].button" },
        { """{"events":[{"frame":1,"touchMove":[1,2]}]}""", "finger 0 is not down" },
        { """{"events":[{"frame":1,"touchBegin":[1,2]},{"frame":1,"touchEnd":true}]}""", "at least one frame" },
        { """{"events":[{"frame":1,"key":"Q","finger":2}]}""", "events[0].finger" },
        { """{"events":[{"frame":1}]}""", "does nothing" },
        { """{"events":[{"frame":1,"press":[1,2]""", "not valid JSON" },
        { """{"events":[{"frame":"3","press":[1,2]}]}""", "events[0].frame" },
        { """{"events":[{"frame":true,"press":[1,2]}]}""", "events[0].frame" },
        { """{"events":[{"frame":1,"press":[1,2],"button":"left"}]}""", "events[0].button" },
        { """{"events":[{"frame":1,"touchBegin":[1,2],"finger":"one"}]}""", "events[0].finger" },
        { """{"events":[{"frame":1,"press":[1e25,1e25]}]}""", "events[0].press" },
        { """{"events":[{"frame":1,"press":[1e39,0]}]}""", "events[0].press" },
        { """{"events":[{"frame":1,"axis":{"Horizontal":1e39}}]}""", "events[0].axis.Horizontal" },
        { "{\"events\":[{\"frame\":1,\"key\":\"" + new string('k', 200_000) + "\"}]}", "events[0].key" },
        { "{\"events\":[{\"frame\":1,\"" + new string('t', 200_000) + "\":1}]}", "unknown event entry" },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void A_bad_entry_is_an_error_naming_the_file_and_the_entry(string json, string expected)
    {
        // The second argument is only a label for messages; the JSON comes from the string, so no
        // file is needed.
        ContentException e = Assert.Throws<ContentException>(() => ScriptedInputSource.Parse(json, "replay.json"));
        Assert.StartsWith("replay.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        // A bad value is quoted in part, however long it is.
        Assert.True(e.Message.Length < 400, $"the message is {e.Message.Length} characters long");
    }

    [Fact]
    public void A_missing_script_file_is_an_error_naming_it()
    {
        // The failure must surface as a content error like that of a malformed script, not as the
        // file system's own exception, so callers can handle both in one way.
        ContentException e = Assert.Throws<ContentException>(() => ScriptedInputSource.Load("/nowhere/replay.json"));
        Assert.Contains("/nowhere/replay.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Steps_written_out_of_frame_order_or_against_what_is_down_are_refused_where_they_are_written()
    {
        var s = new ScriptedInputSource("replay");
        // Unlike the loader, which orders entries itself, these methods take steps only in rising
        // frame order, and several steps may share a frame. With the button pressed at frame 3, a
        // step at frame 2 comes too early and a second press finds the button already down.
        s.Press(3, Vector2.Zero);
        Assert.Contains("frame order", Assert.Throws<ArgumentException>(() => s.Move(2, Vector2.One)).Message, StringComparison.Ordinal);
        Assert.Contains("already down", Assert.Throws<ArgumentException>(() => s.Press(4, Vector2.One)).Message, StringComparison.Ordinal);
        Assert.Contains("not a finite", Assert.Throws<ArgumentException>(() => s.Move(4, new Vector2(float.NaN, 0))).Message, StringComparison.Ordinal);
        // The release at frame 4 is accepted, which shows that the steps refused just before left
        // the script as it was. With the button now up, another release fails, and the message
        // gives the script's name and the frame.
        s.Release(4);
        Assert.Contains("replay, frame 5", Assert.Throws<ArgumentException>(() => s.Release(5)).Message, StringComparison.Ordinal);
    }
}
