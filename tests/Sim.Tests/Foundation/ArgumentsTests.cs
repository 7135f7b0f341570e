/*
 * Pins how ProcessArgs turns command-line text into key and value entries, sets override pieces
 * apart, merges them and writes the list back out. Ordinary pieces go into the instance being
 * parsed into, while overrides come back as a second ProcessArgs; nothing is merged until
 * OverrideArgs is given that second list. Refused pieces and merges raise no exception and are
 * reported as log lines, which the tests read from the Sink that the base class renews for each
 * test.
 */
using Corvid.Utility;

namespace Sim.Tests.Foundation;

public sealed class ArgumentsTests : FoundationTestBase
{
    [Fact]
    public void BaseAndOverrideArgumentsCombineIntoOneValuePerKey()
    {
        var args = new ProcessArgs();
        // The comma that ends the first argument lets the marker start a piece of its own. After
        // the merge port keeps its second place and only its value changes from 7000 to 7001,
        // while extra has no base entry and is appended.
        ProcessArgs overrides = args.ParseFromCommandLine(["mode=client,port=7000,", "PROC_OVERRIDE@port=7001,PROC_OVERRIDE@extra=1"]);
        args.OverrideArgs(overrides);

        Assert.Equal(["mode=client", "port=7001", "extra=1"], args.Args.Select(a => a.Key + "=" + a.Value));
        Assert.Contains("log:Processing args.", Sink.Lines);
        Assert.Contains("log:Processing args, got 2", Sink.Lines);
        Assert.Contains("log:Overriding argument port (old value 7000) with new value 7001", Sink.Lines);
        Assert.Contains("log:Arg override argument extra=1 not found in args.  Adding to arg list.", Sink.Lines);
    }

    [Fact]
    public void MarkerIsOnlySeenAtTheStartOfAPiece()
    {
        var args = new ProcessArgs();
        ProcessArgs overrides = args.ParseFromCommandLine(["a=1", "PROC_OVERRIDE@a=2"]);

        // Without a trailing "," on the first argument the override is glued to the previous entry.
        Assert.Empty(overrides.Args);
        // The glued piece holds two equals signs, so it is refused whole and even the plain a=1 is
        // lost.
        Assert.Empty(args.Args);
        Assert.Contains("log:ProcessArg parse error while adding arg a=1 PROC_OVERRIDE@a=2.  Add operation ignored.", Sink.Lines);
    }

    [Fact]
    public void LowerCaseMarkerOverridesLikeTheUpperCaseOne()
    {
        var args = new ProcessArgs();
        ProcessArgs overrides = args.DeserializeFromCommandLine("a=1,proc_override@a=2");
        args.OverrideArgs(overrides);

        Assert.Equal("2", args.GetArg("a"));
        // A single entry shows that the value was replaced and no second a was added.
        Assert.Single(args.Args);
    }

    /// <summary>
    /// Once a piece starts with the marker, further copies in its key or value are dropped whatever
    /// their case: Proc_Override@b=proc_override@3 gives key b and value 3.
    /// </summary>
    [Theory]
    [InlineData("PROC_OVERRIDE@PROC_OVERRIDE@a=2", "a", "2")]
    [InlineData("PROC_OVERRIDE@a=PROC_OVERRIDE@2", "a", "2")]
    [InlineData("PROC_OVERRIDE@aPROC_OVERRIDE@=2", "a", "2")]
    [InlineData("Proc_Override@b=proc_override@3", "b", "3")]
    public void EveryOverrideMarkerInAnOverridePieceIsRemoved(string piece, string key, string value)
    {
        var args = new ProcessArgs();
        ProcessArgs overrides = args.DeserializeFromCommandLine("a=1," + piece);

        // The base piece a=1 must stay out of this list, so Single also checks that plain pieces
        // are not returned as overrides.
        ProcessArgEntry entry = Assert.Single(overrides.Args);
        Assert.Equal((key, value), (entry.Key, entry.Value));
    }

    /// <summary>
    /// The first piece has two equals signs and the other two have none. A refused piece leaves the
    /// list as it was and costs one log line.
    /// </summary>
    [Theory]
    [InlineData("a=b=c")]
    [InlineData("novalue")]
    [InlineData("")]
    public void PiecesWithoutExactlyOneEqualsSignAreRefused(string piece)
    {
        var args = new ProcessArgs();
        args.AddArg(piece);

        Assert.Empty(args.Args);
        Assert.Equal(["log:ProcessArg parse error while adding arg " + piece + ".  Add operation ignored."], Sink.Lines);
    }

    [Fact]
    public void PiecesAreNotTrimmedAndKeysMatchExactly()
    {
        var args = new ProcessArgs();
        args.DeserializeFromCommandLine("a=1, b=2,c=");

        // The space after the comma becomes part of the key, so b is unknown and only " b" finds
        // the value.
        Assert.Equal(string.Empty, args.GetArg("b"));
        Assert.Equal("2", args.GetArg(" b"));
        Assert.Equal(string.Empty, args.GetArg("c"));
        Assert.Equal(string.Empty, args.GetArg("A"));
        // GetArg gives an empty string both for c, which has no value, and for A, which is absent.
        // The count of three is what proves that c= was accepted.
        Assert.Equal(3, args.Args.Count);
    }

    [Fact]
    public void SerializedFormIsQuotedAndRoundTripsOnceTheQuotesAreRemoved()
    {
        var args = new ProcessArgs();
        Assert.Equal("\"\"", args.SerializeForCommandLine());
        args.AddArg("a", "1");
        args.AddArg(new ProcessArgEntry("b", "x y"));
        string text = args.SerializeForCommandLine();
        Assert.Equal("\"a=1,b=x y\"", text);

        // The parser does not strip the surrounding quotes: the opening one ends up in the first
        // key. Text passed on directly must have them trimmed first, as is done for the round trip
        // below.
        var quoted = new ProcessArgs();
        quoted.DeserializeFromCommandLine(text);
        Assert.Equal("\"a", quoted.Args[0].Key);

        var back = new ProcessArgs();
        back.DeserializeFromCommandLine(text.Trim('"'));
        Assert.Equal(args.Args.Select(a => (a.Key, a.Value)), back.Args.Select(a => (a.Key, a.Value)));
    }

    [Fact]
    public void NoArgumentsGiveAnEmptyOverrideListAndLogNothing()
    {
        var args = new ProcessArgs();
        Assert.Empty(args.ParseFromCommandLine([]).Args);
        Assert.Empty(Sink.Lines);
    }

    /// <summary>
    /// Text that does not parse gives 0 or false instead of an exception, and 1.5 read as an int
    /// gives 0, not 1.
    /// </summary>
    [Theory]
    [InlineData("42", 42, 42f, false)]
    [InlineData(" -7 ", -7, -7f, false)]
    [InlineData("1.5", 0, 1.5f, false)]
    [InlineData("abc", 0, 0f, false)]
    [InlineData("true", 0, 0f, true)]
    [InlineData("True", 0, 0f, true)]
    [InlineData("TRUE", 0, 0f, true)]
    [InlineData("1", 1, 1f, false)]
    [InlineData("yes", 0, 0f, false)]
    public void TypedViewsOfAValue(string value, int asInt, float asFloat, bool asBool)
    {
        // German number format uses the dot for grouping, so a parse with the current culture
        // would read 1.5 as 15.
        using var culture = new CultureScope("de-DE");
        var entry = new ProcessArgEntry("k", value);

        Assert.Equal(asInt, entry.AsInt);
        Assert.Equal(asFloat, entry.AsFloat);
        Assert.Equal(asBool, entry.AsBool);
    }

    [Fact]
    public void PrintArgsListsEveryEntry()
    {
        var args = new ProcessArgs();
        args.AddArg("a=1");
        // AddArg does not look for an existing key, so both entries for a are kept; replacing a
        // value is left to OverrideArgs.
        args.AddArg("a=2");
        args.PrintArgs();

        Assert.Equal(["log:ProcessArgs: 2 args.", "log:Key: a, Value: 1", "log:Key: a, Value: 2"], Sink.Lines);
    }
}
