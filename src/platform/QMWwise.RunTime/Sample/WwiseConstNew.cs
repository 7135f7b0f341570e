namespace wwise.sample;

/// <summary>The music events of the bank "all", by name. Not used by the audio manager.</summary>
public static class WwiseConstNew
{
    /// <summary>Event name to {"eventId", "bankId", "bankName", "bankPath"}.</summary>
    public static readonly Dictionary<string, Dictionary<string, string>> Events = WwiseEventTable.Build("all",
        "mus_community", "mus_nightclub", "mus_parkour_speed", "mus_parkour_strenuous", "mus_petAshram", "mus_petBattle",
        "mus_play", "mus_school", "mus_stop", "mus_town");
}
