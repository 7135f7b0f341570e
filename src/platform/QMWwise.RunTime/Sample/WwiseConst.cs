/*
 * Holds the sample event names as constants and builds one lookup table from them when the type is
 * initialised. Build runs once for each of the two banks and fills every record, and Merge then
 * joins both partial tables into Events.
 */
namespace wwise.sample;

/// <summary>The events of the test banks "Test1" and "Test", by name. Not used by the audio manager.</summary>
public static class WwiseConst
{
    /// <summary>
    /// The text, not the identifier, is hashed into the event id, so changing the text changes the
    /// id. A new constant reaches Events only when it is also listed in the Build call of its bank.
    /// </summary>
    public const string Play_battlescene = "Play_battlescene";
    public const string Play_menuscene = "Play_menuscene";
    public const string Play_BASS_01 = "Play_BASS_01";
    public const string Play_BGMSwitch = "Play_BGMSwitch";
    public const string Play_BGMSwitch_01 = "Play_BGMSwitch_01";
    public const string Play_CONFIRM_01 = "Play_CONFIRM_01";
    public const string Play_FALLING_OCTAVE_01 = "Play_FALLING_OCTAVE_01";
    public const string Play_OPENING = "Play_OPENING";
    public const string Play_OPENING_01 = "Play_OPENING_01";
    public const string Play_SwitchBGM = "Play_SwitchBGM";
    public const string Play_SwitchBGM_01 = "Play_SwitchBGM_01";
    public const string Set_New_State = "Set_New_State";
    public const string Set_New_State_01 = "Set_New_State_01";
    public const string SwitchPlay = "SwitchPlay";

    /// <summary>Event name to {"eventId", "bankId", "bankName", "bankPath"}.</summary>
    public static readonly Dictionary<string, Dictionary<string, string>> Events = WwiseEventTable.Merge(
        WwiseEventTable.Build("Test1", Play_battlescene, Play_menuscene),
        WwiseEventTable.Build("Test", Play_BASS_01, Play_BGMSwitch, Play_BGMSwitch_01, Play_CONFIRM_01, Play_FALLING_OCTAVE_01,
            Play_OPENING, Play_OPENING_01, Play_SwitchBGM, Play_SwitchBGM_01, Set_New_State, Set_New_State_01, SwitchPlay));
}
