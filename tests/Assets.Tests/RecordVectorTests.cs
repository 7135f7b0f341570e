/*
 * Reads each JSON document twice, once with RecordVectorConverter and once without, and compares
 * the results. The serializer's own reading is the standard, so no expected values are written
 * down, and a new case is just one more document.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Assets.Tests;

/// <summary>Record vectors read as the serializer's own field-by-field reading reads them, values and failures alike.</summary>
public sealed class RecordVectorTests
{
    /// <summary>
    /// Covers vectors of two, three and four components, and a vector as a nullable and as a list
    /// element.
    /// </summary>
    public sealed class Holder
    {
        public Vector2 Flat;
        public Vector3 Point;
        public Vector4 Tint;
        public Vector3? Maybe;
        public List<Vector3> Path = new();
    }

    /// <summary>
    /// Both readings share these options, so only the converter can make a difference.
    /// IncludeFields is needed because Holder and the vectors keep their values in fields.
    /// </summary>
    private static JsonSerializerOptions Options(bool withConverter)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
        };
        if (withConverter)
            options.Converters.Add(new RecordVectorConverter());
        return options;
    }

    public static TheoryData<string> Documents => new()
    {
        """{"Point": {"X": 1, "Y": -2.5, "Z": 3e2}}""",
        """{"point": {"x": 1, "y": 2, "z": 3}}""",
        """{"Point": {"Z": 3}}""",
        """{"Point": {}}""",
        """{"Point": {"X": 1, "X": 4, "Y": 2}}""",
        """{"Point": {"X": 1, "Colour": {"R": [1, {"a": 2}]}, "Y": 2, "Z": 3, "W": 9}}""",
        """{"Point": {"X": "1.5", "Y": " 2", "Z": "3 "}}""",
        """{"Point": {"X": "1.5", "Y": "2", "Z": "\u0033"}}""",
        """{"Point": {"\u0058": 7}}""",
        """{"Point": {"XX": 7, "x ": 8}}""",
        """{"Point": {"X": 1e40}}""",
        """{"Point": {"X": "NaN", "Y": "-Infinity", "Z": "Infinity"}}""",
        """{"Point": {"X": "nan"}}""",
        """{"Point": {"X": "1e40"}}""",
        """{"Point": {"X": ""}}""",
        """{"Point": {"X": null}}""",
        """{"Point": {"X": true}}""",
        """{"Point": {"X": {"v": 1}}}""",
        """{"Point": [1, 2, 3]}""",
        """{"Point": null}""",
        """{"Point": 3}""",
        """{"Point": {"X": 1, /* a comment */ "Y": 2,}}""",
        """{"Flat": {"X": 1, "Y": 2, "Z": 3}, "Tint": {"W": 0.5, "X": 1}}""",
        """{"Maybe": {"Y": 2}, "Path": [{"X": 1}, {"Z": 2}]}""",
        """{"Maybe": null, "Path": [null]}""",
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void AVectorReadsToTheSameValueOrFailsAsTheSerializersOwnReading(string json)
    {
        var expected = Read(json, withConverter: false);
        var actual = Read(json, withConverter: true);
        Assert.Equal(expected.Failed, actual.Failed);
        Assert.Equal(expected.Text, actual.Text);
    }

    private static (bool Failed, string Text) Read(string json, bool withConverter)
    {
        try
        {
            var h = JsonSerializer.Deserialize<Holder>(json, Options(withConverter))!;
            // A null Maybe prints as nothing and a zero vector as its three zeros, so the two
            // can't be confused.
            return (false, FormattableString.Invariant($"{h.Flat} {h.Point} {h.Tint} {h.Maybe} {string.Join(";", h.Path)}"));
        }
        catch (JsonException)
        {
            // Messages aren't compared, only the failure. An exception of another type isn't
            // caught and fails the test.
            return (true, "");
        }
    }
}
