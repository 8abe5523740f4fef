/*
 * Pins down the layout SceneStyle.Format produces, by pairs of input and exact expected text, and
 * checks that formatting is stable and keeps to the line width. The cases work on strings alone,
 * with no files or command line involved, so a failure here points at the parser or the layout
 * rules.
 */
using Sandwing.SceneFormat;

namespace Sandwing.Tools.Tests;

public class SceneStyleTests
{
    public static TheoryData<string, string, string> Cases => new()
    {
        {
            "a vector spread over lines closes up; a scene object opens up",
            """
            { "name": "A", "position": [
               1,
               2.50,
               -3e2 ] }
            """,
            """
            {
              "name": "A",
              "position": [1, 2.50, -3e2]
            }

            """
        },
        {
            "components go one a line, each on one line when it fits; trailing commas go",
            """{ "objects": [ { "name": "A", "components": [ { "type": "X", "v": [0, 1, 0], }, { "type": "Y" } ], }, ] }""",
            """
            {
              "objects": [
                {
                  "name": "A",
                  "components": [
                    { "type": "X", "v": [0, 1, 0] },
                    { "type": "Y" }
                  ]
                }
              ]
            }

            """
        },
        {
            "comments stay where they were: above the file, above a key, after a value, before a close",
            """
            // header one
            // header two
            { "name": "A", // after the name
              // above the components
              "components": [ { "type": "X" } // after X
                // closing the list
              ] }
            // after the file
            """,
            """
            // header one
            // header two
            {
              "name": "A", // after the name
              // above the components
              "components": [
                { "type": "X" } // after X
                // closing the list
              ]
            }
            // after the file

            """
        },
        {
            "a component too long for the line opens up; a long list of refs goes one a line; strings keep their escapes",
            """
            { "name": "A", "components": [ { "type": "LongOne", "first": "a fairly long string, long enough to push the line past its width \u00e9 \"quoted\"", "second": [0, 0, 0, 1], "third": 12345 } ],
              "children": [ { "name": "B", "components": [ { "type": "List", "items": [{ "ref": "Alpha/One" }, { "ref": "Alpha/Two" }, { "ref": "Alpha/Three" }, { "ref": "Alpha/Four" }, { "ref": "Alpha/Five" }] } ] } ] }
            """,
            """
            {
              "name": "A",
              "components": [
                {
                  "type": "LongOne",
                  "first": "a fairly long string, long enough to push the line past its width \u00e9 \"quoted\"",
                  "second": [0, 0, 0, 1],
                  "third": 12345
                }
              ],
              "children": [
                {
                  "name": "B",
                  "components": [
                    {
                      "type": "List",
                      "items": [
                        { "ref": "Alpha/One" },
                        { "ref": "Alpha/Two" },
                        { "ref": "Alpha/Three" },
                        { "ref": "Alpha/Four" },
                        { "ref": "Alpha/Five" }
                      ]
                    }
                  ]
                }
              ]
            }

            """
        },
        {
            "empty containers and overrides stay compact",
            """{ "template": "t", "name": "I", "children": [], "overrides": { "Wing": { "active": false } }, "components": [] }""",
            """
            {
              "template": "t",
              "name": "I",
              "children": [],
              "overrides": { "Wing": { "active": false } },
              "components": []
            }

            """
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Formats_into_the_one_style_and_a_second_pass_changes_nothing(string what, string input, string expected)
    {
        var once = SceneStyle.Format(input);
        // Compared as a plain condition so that the message can show the case's name and the whole
        // text produced, which is easier to read than a clipped string difference.
        Assert.True(expected == once, $"{what}:\n{once}");
        // Without this a file could pass through the formatter and still be reported by --check
        // afterwards.
        Assert.Equal(once, SceneStyle.Format(once));
    }

    [Fact]
    public void No_line_runs_past_the_width_unless_a_single_value_is_longer()
    {
        // Forty refs joined this way make 828 characters, so the list has to be broken up, while a
        // single ref is at most 19 characters long and can't be what pushes a line over.
        var refs = string.Join(", ", Enumerable.Range(0, 40).Select(i => $"{{ \"ref\": \"Part{i}\" }}"));
        var text = SceneStyle.Format($$"""{ "name": "A", "components": [ { "type": "X", "parts": [{{refs}}] } ] }""");
        // The piece after the final newline is empty and passes. The line itself is the message,
        // so a failure shows the text that ran over.
        Assert.All(text.Split('\n'), line => Assert.True(line.Length <= SceneStyle.Width, line));
    }
}
