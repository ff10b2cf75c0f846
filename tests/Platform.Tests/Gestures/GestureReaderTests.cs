/*
 * Checks that GestureReader turns a well-formed XML document into the same normalised gesture that
 * the Gesture constructor gives for the same points, and that it rejects unusable text without
 * throwing. Unusable supplies pairs of a label and a document to the theory. The label doubles as
 * the source name given to Read, so the theory can look for it in the single error line collected
 * by the log sink.
 */
using System.Globalization;
using System.Text;
using Platform.Gestures;
using Platform.Logging;

namespace Platform.Tests.Gestures;

public class GestureReaderTests
{
    [Fact]
    public void AGoodDocumentGivesTheNormalisedGestureWithAStrokeNumberPerStroke()
    {
        // The raw string drops the indentation of its closing quotes, so the XML declaration
        // starts at the first character, as XML requires. The second stroke omits T and writes 10
        // as 1e1; both must be accepted.
        const string Text = """
            <?xml version="1.0" encoding="utf-8"?>
            <!-- two bars -->
            <Gesture Name="bars" Subject="1">
              <Stroke>
                <Point X="0" Y="0" T="0" />
                <Point X="10.5" Y="0" T="10" />
              </Stroke>
              <Stroke>
                <Point X="0" Y="1e1" />
                <Point X="10.5" Y="10" />
              </Stroke>
            </Gesture>
            """;
        using var log = new MemoryLogSink();
        var gesture = GestureReader.Read(Text, "bars.xml");
        Assert.NotNull(gesture);
        Assert.Equal("bars", gesture.Name);
        Assert.Empty(log.Errors);

        // Strokes are numbered from 0 in document order. The loop below compares every resampled
        // point for equality, without a tolerance.
        var expected = new Gesture([new(0f, 0f, 0), new(10.5f, 0f, 0), new(0f, 10f, 1), new(10.5f, 10f, 1)]);
        for (int i = 0; i < Gesture.SampleCount; i++)
        {
            Assert.Equal(expected[i], gesture[i]);
        }
    }

    /// <summary>
    /// Besides broken markup, the cases cover values that parse badly or not at all as a finite
    /// float: 1e39 lies beyond the float maximum of about 3.4e38, and 0,5 uses a decimal comma. In
    /// the oversized case the comment body alone has MaxCharacters characters; swapping each double
    /// hyphen for a hyphen and a space keeps that length, since XML comments may not contain two
    /// hyphens in a row.
    /// </summary>
    public static TheoryData<string, string> Unusable()
    {
        var data = new TheoryData<string, string>
        {
            { "empty", string.Empty },
            { "blank", "   \n" },
            { "malformed", "<Gesture Name='x'><Stroke><Point X='1' Y='2'></Stroke>" },
            { "not XML", "circle: 0,0 1,1" },
            { "another root", "<Shape><Stroke><Point X='0' Y='0'/><Point X='1' Y='1'/></Stroke></Shape>" },
            { "no points", "<Gesture Name='x'><Stroke/></Gesture>" },
            { "a point outside a stroke", "<Gesture Name='x'><Point X='0' Y='0'/><Point X='1' Y='1'/></Gesture>" },
            { "a number in another culture", "<Gesture Name='x'><Stroke><Point X='0,5' Y='0'/><Point X='1' Y='1'/></Stroke></Gesture>" },
            { "a missing coordinate", "<Gesture Name='x'><Stroke><Point X='0'/><Point X='1' Y='1'/></Stroke></Gesture>" },
            { "NaN", "<Gesture Name='x'><Stroke><Point X='NaN' Y='0'/><Point X='1' Y='1'/></Stroke></Gesture>" },
            { "an overflow", "<Gesture Name='x'><Stroke><Point X='1e39' Y='0'/><Point X='1' Y='1'/></Stroke></Gesture>" },
            { "no extent", "<Gesture Name='x'><Stroke><Point X='2' Y='2'/><Point X='2' Y='2'/></Stroke></Gesture>" },
            {
                "an internal entity",
                "<?xml version='1.0'?><!DOCTYPE Gesture [<!ENTITY a 'aaaaaaaaaa'><!ENTITY b '&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;'>]>" +
                "<Gesture Name='&b;'><Stroke><Point X='0' Y='0'/><Point X='1' Y='1'/></Stroke></Gesture>"
            },
            {
                "an external entity",
                "<?xml version='1.0'?><!DOCTYPE Gesture [<!ENTITY secret SYSTEM 'file:///etc/hostname'>]>" +
                "<Gesture Name='&secret;'><Stroke><Point X='0' Y='0'/><Point X='1' Y='1'/></Stroke></Gesture>"
            },
            { "an external DTD", "<!DOCTYPE Gesture SYSTEM 'http://example.invalid/g.dtd'><Gesture Name='x'><Stroke><Point X='0' Y='0'/><Point X='1' Y='1'/></Stroke></Gesture>" },
            { "too long", "<Gesture Name='x'><!--" + new string('-', GestureReader.MaxCharacters).Replace("--", "- ", StringComparison.Ordinal) + "--></Gesture>" },
        };

        var many = new StringBuilder("<Gesture Name='x'><Stroke>");
        // The inclusive bound writes MaxPoints + 1 points, one over the limit. X grows and Y
        // cycles through 0, 1 and 2, so the points have extent and are not refused for lacking it.
        for (int i = 0; i <= GestureReader.MaxPoints; i++)
        {
            // Invariant formatting keeps the numbers independent of the culture the tests run
            // under.
            many.Append(CultureInfo.InvariantCulture, $"<Point X='{i}' Y='{i % 3}'/>");
        }

        data.Add("too many points", many.Append("</Stroke></Gesture>").ToString());
        return data;
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void AnUnusableDocumentGivesOneErrorLineAndNoGesture(string what, string text)
    {
        using var log = new MemoryLogSink();
        // Failure is signalled by null and a log entry; an exception escaping Read would fail the
        // test.
        Assert.Null(GestureReader.Read(text, what));
        var error = Assert.Single(log.Errors);
        Assert.StartsWith($"The gesture '{what}' cannot be read: ", error, StringComparison.Ordinal);
        // Holds even where the text itself contains a line break, as the blank case does.
        Assert.DoesNotContain('\n', error);
    }
}
