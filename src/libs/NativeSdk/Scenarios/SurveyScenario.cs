/*
 * Holds the survey answer settings of an SdkScenario; the initial values stand for whatever the
 * JSON leaves out.
 */
namespace NativeSdk;

public enum SurveyResult
{
    Submitted,
    Failed,
}

public sealed class SurveyScenario
{
    /// <summary>
    /// Written in JSON as "submitted" or "failed"; the scenario's converter refuses a number.
    /// </summary>
    public SurveyResult Result { get; set; } = SurveyResult.Submitted;

    /// <summary>The result text a submitted survey answers with.</summary>
    public string Message { get; set; } = "{\"survey\":\"submitted\"}";

    public long ErrorCode { get; set; } = 4001;

    public string Extra { get; set; } = "survey closed";
}
